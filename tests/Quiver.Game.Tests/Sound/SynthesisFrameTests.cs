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

    [Fact]
    public void With_background_synthesis_the_frames_wait_for_the_clip_without_making_it_and_it_then_plays()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        host.World.RethrowErrors = true;
        host.World.InstallService(new BackgroundSynthesis());
        var patch = new SynthPatch { duration = 3f, seed = Guid.NewGuid().GetHashCode(), layers = { new SynthLayer { freq = 330 } } };
        var item = new SoundItem();
        item.items.Add(new SoundVariant { volume = 1f, synth = patch });
        var blip = new SoundItem();
        blip.items.Add(new SoundVariant { volume = 1f, synth = new SynthPatch { duration = 0.05f, seed = patch.seed + 1, layers = { new SynthLayer { freq = 500 } } } });
        SoundLibrary.Install(host.World, new MemorySoundLibrary().Add("drone", item).Add("ui_click", blip));

        var wall = System.Diagnostics.Stopwatch.StartNew();
        // the clips are made on another thread: frames go on until they are there (bounded, in case one never comes)
        long Wait()
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            while (SoundManager.LoadingSounds.Count > 0 && wall.Elapsed.TotalSeconds < 60) host.Step();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // a short clip first: the first request's own code and types are loaded then
        SoundManager.PlaySoundEffect("ui_click");
        Wait();
        SoundManager.PlaySoundEffect("drone");
        long onGameThread = Wait();

        var sound = Assert.Single(SoundManager.ActiveSounds, s => s.key == "drone");
        Assert.True(sound.source!.isPlaying);
        Assert.InRange(sound.source.clip!.Samples.Length, 3 * patch.sampleRate * 9 / 10, 3 * patch.sampleRate * 11 / 10);
        // three seconds of samples never pass through the game's thread
        Assert.True(onGameThread < patch.sampleRate * sizeof(float), $"the frames allocated {onGameThread} bytes");
    }
}
