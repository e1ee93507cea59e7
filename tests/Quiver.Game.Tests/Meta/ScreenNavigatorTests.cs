using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Meta;
using Screen = Quiver.Game.Meta.Screen;

namespace Quiver.Game.Tests.Meta;

/// <summary>Which screen is on top as screens come and go, and what the back key does with it.</summary>
public class ScreenNavigatorTests
{
    /// <summary>A page that fades, to see a hide play out over real time.</summary>
    private sealed class FadingPage : Screen
    {
        protected override float FadeTime => 0.5f;
    }

    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost host = new(frameTime: 0.05f);
        public ScreenNavigator Navigator => ScreenNavigator.Of(host.World);

        public Rig() => host.World.RethrowErrors = true;

        /// <summary>A screen on a canvas of its own, hidden by its canvas group as the scene has it.</summary>
        public T Add<T>(string name, int sortingOrder, bool shown = false) where T : Screen, new()
        {
            var o = SceneObject.CreateDetached(name);
            o.AddComponent<Canvas>().sortingOrder = sortingOrder;
            o.AddComponent<CanvasGroup>().SetShown(shown);
            var screen = o.AddComponent<T>();
            o.Attach();
            return screen;
        }

        public Screen Add(string name, int sortingOrder = 0, bool shown = false) => Add<Screen>(name, sortingOrder, shown);

        public void PressBack()
        {
            host.Key(GameKey.Back, true);
            host.Step();
            host.Key(GameKey.Back, false);
            host.Step();
        }

        public void Dispose() => host.Dispose();
    }

    [Fact]
    public void TheTopIsTheScreenShownLastAndHidingItUncoversTheOneBelow()
    {
        using var rig = new Rig();
        var menu = rig.Add("Menu", shown: true);
        var store = rig.Add("Store");
        var page = rig.Add("Page");
        rig.host.Step();
        Assert.Same(menu, rig.Navigator.Top); // shown by the scene itself

        store.Show();
        Assert.Same(store, rig.Navigator.Top);
        page.Show();
        Assert.Same(page, rig.Navigator.Top);
        menu.Show(); // shown again: back on top
        Assert.Same(menu, rig.Navigator.Top);
        menu.Hide();
        Assert.Same(page, rig.Navigator.Top);
        page.Hide();
        Assert.Same(store, rig.Navigator.Top);
        store.Hide();
        Assert.Null(rig.Navigator.Top);
        Assert.Equal(0, rig.Navigator.Count);
    }

    [Fact]
    public void AScreenHiddenWhileNotOnTopLeavesTheTopAlone()
    {
        using var rig = new Rig();
        var menu = rig.Add("Menu", shown: true);
        var page = rig.Add("Page");
        rig.host.Step();
        page.Show();

        menu.Hide();
        Assert.Same(page, rig.Navigator.Top);
        Assert.False(rig.Navigator.Contains(menu));
        menu.Hide(); // hidden twice: nothing more happens
        Assert.Same(page, rig.Navigator.Top);

        rig.PressBack();
        Assert.False(page.IsShown);
        Assert.Null(rig.Navigator.Top); // nothing came back that had been hidden
        Assert.False(menu.IsShown);
    }

    [Fact]
    public void AHigherCanvasStaysOnTopOfAScreenShownAfterItAndAGoneScreenLeaves()
    {
        using var rig = new Rig();
        var cover = rig.Add("Cover", sortingOrder: 100, shown: true);
        var lobby = rig.Add("Lobby", sortingOrder: 20);
        rig.host.Step();
        lobby.Show(); // shown under the cover: the player still sees the cover
        Assert.Same(cover, rig.Navigator.Top);

        cover.gameObject.SetActive(false);
        Assert.Same(lobby, rig.Navigator.Top); // an inactive screen is not seen
        cover.gameObject.SetActive(true);
        Assert.Same(cover, rig.Navigator.Top);

        Component.Destroy(cover.gameObject);
        rig.host.Step();
        Assert.Same(lobby, rig.Navigator.Top);
        Assert.Equal(1, rig.Navigator.Count);
    }

    [Fact]
    public void BackGoesOneScreenAtATimeAndDoesNothingWithNoScreenUp()
    {
        using var rig = new Rig();
        var menu = rig.Add("Menu", shown: true);
        var store = rig.Add("Store");
        var page = rig.Add("Page");
        rig.host.Step();
        store.Show();
        page.Show();

        rig.PressBack();
        Assert.False(page.IsShown);
        Assert.True(store.IsShown);
        Assert.Same(store, rig.Navigator.Top);
        rig.host.Key(GameKey.Back, true);
        rig.host.Step(5); // held: one press, one step back
        rig.host.Key(GameKey.Back, false);
        rig.host.Step();
        Assert.False(store.IsShown);
        Assert.Same(menu, rig.Navigator.Top);

        rig.PressBack();
        Assert.Null(rig.Navigator.Top);
        Assert.False(rig.Navigator.Back());
        rig.PressBack(); // nothing up: nothing to do, nothing thrown
    }

    [Fact]
    public void AFadingHideLeavesTheTopAtOnceAndSwitchesItsCanvasOffWhenTheFadeEnds()
    {
        using var rig = new Rig();
        var menu = rig.Add("Menu", shown: true);
        var page = rig.Add<FadingPage>("Page", sortingOrder: 0);
        page.canvas = page.GetComponent<Canvas>();
        var group = page.canvasGroup!;
        rig.host.Step();

        page.Show();
        Assert.True(page.canvas!.enabled);
        Assert.True(group.blocksRaycasts);
        rig.host.StepSeconds(0.5f);
        Assert.Equal(1f, group.alpha, 3);

        page.Hide();
        Assert.False(page.IsShown);
        Assert.False(group.blocksRaycasts); // the pointer reaches the menu during the fade
        Assert.Same(menu, rig.Navigator.Top);
        rig.host.StepSeconds(0.25f);
        Assert.True(page.canvas.enabled);
        Assert.InRange(group.alpha, 0.01f, 0.99f);
        rig.host.StepSeconds(0.3f);
        Assert.Equal(0f, group.alpha);
        Assert.False(page.canvas.enabled);

        // shown again mid-fade: the fade that was hiding it must not switch it off later
        page.Hide();
        rig.host.StepSeconds(0.1f);
        page.Show();
        rig.host.StepSeconds(1f);
        Assert.True(page.canvas.enabled);
        Assert.Equal(1f, group.alpha, 3);
    }
}
