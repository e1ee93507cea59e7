/*
 * Checks the shipped sound entries as data and as rendered samples. Entry loads one entry through
 * a short-lived host with the shipped content installed, and the tests then read its variants,
 * prepare its clips or export them to files. GameSounds drives the checks and Loops tells which of
 * those names must repeat. The helpers at the end turn raw samples into a loudness in decibels or
 * a mean step, which the clip test compares with fixed limits.
 */
using Quiver.Engine;
using Quiver.Game.Sound;

namespace Quiver.Game.Tests.Sound;

/// <summary>The shipped library: every name the game plays has an entry, and every clip is fit to hear.</summary>
public class SoundLibraryTests
{
    /// <summary>Every name played by name in the game, the configured explosion and weapon sounds included.</summary>
    public static readonly string[] GameSounds =
    [
        "music", "tension", "mission_start", "mission_fail", "mission_complete", "level_next", "level_bonus",
        "chest_progress", "chest_open", "ui_click", "ui_error", "weapon_select", "weapon_equip",
        "weapon_upgrade_stability", "weapon_upgrade_speed", "weapon_upgrade_hold", "draw",
        "release_bullettime", "release_explosive", "hit", "hit_ground", "hit_metal", "headshot", "player_hurt",
        "hit_explosion", "plastic_drop", "plastic_crush", "glass_shatter", "explosion", "Helicopter", "alarm",
        "vehicle_tank_drive", "camera_destroy", "shoot_rifle_default", "shoot_rifle_bulletTime",
        "bullet_whiz",
    ];

    /// <summary>
    /// Names whose variants must all have the loop flag set. For the other names in GameSounds the
    /// clip test demands that it is clear.
    /// </summary>
    private static readonly string[] Loops = ["music", "tension", "Helicopter", "vehicle_tank_drive"];

    private static readonly string ContentRoot = ContentLibrary.FindContentRoot() ?? throw new DirectoryNotFoundException("content/ not found above the test folder");

    /// <summary>The entry as the game loads it: through the world's content, bound and checked by the content loader.</summary>
    private static SoundItem Entry(string name)
    {
        // The new host may take over as the current world, so the one that was current is
        // remembered and made current again in the finally block, even when the load assertion
        // fails.
        var previous = World.CurrentOrNull;
        using var host = new HeadlessHost();
        try
        {
            var content = ContentLibrary.Install(host.World, ContentRoot);
            var faults = new List<ContentFault>();
            var item = content.LoadResource(SoundLibrary.PathOf(name), faults) as SoundItem;
            // The cast gives null both for an entry that did not load and for a resource of
            // another type; the faults collected by the loader go into the message.
            Assert.True(item is not null, $"no library entry for \"{name}\": {ContentFault.Describe(faults)}");
            return item!;
        }
        finally { previous?.MakeCurrent(); }
    }

    private static IReadOnlyList<string> LibraryNames()
    {
        using var host = new HeadlessHost();
        return new ContentSoundLibrary(ContentLibrary.Install(host.World, ContentRoot)).Names;
    }

    [Fact]
    public void Every_name_the_game_plays_has_an_entry_that_reads_cleanly()
    {
        // Together with the Except check below, this holds both ways: a name in GameSounds without
        // an entry fails in Entry, and an entry missing from GameSounds fails there.
        var problems = GameSounds.SelectMany(n => Entry(n).Validate()).ToList();
        Assert.Empty(problems);
        Assert.Empty(LibraryNames().Except(GameSounds)); // nothing in the library that nothing plays
    }

    public static IEnumerable<object[]> Names() => GameSounds.Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_clip_is_audible_unclipped_and_ends_or_loops_as_it_should(string name)
    {
        var item = Entry(name);
        item.PrepareNow();
        bool loops = Loops.Contains(name);
        for (int i = 0; i < item.Count; i++)
        {
            var clip = item.ClipOf(i)!;
            var x = clip.Samples;
            Assert.True(clip.length is > 0.04f and < 180f, $"{clip.name}: {clip.length} s");
            float peak = x.Max(MathF.Abs);
            Assert.InRange(peak, 0.5f, 0.99f);
            // -25 dB is a mean square of about 0.003, or an RMS level near 0.056 of full scale,
            // reached in at least one window.
            Assert.True(LoudestWindowDb(x, clip.SampleRate) > -25, $"{clip.name} is too quiet");
            Assert.Equal(loops, item.items[i].loop);
            if (loops)
            {
                // the last sample runs on into the first: no click where the clip starts again
                float jump = MathF.Abs(x[0] - x[^1]);
                // The seam may jump by six times the clip's mean step, but 0.02 is allowed in any
                // case. A mean step of 0.01 permits 0.06, while 0.001 would give only 0.006, so
                // 0.02 applies.
                float typicalStep = MeanAbsStep(x);
                Assert.True(jump < Math.Max(0.02f, 6 * typicalStep), $"{clip.name}: seam jump {jump}, typical step {typicalStep}");
                Assert.True(EdgeDb(x, clip.SampleRate, atEnd: true) > -40, $"{clip.name} fades out before it loops");
            }
            else
            {
                Assert.True(MathF.Abs(x[^1]) < 0.02f, $"{clip.name} stops with a click");
            }
        }
    }

    [Fact]
    public void The_music_is_long_enough_not_to_bore_and_plays_on_the_music_volume()
    {
        foreach (var name in new[] { "music", "tension" })
        {
            var item = Entry(name);
            item.PrepareNow();
            Assert.True(item.ClipOf(0)!.length >= 45f, $"{name} is {item.ClipOf(0)!.length} s");
            Assert.All(item.items, v => Assert.True(v.isMusic));
        }
        // The reverse check: no variant of any other sound may carry the music flag.
        Assert.All(GameSounds.Except(["music", "tension"]), n => Assert.All(Entry(n).items, v => Assert.False(v.isMusic)));
    }

    [Fact]
    public void The_library_renders_to_16_bit_wav_files_one_per_variant()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quiver-sounds-" + Guid.NewGuid().ToString("N"));
        try
        {
            var problems = new List<string>();
            var files = SoundExport.RenderLibrary(dir, ContentRoot, problems);
            Assert.Empty(problems);
            // One file is expected per variant, not per name. The first variant of hit goes to
            // hit.wav and the second to hit.2.wav.
            int variants = GameSounds.Sum(n => Entry(n).Count);
            Assert.Equal(variants, files.Count);
            Assert.Contains(Path.Combine(dir, "hit.wav"), files);
            Assert.Contains(Path.Combine(dir, "hit.2.wav"), files);
            var wav = File.ReadAllBytes(Path.Combine(dir, "ui_click.wav"));
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
            Assert.Equal(1, BitConverter.ToInt16(wav, 20));   // PCM
            Assert.Equal(16, BitConverter.ToInt16(wav, 34));  // bits
            // The data size field sits at byte 40 of the 44-byte header, so it must equal
            // everything that follows, with no further chunk after the samples.
            Assert.Equal(wav.Length - 44, BitConverter.ToInt32(wav, 40));
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// Mean square of the loudest 50 ms window, in decibels, with windows overlapping by half. A
    /// clip shorter than 50 ms is measured as a single window. Adding 1e-12 keeps the logarithm
    /// finite, so silence reads as -120 dB.
    /// </summary>
    private static double LoudestWindowDb(float[] x, int sr)
    {
        int w = Math.Min(x.Length, sr / 20);
        double best = 0;
        for (int a = 0; a + w <= x.Length; a += w / 2)
        {
            double e = 0;
            for (int k = a; k < a + w; k++) e += x[k] * x[k];
            best = Math.Max(best, e / w);
        }
        return 10 * Math.Log10(best + 1e-12);
    }

    /// <summary>
    /// Mean square of the first or last tenth of a second, in decibels. The clip must be at least
    /// that long, or the indexes would fall outside the array.
    /// </summary>
    private static double EdgeDb(float[] x, int sr, bool atEnd)
    {
        int w = sr / 10;
        int a = atEnd ? x.Length - w : 0;
        double e = 0;
        for (int k = a; k < a + w; k++) e += x[k] * x[k];
        return 10 * Math.Log10(e / w + 1e-12);
    }

    /// <summary>
    /// Averages the absolute differences between neighbours; n samples have n - 1 of them. For 0,
    /// 0.2, 0.1 the result is (0.2 + 0.1) / 2 = 0.15.
    /// </summary>
    private static float MeanAbsStep(float[] x)
    {
        double s = 0;
        for (int i = 1; i < x.Length; i++) s += Math.Abs(x[i] - x[i - 1]);
        return (float)(s / (x.Length - 1));
    }
}
