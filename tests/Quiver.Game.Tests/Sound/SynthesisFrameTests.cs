using Quiver.Engine;
using Quiver.Engine.Diagnostics;
using Quiver.Game.Sound;

namespace Quiver.Game.Tests.Sound;

/// <summary>Making a clip the first time it is asked for is one-off work, not the cost of every frame.</summary>
public class SynthesisFrameTests
{
    [Fact]
    public void The_frames_that_synthesise_a_clip_are_one_off_and_a_second_request_marks_nothing()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        host.World.RethrowErrors = true;
        // a seed of its own keeps the clip out of the cache other tests fill
        var patch = new SynthPatch { duration = 3f, seed = Guid.NewGuid().GetHashCode(), layers = { new SynthLayer { freq = 220 } } };
        var item = new SoundItem();
        item.items.Add(new SoundVariant { volume = 1f, synth = patch });
        SoundLibrary.Install(host.World, new MemorySoundLibrary().Add("drone", item));

        var meter = new FrameMeter(host.World);
        SoundManager.PlaySoundEffect("drone");
        while (SoundManager.LoadingSounds.Count > 0 && meter.Frames < 600) meter.Measure(() => host.Step());
        for (int i = 0; i < 10; i++) meter.Measure(() => host.Step());
        SoundManager.PlaySoundEffect("drone");
        for (int i = 0; i < 10; i++) meter.Measure(() => host.Step());

        var f = meter.Figures();
        var work = Assert.Single(f.oneOffs);
        Assert.Equal(["synthesise drone"], work.what);
        // three seconds of samples are made once, in the marked frames
        Assert.True(work.allocBytes >= 3 * patch.sampleRate * sizeof(float), $"{work.allocBytes} bytes");
        Assert.True(f.allocMaxFrameBytes < patch.sampleRate * sizeof(float), $"a steady frame allocated {f.allocMaxFrameBytes} bytes");
        Assert.Equal(2, SoundManager.ActiveSounds.Count(s => s.key == "drone"));
    }
}
