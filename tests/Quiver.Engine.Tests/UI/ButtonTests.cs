/*
 * Checks how buttons turn pointer input into clicks, and how they look and report their state
 * meanwhile. Each scene test builds a UiScene, steps the host so the layout exists, then sends
 * pointer states or taps and reads counters raised by listeners. A pointer state set on the host
 * is followed by a step before the next one, so that press, travel and release are seen as
 * separate events. The last tests bind calls described as data, by target, method name and text
 * argument, to the Counter component at the end.
 */
using System.Numerics;
using Quiver.Engine.UI;

namespace Quiver.Engine.Tests.UI;

public class ButtonTests
{
    /// <summary>Presses at one place and releases at another; a click needs both on the button.</summary>
    [Theory]
    [InlineData("button", "button", true, 1)]
    [InlineData("button", "elsewhere", true, 0)]
    [InlineData("elsewhere", "button", true, 0)]
    [InlineData("button", "other button", true, 0)]
    [InlineData("button", "button", false, 0)]
    [InlineData("label", "button", true, 1)]
    public void Click_is_delivered_on_release_over_the_button_that_took_the_press(string pressAt, string releaseAt, bool interactable, int clicks)
    {
        using var s = new UiScene();
        int count = 0, otherCount = 0;
        // The buttons are 240 wide with centres 400 apart, so a gap of 160 keeps a point on one
        // from touching the other.
        var button = s.Button("Ok", null, new Vector2(-200, 0), new Vector2(240, 100), () => count++);
        var other = s.Button("Other", null, new Vector2(200, 0), new Vector2(240, 100), () => otherCount++);
        button.interactable = interactable;
        s.Host.Step();
        // Turns the names used in the test data into screen points. It is called after the first
        // step, since the centres come from the laid-out rectangles; any unlisted name, such as
        // "elsewhere", falls to the last arm.
        Vector2 At(string where) => where switch
        {
            "button" => s.Host.ScreenCenter(button.rectTransform),
            "label" => s.Host.ScreenCenter(button.rectTransform) + new Vector2(30, 10),
            "other button" => s.Host.ScreenCenter(other.rectTransform),
            _ => s.Px(0, 400),
        };
        s.Host.Pointer(At(pressAt), true);
        s.Host.Step();
        // the pointer travels, as a finger would, before it lifts
        s.Host.Pointer(At(releaseAt), true);
        s.Host.Step();
        // The release repeats the last position with the button up, so only the lift is new in
        // this frame.
        s.Host.Pointer(At(releaseAt), false);
        s.Host.Step();
        Assert.Equal(clicks, count);
        // Holds for every row, even the one that releases over the other button: that button never
        // took the press.
        Assert.Equal(0, otherCount);
    }

    [Fact]
    public void A_group_that_is_not_interactable_switches_off_the_buttons_under_it()
    {
        using var s = new UiScene();
        int clicks = 0;
        var panel = s.Element("Panel", null, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 600));
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        var button = s.Button("Buy", panel, Vector2.Zero, new Vector2(200, 100), () => clicks++);
        // The button's own interactable flag is left alone; being disabled comes from the group
        // above it.
        group.interactable = false;
        s.Host.Step();
        s.Host.Tap(button);
        Assert.Equal(0, clicks);
        Assert.False(button.IsInteractable());
        Assert.Equal(SelectionState.Disabled, button.State);

        group.interactable = true;
        s.Host.Tap(button);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Listeners_report_themselves_and_run_when_invoked_from_code()
    {
        using var s = new UiScene();
        // Made without a callback, so the listener list starts empty.
        var button = s.Button("Continue", null, Vector2.Zero, new Vector2(200, 100));
        Assert.False(button.HasListeners);
        var order = new List<int>();
        button.onClick.AddListener(() => order.Add(1));
        button.onClick.AddListener(() => order.Add(2));
        Assert.True(button.HasListeners);
        // invoking from code runs the listeners whatever the button's state
        button.interactable = false;
        button.onClick.Invoke();
        // Listeners run in the order they were added.
        Assert.Equal(new[] { 1, 2 }, order);
        button.onClick.RemoveAllListeners();
        Assert.False(button.HasListeners);
    }

    [Fact]
    public void A_listener_that_throws_is_reported_and_the_rest_still_run()
    {
        using var s = new UiScene();
        // With rethrowing on, the first listener's exception would leave the test before the
        // second could be checked.
        s.World.RethrowErrors = false;
        var button = s.Button("Ok", null, Vector2.Zero, new Vector2(200, 100));
        bool second = false;
        button.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.onClick.AddListener(() => second = true);
        // Taken as a baseline so that only errors raised by the tap are counted.
        int before = s.World.ErrorCount;
        s.Host.Step();
        s.Host.Tap(button);
        Assert.True(second);
        Assert.Equal(before + 1, s.World.ErrorCount);
    }

    [Fact]
    public void Press_look_holds_while_the_pointer_is_down_over_the_button_and_is_drawn_smaller()
    {
        using var s = new UiScene();
        var button = s.Button("Ok", null, Vector2.Zero, new Vector2(200, 100));
        s.Host.Step();
        var c = s.Host.ScreenCenter(button.rectTransform);
        s.Host.Pointer(c, true);
        // Ten frames give the shrinking time to pass 0.97 before the scale is read.
        s.Host.Step(10);
        Assert.Equal(SelectionState.Pressed, button.State);
        Assert.True(button.CurrentScale < 0.97f);
        // Picks the graphic on the button's own object, not one on a child.
        var item = s.Ui.DrawItems.First(i => i.graphic.gameObject == button.gameObject);
        // Sends two points 200 units apart through the item's matrix; their distance is the width
        // really drawn, which would be 200 * s.Scale without the press look.
        var drawnWidth = Vector3.Transform(new Vector3(100, 0, 0), item.matrix).X - Vector3.Transform(new Vector3(-100, 0, 0), item.matrix).X;
        Assert.True(drawnWidth < 200 * s.Scale * 0.97f);
        // sliding off keeps the press but drops the look; nothing is clicked
        s.Host.Pointer(s.Px(0, 400), true);
        s.Host.Step(10);
        Assert.Equal(SelectionState.Normal, button.State);
        s.Host.Pointer(s.Px(0, 400), false);
        s.Host.Step();
    }

    [Fact]
    public void Calls_written_in_content_run_public_methods_of_game_components()
    {
        using var s = new UiScene();
        var button = s.Button("Play", null, Vector2.Zero, new Vector2(200, 100));
        var target = button.gameObject.AddComponent<Counter>();
        button.onClick.calls.Add(new PersistentCall { target = target, method = nameof(Counter.Add) });
        button.onClick.calls.Add(new PersistentCall { target = target, method = nameof(Counter.AddMany), argument = "5" });
        Assert.True(button.HasListeners);
        s.Host.Step();
        s.Host.Tap(button);
        // One tap runs both calls: Add gives 1 and AddMany, its text "5" turned into an int, gives
        // 5.
        Assert.Equal(6, target.count);
    }

    /// <summary>
    /// ToString is public on every object and still refused, so being public is not enough for a
    /// method to be callable from content.
    /// </summary>
    [Theory]
    [InlineData("Missing", null, "has no public method 'Missing'")]
    [InlineData("AddMany", "five", "'five' is not a Int32")]
    [InlineData("StopAllSequences", null, "has no public method")]
    [InlineData("ToString", null, "has no public method")]
    public void Calls_that_cannot_run_name_the_fault(string method, string? argument, string message)
    {
        using var s = new UiScene();
        var target = new SceneObject("Target").AddComponent<Counter>();
        var call = new PersistentCall { target = target, method = method, argument = argument };
        // Binding is tried directly, without a click: failure comes back as false with a message,
        // not as an exception.
        Assert.False(call.TryBind(out var error));
        Assert.Contains(message, error);
    }

    /// <summary>
    /// Its methods change the count by different amounts, so the total tells which of them ran.
    /// </summary>
    public sealed class Counter : Component
    {
        public int count;
        public void Add() => count++;
        public void AddMany(int n) => count += n;
    }
}
