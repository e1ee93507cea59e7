using Quiver.Engine;
using Quiver.Engine.Diagnostics;
using Quiver.Engine.Tests.Content;

namespace Quiver.Engine.Tests.Diagnostics;

/// <summary>Allocates a little every frame, as careless game code would.</summary>
public sealed class FrameGarbage : Component
{
    public int bytes = 1000;
    public byte[]? last;

    protected internal override void OnFrame() => last = new byte[bytes];
}

public class FrameMeterTests
{
    private static SceneObject Probe(World w) => new SceneObject("Probe").AddComponent<FrameLoadProbe>().gameObject;

    [Fact]
    public void A_scene_load_in_the_middle_of_steady_play_is_reported_on_its_own_and_steady_frames_stay_clean()
    {
        var (h, _) = ContentFixtures.Boot();
        using var host = h;
        Probe(h.World);
        h.Step(60);
        // the scene is loaded and let go once first, so its code has run on this thread before the
        // measured load: what its first runs allocate does not hang on whether another test ran it first
        var first = ContentFixtures.LoadScene(h, "scenes/main.json");
        h.Step(30);
        var unload = h.World.Scenes.UnloadSceneAsync(first.Path);
        Assert.True(h.StepUntil(() => unload.IsDone, 50));
        h.Step(30);
        var meter = new FrameMeter(h.World);
        for (int i = 0; i < 30; i++) meter.Measure(() => h.Step());
        var op = h.World.Scenes.LoadSceneAsync("scenes/main.json");
        while (!op.IsDone) meter.Measure(() => h.Step());
        for (int i = 0; i < 30; i++) meter.Measure(() => h.Step());

        var f = meter.Figures();
        var load = Assert.Single(f.oneOffs);
        Assert.Equal(["load scenes/main.json"], load.what);
        Assert.Equal(30, load.firstFrame);
        Assert.True(load.frames >= 2, $"the load took {load.frames} frames");
        Assert.True(load.allocBytes > 0);
        Assert.Equal(meter.Frames, f.steadyFrames + f.OneOffFrames);
        Assert.Equal(load.allocBytes, f.OneOffBytes);
        // the load's bytes are not spread over the steady frames (the new scene's first calls may allocate a little)
        Assert.True(f.allocBytesPerFrame * f.steadyFrames < load.allocBytes / 10.0,
            $"steady frames allocated {f.allocBytesPerFrame * f.steadyFrames} bytes beside a load of {load.allocBytes}");
        Assert.True(f.p50Ms <= f.p99Ms && f.p99Ms <= f.maxMs);
    }

    [Fact]
    public void Garbage_made_every_frame_shows_in_the_steady_figures()
    {
        using var h = new HeadlessHost();
        h.World.MakeCurrent();
        var g = new SceneObject("Garbage").AddComponent<FrameGarbage>();
        h.Step(10);
        var meter = new FrameMeter(h.World);
        for (int i = 0; i < 20; i++) meter.Measure(() => h.Step());

        var f = meter.Figures();
        Assert.Empty(f.oneOffs);
        Assert.Equal(20, f.steadyFrames);
        Assert.Equal(20, f.allocatingFrames);
        Assert.InRange(f.allocBytesPerFrame, g.bytes, g.bytes + 200);
        Assert.InRange(f.allocMaxFrameBytes, g.bytes, g.bytes + 200);
    }

    [Fact]
    public void A_marked_frame_is_one_off_and_the_mark_ends_with_its_frame()
    {
        using var h = new HeadlessHost();
        var w = h.World;
        w.MakeCurrent();
        var g = new SceneObject("Garbage").AddComponent<FrameGarbage>();
        h.Step(10);
        var meter = new FrameMeter(w);
        for (int i = 0; i < 10; i++) meter.Measure(() => h.Step());
        // two frames of one piece of work, then a frame that only allocates as every frame does
        g.bytes = 100_000;
        meter.Measure(() => { h.Step(); OneOff.Mark(w, "synthesise music"); });
        meter.Measure(() => { h.Step(); OneOff.Mark(w, "synthesise music"); });
        g.bytes = 1000;
        for (int i = 0; i < 10; i++) meter.Measure(() => h.Step());
        Assert.Null(OneOff.MarkedThisFrame(w));

        var f = meter.Figures();
        var work = Assert.Single(f.oneOffs);
        Assert.Equal(["synthesise music"], work.what);
        Assert.Equal((10, 2), (work.firstFrame, work.frames));
        Assert.True(work.allocBytes >= 200_000);
        Assert.Equal(20, f.steadyFrames);
        Assert.True(f.allocMaxFrameBytes < 100_000, $"a marked frame counted as steady: {f.allocMaxFrameBytes} bytes");
    }
}
