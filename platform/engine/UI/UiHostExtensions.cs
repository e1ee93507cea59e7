using System.Numerics;

namespace Quiver.Engine.UI;

/// <summary>
/// Pointer gestures for the headless host, the way a player makes them: each is real
/// input stepped through frames, so it meets hit testing like a finger would.
/// </summary>
public static class UiHostExtensions
{
    /// <summary>Presses and releases at a screen point (one frame down, one frame up).</summary>
    public static void Tap(this HeadlessHost host, Vector2 screenPoint)
    {
        host.Pointer(screenPoint, true);
        host.Step();
        host.Pointer(screenPoint, false);
        host.Step();
    }

    /// <summary>Taps the centre of an element, wherever the layout put it.</summary>
    public static void Tap(this HeadlessHost host, RectTransform element) => host.Tap(ScreenCenter(host, element));

    public static void Tap(this HeadlessHost host, Component element) => host.Tap(RectTransform.Of(element.gameObject));

    /// <summary>Presses at one point, moves to another over some frames, and releases there.</summary>
    public static void Drag(this HeadlessHost host, Vector2 from, Vector2 to, int frames = 10)
    {
        host.Pointer(from, true);
        host.Step();
        frames = Math.Max(1, frames);
        for (int i = 1; i <= frames; i++)
        {
            host.Pointer(Vector2.Lerp(from, to, i / (float)frames), true);
            host.Step();
        }
        host.Pointer(to, false);
        host.Step();
    }

    /// <summary>Turns the mouse wheel over a point for one frame.</summary>
    public static void Scroll(this HeadlessHost host, Vector2 at, float notches)
    {
        host.Pointer(at, false);
        host.World.Input.AddScroll(new Vector2(0, notches));
        host.Step();
    }

    /// <summary>The pixel at the centre of an element after the latest layout.</summary>
    public static Vector2 ScreenCenter(this HeadlessHost host, RectTransform element)
    {
        UiSystem.Of(host.World).UpdateLayout();
        return element.WorldCenter();
    }
}
