using System.Runtime.CompilerServices;

namespace Quiver.Engine.Diagnostics;

/// <summary>
/// Work spread over frames that happens once and not again in play (synthesising a clip the
/// first time it is asked for). Marking a frame lets the frame meter report it with one-off
/// work instead of counting it as the cost of every frame. A mark lasts for the frame it was
/// made in, so work that stops half way leaves nothing behind.
/// </summary>
public static class OneOff
{
    private sealed class Marks
    {
        public int frame = -1;
        public string what = "";
    }

    private static readonly ConditionalWeakTable<World, Marks> ByWorld = new();

    /// <summary>This frame of the world is spent (in part) on one-off work named <paramref name="what"/>.</summary>
    public static void Mark(World world, string what)
    {
        var m = ByWorld.GetValue(world, static _ => new Marks());
        m.frame = world.Clock.FrameCount;
        m.what = what;
    }

    /// <summary>The work marked in the world's current frame, or null.</summary>
    public static string? MarkedThisFrame(World world) =>
        ByWorld.TryGetValue(world, out var m) && m.frame == world.Clock.FrameCount ? m.what : null;
}
