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
        public readonly List<(string what, Func<bool> ongoing)> during = new();
    }

    private static readonly ConditionalWeakTable<World, Marks> ByWorld = new();

    /// <summary>This frame of the world is spent (in part) on one-off work named <paramref name="what"/>.</summary>
    public static void Mark(World world, string what)
    {
        var m = ByWorld.GetValue(world, static _ => new Marks());
        m.frame = world.Clock.FrameCount;
        m.what = what;
    }

    /// <summary>
    /// Every frame from now on is (in part) one-off work named <paramref name="what"/> for as long
    /// as <paramref name="ongoing"/> holds (a loading cover is up and the sequence behind it runs).
    /// It is asked every frame and let go the first time it answers false, so tie it to something
    /// that ends: work that stops half way must make it false.
    /// </summary>
    public static void During(World world, string what, Func<bool> ongoing) =>
        ByWorld.GetValue(world, static _ => new Marks()).during.Add((what, ongoing));

    /// <summary>Whether work given to <see cref="During"/> is still going on; what has ended is let go.</summary>
    public static bool Ongoing(World world)
    {
        if (!ByWorld.TryGetValue(world, out var m) || m.during.Count == 0) return false;
        for (int i = m.during.Count - 1; i >= 0; i--)
        {
            bool on;
            try { on = m.during[i].ongoing(); }
            catch (Exception) { on = false; }
            if (!on) m.during.RemoveAt(i);
        }
        return m.during.Count > 0;
    }

    /// <summary>Names the work still going on (see <see cref="During"/>).</summary>
    public static void DescribeOngoing(World world, ICollection<string> into)
    {
        if (!ByWorld.TryGetValue(world, out var m)) return;
        foreach (var (what, _) in m.during) if (!into.Contains(what)) into.Add(what);
    }

    /// <summary>The work marked in the world's current frame, or null.</summary>
    public static string? MarkedThisFrame(World world) =>
        ByWorld.TryGetValue(world, out var m) && m.frame == world.Clock.FrameCount ? m.what : null;
}
