/*
 * Checks how a PointerEventRelay passes pointer events to its listeners: their order and
 * positions, changes to its entries while running, releases outside its area, and which events it
 * claims. Most tests move a simulated pointer through the scene's host and record what the
 * listeners hear. The last one asks the relay and UiSystem directly, with no frame stepped.
 */
using System.Numerics;
using Quiver.Engine.UI;

namespace Quiver.Engine.Tests.UI;

public class PointerRelayTests
{
    [Fact]
    public void Relay_reports_press_drag_and_release_with_positions_in_order()
    {
        using var s = new UiScene();
        var relay = s.Relay();
        var log = new List<string>();
        foreach (var type in Enum.GetValues<PointerEventType>())
            relay.On(type, e => log.Add($"{type} {e.position.X:0},{e.position.Y:0}"));
        // Hovering for a frame before the press separates PointerEnter from PointerDown in the
        // log.
        s.Host.Pointer(new Vector2(100, 100), false);
        s.Host.Step();
        // Four frames cover 100 pixels, so the pointer moves 25 a frame. The first move yields
        // both BeginDrag and Drag at 125, and the release yields PointerUp, PointerClick and
        // EndDrag in that order.
        s.Host.Drag(new Vector2(100, 100), new Vector2(200, 100), frames: 4);
        Assert.Equal(new[]
        {
            "PointerEnter 100,100",
            "PointerDown 100,100",
            "BeginDrag 125,100",
            "Drag 125,100",
            "Drag 150,100",
            "Drag 175,100",
            "Drag 200,100",
            "PointerUp 200,100",
            "PointerClick 200,100",
            "EndDrag 200,100",
        }, log);
    }

    [Fact]
    public void Entries_can_be_cleared_and_rebuilt_at_run_time()
    {
        using var s = new UiScene();
        var relay = s.Relay();
        var scene = new List<string>();
        relay.On(PointerEventType.PointerDown, _ => scene.Add("scene down"));
        s.Host.Step();
        s.Host.Tap(new Vector2(300, 300));
        Assert.Equal(new[] { "scene down" }, scene);

        // what the input provider does on its first frame: drop the entries set in the scene
        bool touch = false;
        // Emptying the list takes effect for the next event without registering the relay again.
        // Entries added straight to the list must work just like those made through On.
        relay.entries.Clear();
        var up = new PointerEventEntry(PointerEventType.PointerUp);
        up.callback.AddListener(_ => touch = false);
        var down = new PointerEventEntry(PointerEventType.PointerDown);
        down.callback.AddListener(_ => touch = true);
        relay.entries.Add(up);
        relay.entries.Add(down);

        s.Host.Pointer(new Vector2(300, 300), true);
        s.Host.Step();
        Assert.True(touch);
        s.Host.Pointer(new Vector2(300, 300), false);
        s.Host.Step();
        Assert.False(touch);
        // The one record is from the tap before the clear, so the removed listener did not hear
        // the second press.
        Assert.Single(scene);
    }

    [Fact]
    public void A_press_that_leaves_the_relay_still_ends_with_its_release()
    {
        using var s = new UiScene();
        var area = s.Element("PlayArea", null, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400));
        area.gameObject.AddComponent<Image>();
        var relay = area.gameObject.AddComponent<PointerEventRelay>();
        int downs = 0, ups = 0;
        relay.On(PointerEventType.PointerDown, _ => downs++);
        relay.On(PointerEventType.PointerUp, _ => ups++);
        s.Host.Step();
        // The area reaches 200 from its centre and the drag ends at 900, so the release happens
        // outside. It must still go to the relay that took the press, or a listener tracking a
        // held touch would stay stuck on.
        s.Host.Drag(s.Px(0, 0), s.Px(900, 0), frames: 5);
        Assert.Equal(1, downs);
        Assert.Equal(1, ups);
    }

    [Fact]
    public void Relay_claims_only_the_events_it_has_entries_for()
    {
        using var s = new UiScene();
        var relay = s.Relay();
        relay.On(PointerEventType.PointerDown, _ => { });
        Assert.True(relay.Handles(PointerEventType.PointerDown));
        Assert.False(relay.Handles(PointerEventType.Drag));
        // The search gives null for Drag even though the relay is on the object, because it has no
        // entry for that event.
        Assert.Null(UiSystem.FindHandler(relay.gameObject, PointerEventType.Drag));
        Assert.Equal(relay.gameObject, UiSystem.FindHandler(relay.gameObject, PointerEventType.PointerDown));
    }
}
