/*
 * Checks the test input provider by itself in an InputRig, both recording the pointer during a
 * mission and replaying a recording to the archer. The rig tests follow the same path: build the
 * rig in one mode, announce the level, set isPlaying, step frames, then look at the provider's
 * data, the config, or what the rig's reader saw. The order counts: a recording to be replayed
 * goes into the config before the level is announced, and a win is signalled by raising
 * levelCompleteEvent while the attempt's samples are still held. The closing tests leave the rig
 * aside and cover the recording file's round trip and the key a recording is stored under.
 */
using System.Numerics;
using Quiver.Engine;
using Quiver.Game.Flow;
using Quiver.Game.Testing;
using Quiver.Game.Tests.Player;

namespace Quiver.Game.Tests.Testing;

public class TestInputProviderTests
{
    /// <summary>
    /// Builds a sample with z at 0, because a pointer position has only x and y and the comparisons
    /// below are made on whole vectors.
    /// </summary>
    private static InputRecordData S(int frame, float x, float y, bool touch) => new(frame, new Vector3(x, y, 0), touch);

    /// <summary>
    /// Treats one entry as one frame, so a list of nine entries moves the world on by nine frames.
    /// </summary>
    private static void Play(InputRig rig, IReadOnlyList<(Vector2 at, bool down)> frames)
    {
        foreach (var (at, down) in frames)
        {
            // The pointer is set before the step, so the frame that runs next is the one that
            // reads it.
            rig.host.Pointer(at, down);
            rig.host.Step();
        }
    }

    /// <summary>Idle, press, drag right over three frames, lift, idle.</summary>
    private static readonly (Vector2, bool)[] Gesture =
    [
        (new(600, 300), false), (new(600, 300), false),
        (new(600, 300), true), (new(610, 302), true), (new(620, 304), true), (new(630, 306), true),
        (new(631, 306), false), (new(700, 500), false), (new(700, 500), false),
    ];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RecordingKeepsEveryHeldFrameAndTheLiftCountedFromThePlayStart(bool startedLateInAFrame)
    {
        using var rig = new InputRig(record: true);
        // input before play is not part of the mission
        Play(rig, [(new(100, 100), true), (new(100, 100), false)]);
        // frame 0 is the first frame that runs in play, whether play began between frames or
        // late in one (the rest of that frame ran before play)
        if (startedLateInAFrame) rig.StartMissionLateInAFrame();
        else rig.StartMission();
        // No frame has run in play yet, so the first entry of the gesture falls in frame 0 and its
        // index equals its relative frame.
        Assert.Equal(0, rig.provider.RelativeFrame);
        Play(rig, Gesture);

        var data = rig.provider.Data;
        // Nine frames give five samples: the press at index 2, the held frames 3 to 5 and the lift
        // at 6. The idle frames before and after leave nothing, which is why the frame numbers
        // below run from 2 to 6.
        Assert.Equal(5, data.Count);
        Assert.Equal([true, true, true, true, false], data.Select(d => d.isTouch));
        Assert.Equal([new Vector3(600, 300, 0), new Vector3(610, 302, 0), new Vector3(620, 304, 0), new Vector3(630, 306, 0), new Vector3(631, 306, 0)],
            data.Select(d => d.mousePosition));
        // one sample a frame, in order, the lift in the frame after the last held one
        Assert.Equal(Enumerable.Range(2, 5), data.Select(d => d.frame));

        // the live provider's reading: what the archer saw while recording
        Assert.Equal([false, false, true, true, true, true, false, false, false], rig.reader.seen.Select(s => s.touch));
    }

    [Fact]
    public void AWonMissionStoresItsRecordingInPlaceOfTheOldOneAndALostAttemptIsDropped()
    {
        using var rig = new InputRig(record: true);
        // An entry for another scene, which has to come through the replacement untouched.
        rig.config.levelData.Add(new LevelInputData { sceneName = "elsewhere", recordData = [S(1, 1, 1, true)] });
        rig.config.levelData.Add(new LevelInputData { sceneName = InputRig.SceneName, recordData = [S(9, 9, 9, true)] });
        var stored = new List<string>();
        rig.provider.Recorded += stored.Add;

        // a first attempt, lost: the level is created again for the restart
        rig.StartMission();
        Play(rig, Gesture);
        // Play ends without levelCompleteEvent, which makes this attempt a lost one; its five
        // samples must not turn up in the stored recording.
        rig.isPlaying.SetValue(false);
        rig.StartMission();
        // The first five entries are two idle frames and three held ones; the lift that follows at
        // (640, 360) makes four samples. A leftover from the lost attempt would raise that count.
        Play(rig, Gesture[..5]);
        Play(rig, [(new(640, 360), false)]);
        rig.levelCompleteEvent.Raise();

        // The store happens within the Raise call, as no frame is stepped between it and this
        // check.
        Assert.Equal([InputRig.SceneName], stored);
        Assert.Equal(["elsewhere", InputRig.SceneName], rig.config.levelData.Select(e => e.sceneName));
        var entry = rig.config.Find(InputRig.SceneName)!;
        Assert.Equal(4, entry.recordData.Count);
        Assert.Equal([true, true, true, false], entry.recordData.Select(d => d.isTouch));
        // Once stored, the samples are gone from the provider, and the entry in the config still
        // holds its own four.
        Assert.Empty(rig.provider.Data);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABonusAttemptThatMissesItsGoalIsNotTakenForAWin(bool record)
    {
        // Run in both modes because a missed goal must neither store a recording nor, in a replay,
        // set the provider clicking through menus.
        using var rig = new InputRig(record);
        var won = new[] { S(9, 9, 9, true) };
        // The entry gets its own list spread from the array, so the comparison with the array at
        // the end would show a change to the stored samples.
        rig.config.levelData.Add(new LevelInputData { sceneName = InputRig.SceneName, recordData = [.. won] });
        var stored = new List<string>();
        rig.provider.Recorded += stored.Add;
        var deadObj = SceneObject.CreateDetached("DeadPanel");
        deadObj.AddComponent<Quiver.Engine.UI.Canvas>();
        var dead = deadObj.AddComponent<Quiver.Game.Meta.DeadPanel>();
        dead.canvasGroup = deadObj.AddComponent<Quiver.Engine.UI.CanvasGroup>();
        // Attached only after the canvas group is assigned, so the panel enters the world with
        // that field filled.
        deadObj.Attach();
        // the bonus rules hear of the cleared level after the recorder, and find the goal missed
        rig.levelCompleteEvent.Register(() => dead.Show("Ambush Failed!"));

        rig.StartMission();
        Play(rig, Gesture);
        rig.levelCompleteEvent.Raise();
        // Gives a store or a menu run that starts some frames late the chance to show before the
        // checks say there was none.
        rig.host.Step(3);

        Assert.Empty(stored);
        Assert.Equal(won, rig.config.Find(InputRig.SceneName)!.recordData);
        Assert.False(rig.provider.IsRunningMenus);
    }

    [Fact]
    public void AReplayReportsTheRecordingFrameByFrameAsTheArcherSawItLive()
    {
        List<(int, bool, Vector3)> live;
        TestInputConfig recorded;
        using (var rig = new InputRig(record: true))
        {
            rig.StartMission();
            Play(rig, Gesture);
            // A second gesture in the same mission: the touch is held in frames 2 to 5 and again
            // in 11 to 14, so the replay has to keep the gap between two presses as well.
            Play(rig, Gesture);
            rig.levelCompleteEvent.Raise();
            live = rig.reader.seen.Where(s => s.touch).ToList();
            // The config is plain data and outlives the rig, whose host is disposed at the end of
            // this block before the replay's host is made.
            recorded = rig.config;
        }

        using var replay = new InputRig(record: false);
        replay.config.levelData.AddRange(recorded.levelData);
        replay.StartMission();
        // Eighteen frames, as many as were recorded.
        replay.host.Step(2 * Gesture.Length);
        var seen = replay.reader.seen.Where(s => s.touch).ToList();
        // The compared tuples include the relative frame, so a replay with the right positions
        // shifted by one frame fails here.
        Assert.Equal(live, seen);
        Assert.Equal(0, replay.menu.breaks);
    }

    /// <summary>
    /// A sample is reported no earlier than its own frame, and at most one is used per frame. In
    /// the second case two samples carry frame 3, so the second comes on 4 and pushes the lift from
    /// 4 to 5. In the third, three samples for frame 2 come on 2, 3 and 4, and the lift follows on
    /// 5.
    /// </summary>
    public static TheoryData<string, InputRecordData[], int, int[]> ReplayCases => new()
    {
        // name, recording, frames stepped, frames (relative) in which the touch is reported held
        { "first sample at frame 120", [S(120, 5, 5, true), S(121, 5, 5, false)], 125, [120] },
        { "two samples in one frame come on two frames", [S(3, 5, 5, true), S(3, 6, 6, true), S(4, 7, 7, false)], 8, [3, 4] },
        { "a replay that fell behind catches up a sample a frame", [S(2, 1, 1, true), S(2, 1, 1, true), S(2, 1, 1, true), S(3, 1, 1, false)], 8, [2, 3, 4] },
    };

    [Theory]
    [MemberData(nameof(ReplayCases))]
    public void ReplayTiming(string name, InputRecordData[] samples, int frames, int[] held)
    {
        using var rig = new InputRig(record: false);
        rig.config.levelData.Add(new LevelInputData { sceneName = InputRig.SceneName, recordData = [.. samples] });
        rig.StartMission();
        rig.host.Step(frames);
        var touched = rig.reader.seen.Where(s => s.touch).Select(s => s.frame).ToArray();
        // Compared by hand instead of with Assert.Equal so that the failure message can carry the
        // case's name and the frames seen.
        Assert.True(held.SequenceEqual(touched), $"{name}: held in frames {string.Join(",", touched)}");
    }

    [Fact]
    public void AfterTheLastSampleTheArcherStandsIdleAtTheOrigin()
    {
        using var rig = new InputRig(record: false);
        // The recording ends with the finger still down; no sample in it lifts the touch.
        rig.config.levelData.Add(new LevelInputData { sceneName = InputRig.SceneName, recordData = [S(1, 300, 200, true), S(2, 310, 200, true)] });
        rig.StartMission();
        // Covers frames 0 to 5, which leaves frames 3 to 5 after the last sample.
        rig.host.Step(6);
        var last = rig.reader.seen[^1];
        Assert.False(last.touch);
        Assert.Equal(Vector3.Zero, last.position);
        // the finger the recording left on the bow is lifted
        Assert.Contains(rig.reader.seen, s => s.touch && s.position == new Vector3(310, 200, 0));
    }

    [Fact]
    public void ALevelWithoutRecordingStopsAutoplayWithAMessage()
    {
        // Opened before the rig so that it is already listening when the level is announced.
        using var log = new LogCapture();
        using var rig = new InputRig(record: false);
        // The config is not empty: the lookup has to fail on the scene's name, not for lack of
        // entries.
        rig.config.levelData.Add(new LevelInputData { sceneName = "another_level", recordData = [S(1, 1, 1, true)] });
        rig.StartMission();
        // Autoplay is stopped exactly once, and by the time StartMission returns, before a frame
        // has run in play.
        Assert.Equal(1, rig.menu.breaks);
        Assert.Contains(log.Lines, l => l.Contains(TestInputProvider.NoRecordText));
        rig.host.Step(3);
        Assert.DoesNotContain(rig.reader.seen, s => s.touch);
    }

    [Fact]
    public void ReplayIgnoresThePointerButTheRelayStillWorksTheTouch()
    {
        using var rig = new InputRig(record: false);
        // Due in frame 50, far beyond the single frame stepped below, so the replay supplies
        // neither touch nor position.
        rig.config.levelData.Add(new LevelInputData { sceneName = InputRig.SceneName, recordData = [S(50, 1, 1, true)] });
        rig.StartMission();
        // a real press on the touch area while the replay has nothing to say yet
        rig.host.Pointer(new Vector2(640, 360), true);
        rig.host.Step();
        // The two readings come from different sources here: the touch follows the relay's press,
        // while the position stays at the replay's zero and not at the pointer's (640, 360).
        Assert.True(rig.provider.IsTouch);
        Assert.Equal(Vector3.Zero, rig.provider.MousePosition);
    }

    [Fact]
    public void AWonMissionIsRecordedWithTheSeedItWasPlayedFrom()
    {
        using var rig = new InputRig(record: true);
        var world = rig.host.World;
        // Done by hand instead of through StartMission, because the mission's seed has to be set
        // between the announcement and the start of play.
        rig.levelCreateEvent.Raise(0);
        rig.host.Step();
        // as the game manager's play does: the mission's seed, then play
        MissionRandom.Begin(world, 4);
        int seed = world.Random.Seed;
        rig.isPlaying.SetValue(true);
        Play(rig, Gesture);
        // whatever is drawn or reseeded later in the mission, the recording keeps the seed play began from
        world.Random.Reseed(99);
        rig.levelCompleteEvent.Raise();

        // The 3 is the seed InputRig gives its host and the 4 is the number passed to Begin, so
        // the mission's seed is derived from both.
        Assert.Equal(MissionRandom.SeedFor(3, 4), seed);
        Assert.Equal(seed, rig.config.Find(InputRig.SceneName)!.seed);
    }

    [Theory]
    [InlineData(123456789, 123456789)]
    [InlineData(-5, -5)]
    [InlineData(null, null)]
    public void AReplayedMissionPlaysFromItsRecordedSeedAndLivePlayAfterwardsFromTheRuns(int? recorded, int? expected)
    {
        // A recorded seed overrides the one Begin would derive, negative values included; null
        // means the recording has none, and the run's own seed is used.
        using var rig = new InputRig(record: false);
        var world = rig.host.World;
        int runs = MissionRandom.SeedFor(3, 4);
        rig.config.levelData.Add(new LevelInputData { sceneName = InputRig.SceneName, seed = recorded, recordData = [S(1, 1, 1, true)] });
        for (int attempt = 0; attempt < 2; attempt++)
        {
            // a retry is announced again and meets the same luck
            rig.levelCreateEvent.Raise(0);
            rig.host.Step();
            MissionRandom.Begin(world, 4);
            Assert.Equal(expected ?? runs, world.Random.Seed);
            // Uses up a draw, so that the second attempt starts from a generator that has moved
            // on.
            world.Random.Range(0, 100);
        }

        // The override belongs to the provider: once it is destroyed and a frame has run, the same
        // Begin call yields the run's seed again.
        Component.Destroy(rig.provider);
        rig.host.Step();
        MissionRandom.Begin(world, 4);
        Assert.Equal(runs, world.Random.Seed);
    }

    [Fact]
    public void TheRecordingFileLoadsBackAsTheSameRecordings()
    {
        var config = new TestInputConfig { name = RecordingFile.AssetName };
        // Values that a text format can easily spoil: quotes inside a name, the smallest int as a
        // seed and fractional pixels. The entry after it has neither samples nor a seed.
        config.levelData.Add(new LevelInputData { sceneName = "c1_01 \"quoted\"", seed = -2147483648, recordData = [S(4, 640.5f, 359.25f, true), S(5, 641, 360, false)] });
        config.levelData.Add(new LevelInputData { sceneName = "empty" });
        // A fresh name for each run keeps test runs at the same time out of one another's folder.
        var root = Path.Combine(Path.GetTempPath(), "quiver-rec-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(root);
            File.WriteAllText(Path.Combine(root, "layers.json"), "{ \"kind\": \"layers\", \"layers\": { \"0\": \"Default\" } }");
            RecordingFile.Write(config, RecordingFile.PathIn(root));
            // No temporary file may be left beside the finished one.
            Assert.False(File.Exists(RecordingFile.PathIn(root) + ".tmp"));

            using var host = new HeadlessHost();
            var library = ContentLibrary.Install(host.World, root);
            var loaded = RecordingFile.Load(library);
            Assert.Equal(config.levelData.Select(e => e.sceneName), loaded.levelData.Select(e => e.sceneName));
            Assert.Equal(config.levelData[0].recordData.Select(d => d.ToString()), loaded.levelData[0].recordData.Select(d => d.ToString()));
            Assert.Empty(loaded.levelData[1].recordData);
            // A missing seed loads as null and not as 0, which would be taken for a recorded seed.
            Assert.Equal([-2147483648, null], loaded.levelData.Select(e => e.seed));
        }
        finally
        {
            // Runs after a failed check too, and after the host declared inside the try block has
            // been disposed.
            Directory.Delete(root, recursive: true);
        }
    }

    [Theory]
    [InlineData("c1_01_sentry", "c1_01_sentry")]
    [InlineData("folder1:c1_06_gate", "c1_06_gate")]
    [InlineData("folder7:c1_06_gate", "c1_06_gate")]
    [InlineData("levels/chapter1/c1_05_ambush", "c1_05_ambush")]
    public void ARecordingIsKeptUnderTheScenesFileNameWhateverMountItWasLoadedFrom(string sceneName, string key)
    {
        // The key drops both a mount prefix up to the colon and leading folders, leaving the last
        // name.
        Assert.Equal(key, TestInputProvider.RecordingKey(sceneName));

        // a recording kept under an earlier run's mount name still belongs to its scene, and
        // recording the scene again replaces it under the stable name
        var config = new TestInputConfig();
        config.levelData.Add(new LevelInputData { sceneName = "folder1:c1_06_gate", recordData = [S(1, 1, 1, true)] });
        config.levelData.Add(new LevelInputData { sceneName = "c1_01_sentry", recordData = [S(2, 2, 2, true)] });
        // True for the two scenes that the config above holds; the ambush scene has no entry, so
        // Find must return null for it.
        bool stored = key is "c1_06_gate" or "c1_01_sentry";
        Assert.Equal(stored, config.Find(sceneName) is not null);
        config.Replace(sceneName, [S(9, 9, 9, false)]);
        // Starting from two entries, replacing one leaves two and adding a new one makes three.
        // The new entry goes to the end, even when the one it replaces stood first.
        Assert.Equal(3 - (stored ? 1 : 0), config.levelData.Count);
        Assert.Equal(key, config.levelData[^1].sceneName);
        Assert.Equal(9, config.Find(sceneName)!.recordData.Single().frame);
    }
}
