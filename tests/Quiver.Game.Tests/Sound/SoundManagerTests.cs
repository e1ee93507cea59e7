/*
 * Tests the life of a played sound: request, loading, playing, fading or being killed, and
 * removal. Host creates a world with a small in-memory library of synthesised tones, and must run
 * before the first call to the static SoundManager. A request is not active at once, so tests call
 * Settle to step until nothing is loading, then step game time and look at ActiveSounds, GetSound
 * and the audio source. The variant choice is tested on its own with scripted draws, and the last
 * test uses the shipped content instead of the tones.
 */
using Quiver.Engine;
using Quiver.Game.Sound;

namespace Quiver.Game.Tests.Sound;

public class SoundManagerTests
{
    /// <summary>
    /// Variants differ in pitch, 300, 400 and 500 Hz for three of them, so each makes a clip of its
    /// own. The loop flag is set on both the variant and its patch.
    /// </summary>
    private static SoundItem Tone(int variants = 1, bool loop = false, float seconds = 0.2f, float volume = 1f)
    {
        var item = new SoundItem();
        for (int i = 0; i < variants; i++)
            item.items.Add(new SoundVariant { volume = volume, loop = loop, synth = new SynthPatch { duration = seconds, loop = loop, loopFade = 0.02f, layers = { new SynthLayer { freq = 300 + 100 * i } } } });
        return item;
    }

    /// <summary>
    /// Frames last 0.02 s, so 50 of them make a second of game time. Only "hit" has more than one
    /// variant.
    /// </summary>
    private static HeadlessHost Host(out MemorySoundLibrary library)
    {
        var host = new HeadlessHost(frameTime: 0.02f);
        host.World.RethrowErrors = true;
        library = new MemorySoundLibrary()
            .Add("hit", Tone(3))
            .Add("music", Tone(loop: true, seconds: 1f))
            .Add("tension", Tone(loop: true, seconds: 1f))
            .Add("vehicle_tank_drive", Tone(loop: true, seconds: 0.5f))
            .Add("ui_click", Tone(seconds: 0.1f));
        SoundLibrary.Install(host.World, library);
        return host;
    }

    /// <summary>
    /// Counts active sounds only; one that is still loading is not included.
    /// </summary>
    private static int Playing(string key) => SoundManager.ActiveSounds.Count(s => s.key == key);

    /// <summary>Steps until nothing is loading: a clip made for the first time may take a few frames.</summary>
    private static void Settle(HeadlessHost host) =>
        Assert.True(host.StepUntil(() => SoundManager.LoadingSounds.Count == 0, maxFrames: 300));

    [Fact]
    public void A_request_loads_on_a_later_frame_plays_under_the_persistent_parent_and_goes_when_done()
    {
        using var host = Host(out _);
        SoundManager.PlaySoundEffect("ui_click");
        Assert.Empty(SoundManager.ActiveSounds);
        Settle(host);
        var sound = Assert.Single(SoundManager.ActiveSounds);
        Assert.Equal("ui_click", sound.key);
        Assert.True(sound.source!.isPlaying);
        Assert.Equal("SoundParent", sound.transform.parent!.gameObject.name);
        Assert.True(sound.transform.parent.gameObject.scene!.IsPersistent);

        // The tone lasts 0.1 s, so 0.2 s is enough for it to end and for its object to be removed.
        host.StepSeconds(0.2f);
        Assert.Empty(SoundManager.ActiveSounds);
        Assert.Null(SoundManager.GetSound("ui_click"));
        Assert.False(sound.gameObject.Alive());
        Assert.Empty(SoundManager.Parent!.transform.Children);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("no_such_sound")]
    [InlineData("../../prefs")]
    public void A_missing_or_unsafe_name_plays_nothing_and_leaves_nothing_behind(string? key)
    {
        // Both the effect and the music path must reject the name without throwing. The parent
        // object is still expected to exist, but with no children.
        using var host = Host(out _);
        SoundManager.PlaySoundEffect(key);
        SoundManager.PlayMusic(key);
        host.Step(3);
        Assert.Empty(SoundManager.ActiveSounds);
        Assert.Empty(SoundManager.LoadingSounds);
        Assert.Empty(SoundManager.Parent!.transform.Children);
    }

    [Fact]
    public void Effects_overlap_but_music_is_ignored_while_it_plays_or_is_on_its_way()
    {
        using var host = Host(out var library);
        SoundManager.PlaySoundEffect("ui_click");
        SoundManager.PlaySoundEffect("ui_click");
        SoundManager.PlayMusic("music");
        SoundManager.PlayMusic("music"); // same frame, the first still loading
        Settle(host);
        Assert.Equal(2, Playing("ui_click"));
        Assert.Equal(1, Playing("music"));
        SoundManager.PlayMusic("music");
        Settle(host);
        Assert.Equal(1, Playing("music"));
        // Two effects and one music request were loaded. The two ignored music requests never
        // reached the library, while each effect request loads again even for the same name.
        Assert.Equal(3, library.LoadCount);
        Assert.True(SoundManager.GetSound("music")!.source!.loop);
    }

    [Fact]
    public void Stop_fades_a_full_sound_out_over_one_second_of_game_time_and_stands_still_at_time_scale_0()
    {
        using var host = Host(out _);
        SoundManager.PlayMusic("tension");
        Settle(host);
        var tension = SoundManager.GetSound("tension")!;
        SoundManager.StopSound("tension");
        host.StepSeconds(0.5f);
        // The fade takes 1 s from volume 1, so it loses 0.02 a frame. With two decimals compared,
        // a single frame too many or too few would fail here.
        Assert.Equal(0.5f, tension.source!.volume, 2);

        // Thirty frames pass with game time standing still, and the volume must not move; the
        // second half of the fade resumes from 0.5.
        host.World.Clock.TimeScale = 0f;
        host.Step(30);
        Assert.Equal(0.5f, tension.source.volume, 2);

        host.World.Clock.TimeScale = 1f;
        host.StepSeconds(0.5f);
        Assert.True(tension.source.volume < 0.001f);
        host.Step(2); // silent, then reported finished
        Assert.Equal(0, Playing("tension"));
        Assert.False(tension.gameObject.Alive());
    }

    [Fact]
    public void Kill_silences_at_once_and_the_sound_is_gone_a_frame_later()
    {
        using var host = Host(out _);
        SoundManager.PlaySoundEffect("vehicle_tank_drive");
        Settle(host);
        var drive = SoundManager.GetSound("vehicle_tank_drive")!;
        drive.Kill();
        // The volume is zero before any frame is stepped, so nothing more is heard, although the
        // object stays until the next step.
        Assert.Equal(0f, drive.source!.volume);
        host.Step();
        Assert.Null(SoundManager.GetSound("vehicle_tank_drive"));
    }

    [Fact]
    public void A_stop_or_kill_while_loading_takes_effect_when_it_loads_so_no_loop_plays_on()
    {
        using var host = Host(out _);
        SoundManager.PlayMusic("tension");
        SoundManager.PlaySoundEffect("vehicle_tank_drive");
        // Both sounds are still loading here. GetSound finds a loading sound too, which is why
        // Kill can be called on it.
        SoundManager.StopSound("tension");
        SoundManager.GetSound("vehicle_tank_drive")!.Kill(); // the vehicle went before its sound loaded
        Settle(host);
        host.Step();
        Assert.Empty(SoundManager.ActiveSounds);
        Assert.Empty(SoundManager.Parent!.transform.Children);
        // An empty list alone would also fit a sound that started and was then cut off; the
        // mixer's history shows that none was ever started.
        Assert.DoesNotContain(AudioMixer.Of(host.World).History, h => h.what == "play");
    }

    [Theory]
    [InlineData(false)] // stopped while fading out
    [InlineData(true)]  // stopped while still loading
    public void Music_asked_for_again_after_a_stop_plays_on(bool whileLoading)
    {
        using var host = Host(out _);
        SoundManager.PlayMusic("music");
        if (!whileLoading) { Settle(host); host.Step(); }
        SoundManager.StopSound("music");
        // After 0.3 s of the 1 s fade the music is still audible, so the second request meets a
        // sound that is active but on its way out.
        if (!whileLoading) host.StepSeconds(0.3f);
        SoundManager.PlayMusic("music");
        Settle(host);
        // Two seconds outlast the whole fade, so a stop that was still in force would have ended
        // the music by now.
        host.StepSeconds(2f);
        Assert.Equal(1, Playing("music"));
        // Looked up by name only now, since the test does not fix whether the earlier sound or a
        // new one is the one that plays on.
        var music = SoundManager.GetSound("music")!;
        Assert.Equal(music.FullVolume, music.source!.volume, 3);
    }

    [Fact]
    public void A_stop_reaches_only_sounds_of_that_name()
    {
        using var host = Host(out _);
        SoundManager.PlayMusic("music");
        SoundManager.PlayMusic("tension");
        Settle(host);
        SoundManager.StopSound("tension");
        // Longer than the 1 s fade, so the stopped sound is gone and not merely quiet.
        host.StepSeconds(1.2f);
        Assert.Equal(1, Playing("music"));
        Assert.Equal(0, Playing("tension"));
    }

    [Fact]
    public void The_parent_survives_scene_unloads()
    {
        using var host = Host(out _);
        var level = host.World.Scenes.CreateScene("scenes/level.json");
        // The level is the active scene when the music is requested, so a parent or sound
        // belonging to that scene would disappear with the unload.
        host.World.Scenes.SetActiveScene(level);
        SoundManager.PlayMusic("music");
        Settle(host);
        host.World.Scenes.UnloadSceneAsync("scenes/level.json");
        host.Step(3);
        Assert.True(SoundManager.Parent.Alive());
        Assert.Equal(1, Playing("music"));
    }

    /// <summary>
    /// Arguments are the variant count, the last index, the scripted draws, the expected index and
    /// the number of draws used. One variant needs no draw, and without a last index the first draw
    /// stands. With last 1, draws 1, 1, 0 give 0 after three. Five draws of 1 give 1 anyway,
    /// leaving the sixth value unread.
    /// </summary>
    [Theory]
    [InlineData(1, null, new int[0], 0, 0)]
    [InlineData(3, null, new[] { 1 }, 1, 1)]
    [InlineData(3, 1, new[] { 2 }, 2, 1)]
    [InlineData(3, 1, new[] { 1, 1, 0 }, 0, 3)]
    [InlineData(3, 1, new[] { 1, 1, 1, 1, 2 }, 2, 5)]
    [InlineData(3, 1, new[] { 1, 1, 1, 1, 1, 2 }, 1, 5)]
    [InlineData(2, 0, new[] { 0, 0, 0, 0, 0 }, 0, 5)]
    public void The_variant_avoids_the_last_one_within_five_draws(int count, int? last, int[] draws, int chosen, int drawsUsed)
    {
        int used = 0;
        // Each call takes the next scripted value. Drawing more often than the script allows would
        // index past the array and fail the test.
        int index = SoundManager.ChooseVariant(count, last, () => draws[used++]);
        Assert.Equal(chosen, index);
        Assert.Equal(drawsUsed, used);
    }

    [Fact]
    public void Repeated_requests_rarely_repeat_a_variant()
    {
        using var host = Host(out _);
        var picked = new List<string>();
        for (int i = 0; i < 200; i++)
        {
            SoundManager.PlaySoundEffect("hit");
            Settle(host);
            // The last active sound is the one just requested: each tone lasts 0.2 s and 0.25 s
            // are stepped before the next round.
            picked.Add(SoundManager.ActiveSounds[^1].source!.clip!.name);
            host.StepSeconds(0.25f);
        }
        int repeats = picked.Zip(picked.Skip(1)).Count(p => p.First == p.Second);
        // 200 picks make 199 neighbouring pairs, so fewer than one repeat is expected on average
        // and the limit of 4 leaves room for chance.
        Assert.True(repeats <= 4, $"{repeats} immediate repeats in 200"); // a repeat needs five draws of the last one: about 1 in 243
        Assert.Equal(3, picked.Distinct().Count());
    }

    [Fact]
    public void Shipped_sounds_load_through_the_world_content_and_play()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        ContentLibrary.Install(host.World, ContentLibrary.FindContentRoot()!);
        SoundManager.PlaySoundEffect("hit");
        // GetSound returns the sound while it is loading as well, so the wait tests IsLoading and
        // not just whether a sound is found.
        Assert.True(host.StepUntil(() => SoundManager.GetSound("hit") is { IsLoading: false }, maxFrames: 100));
        Assert.False(SoundManager.GetSound("hit")!.source!.isMusic);
        SoundManager.PlaySoundEffect("Helicopter");
        Assert.True(host.StepUntil(() => SoundManager.GetSound("Helicopter") is { IsLoading: false }, maxFrames: 300));
        var rotor = SoundManager.GetSound("Helicopter")!;
        Assert.True(rotor.source!.loop && rotor.source.isPlaying);
        SoundManager.StopSound("Helicopter");
        host.StepSeconds(1.1f);
        Assert.Null(SoundManager.GetSound("Helicopter"));
    }
}
