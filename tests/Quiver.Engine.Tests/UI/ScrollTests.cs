/*
 * Checks that a ScrollRect moves its content by wheel and by drag, stops at the ends, and keeps
 * scrolling apart from tapping the buttons inside. StoreList builds the same list for every test
 * and returns the list that its buttons write their index to when clicked. The list is 1000 high
 * in a 600-high view, so it can travel 400, and scrolling towards its end moves the content up,
 * which raises its yMax.
 */
using System.Numerics;
using Quiver.Engine.UI;

namespace Quiver.Engine.Tests.UI;

public class ScrollTests
{
    /// <summary>A 600-high masked viewport over a list of ten 100-high buttons (1000 high in all).</summary>
    private static (ScrollRect scroll, RectTransform content, Button[] items, List<int> clicks) StoreList(UiScene s)
    {
        var view = s.Element("View", null, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 600));
        view.gameObject.AddComponent<Image>().color = Color.Clear;
        view.gameObject.AddComponent<RectMask>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.movementType = ScrollMovement.Clamped;
        // Without inertia the content rests where the wheel or the drag leaves it, so the tests
        // can compare exact positions.
        scroll.inertia = false;
        var content = UiScene.Child("Content", view).AddComponent<RectTransform>();
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        // Anchored and pivoted at the top, the content grows downwards when the fitter replaces
        // its starting height of 100, so its top edge stays on the view's top.
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = new Vector2(0, 100);
        var g = content.gameObject.AddComponent<VerticalLayoutGroup>();
        g.childAlignment = TextAnchor.UpperCenter;
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        scroll.content = content;
        var clicks = new List<int>();
        var items = Enumerable.Range(0, 10).Select(i => s.Button("Bow" + i, content, Vector2.Zero, new Vector2(400, 100), () => clicks.Add(i))).ToArray();
        // Layout has to run before the return, because the callers read the content's height and
        // the buttons' places straight away.
        s.Host.Step(2);
        return (scroll, content, items, clicks);
    }

    [Fact]
    public void Wheel_scrolls_the_list_and_stops_at_its_ends()
    {
        using var s = new UiScene(1920, 1080);
        var (scroll, content, items, _) = StoreList(s);
        Assert.Equal(1000, content.height, 1);
        float top0 = content.WorldBounds().yMax;
        s.Host.Scroll(s.Px(0, 0), -1);
        s.Host.Step();
        Assert.Equal(top0 + scroll.scrollSensitivity, content.WorldBounds().yMax, 1);
        // The clamp is tested only if these notches cover the whole travel of 400, and the way
        // back has just twenty as well, so the test relies on a scrollSensitivity of at least 20.
        for (int i = 0; i < 20; i++) s.Host.Scroll(s.Px(0, 0), -1);
        s.Host.Step();
        // scrolled to the end: the last item's bottom sits on the view's bottom
        Assert.Equal(s.Px(0, -300).Y, items[9].rectTransform.WorldBounds().yMin, 1);
        for (int i = 0; i < 20; i++) s.Host.Scroll(s.Px(0, 0), 1);
        s.Host.Step();
        Assert.Equal(top0, content.WorldBounds().yMax, 1);
        Assert.Equal(1f, scroll.normalizedPosition.Y, 3);
    }

    [Fact]
    public void Dragging_a_list_item_scrolls_the_list_and_does_not_buy_it()
    {
        using var s = new UiScene(1920, 1080);
        var (_, content, items, clicks) = StoreList(s);
        float top0 = content.WorldBounds().yMax;
        var start = s.Host.ScreenCenter(items[2].rectTransform);
        // The drag of 200 stays within the travel of 400, so the content must follow the pointer
        // in full. The pressed button moves along with it and is still under the pointer at the
        // release, yet no click may come of it.
        s.Host.Drag(start, start + new Vector2(0, 200), frames: 8);
        Assert.Empty(clicks);
        Assert.Equal(top0 + 200, content.WorldBounds().yMax, 1);
        // a plain tap still buys
        s.Host.Tap(items[4]);
        Assert.Equal(new[] { 4 }, clicks);
    }

    [Fact]
    public void Items_scrolled_out_of_the_view_cannot_be_tapped()
    {
        using var s = new UiScene(1920, 1080);
        var (_, _, items, clicks) = StoreList(s);
        // item 8 lies below the view's bottom edge, hidden by the mask
        var p = s.Host.ScreenCenter(items[8].rectTransform);
        // Item 8's centre is 850 below the list's top and the view shows 600. This check guards
        // the setup: with the point inside the view, an empty click list would prove nothing about
        // the mask.
        Assert.True(p.Y < s.Px(0, -300).Y);
        s.Host.Tap(p);
        Assert.Empty(clicks);
    }
}
