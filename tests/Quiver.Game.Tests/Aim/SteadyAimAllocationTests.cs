using System.Numerics;
using Quiver.Engine;
using Quiver.Engine.Diagnostics;

namespace Quiver.Game.Tests.Aim;

/// <summary>
/// Steady play makes no garbage: the first mission, the archer at full draw and a finger
/// circling over the screen, frame after frame. Allocation counts do not depend on the
/// machine's speed, so this holds on any machine; what runs for the first time is left out.
/// </summary>
public class SteadyAimAllocationTests
{
    [Fact]
    public void Aiming_in_the_first_mission_allocates_nothing_frame_after_frame()
    {
        using var p = new PointerAim();
        p.WaitReady();
        p.Draw();
        var host = p.host;
        var centre = p.Centre;
        Vector2 At(int i) => centre + new Vector2(MathF.Cos(i * 0.05f), MathF.Sin(i * 0.05f)) * 120f;
        // the drag goes round more than twice before it is measured, so every way the finger and
        // the aim move is met unmeasured first: code first run part-way round (compiled already by
        // another test in this process, so it shows no compile time here) fills its caches now
        const int Frames = 300;
        for (int i = 0; i < Frames; i++) { host.Pointer(At(i), true); host.Step(); }

        var world = host.World;
        var probe = AllocationProbe.Attach(world);
        var meter = new FrameMeter(world) { SeparateFirstRuns = true };
        for (int i = Frames; i < 2 * Frames; i++)
        {
            host.Pointer(At(i), true);
            meter.Measure(() => host.Step());
        }

        Assert.True(p.archer.aimMode is { Value: true }, "the archer is still aiming");
        var f = meter.Figures();
        Assert.True(f.steadyFrames >= 250, $"{f.steadyFrames} steady frames of 300");
        var sources = string.Join("; ", probe.Sources().Select(s => $"{AllocationProbe.Describe(s)} {s.bytes} B in {s.frames} frames from frame {s.firstFrame}"));
        Assert.True(f.allocatingFrames == 0, $"{f.allocatingFrames} frames allocated, up to {f.allocMaxFrameBytes} B: {sources}");
    }
}
