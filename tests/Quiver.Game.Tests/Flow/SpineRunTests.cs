/*
 * Plays the game's scene from start to close in a headless world and then reads what it left on
 * disk. Run installs content and services, loads the fixture scene, steps it, lets the test act,
 * and disposes the host, which makes the game save. The save can therefore be read only after Run
 * returns. Runs within one test share nothing but the data folder, so whatever a later run knows
 * has come through the files there.
 */
using System.Text.Json;
using Quiver.Engine;
using Quiver.Game.Flow;
using Quiver.Game.Sound;

namespace Quiver.Game.Tests.Flow;

/// <summary>
/// Whole runs of a scene holding the game manager and the binder over the shipped board,
/// with the desktop's file store and analytics in a data folder, as a player's runs would be.
/// </summary>
public class SpineRunTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance of the class for each test, so each test gets its
    /// own folder while the runs inside it share one.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "quiver-spine-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dataDir)) Directory.Delete(_dataDir, recursive: true);
    }

    private void Run(int frames = 120, Action<HeadlessHost>? during = null)
    {
        var root = ContentLibrary.FindContentRoot()!;
        using var host = new HeadlessHost(dataDir: _dataDir);
        var content = ContentLibrary.Install(host.World, root);
        ServiceSetup.Install(host.World, new ServiceSettings { dataDir = _dataDir });
        // The fixture scenes are found from the content root: its parent folder also holds the
        // tests folder.
        content.AddSceneRoot("spine", Path.Combine(Path.GetDirectoryName(root)!, "tests", "Quiver.Game.Tests", "Flow", "Fixtures"));
        var op = host.World.Scenes.LoadSceneAsync("spine:spine.json");
        Assert.False(op.Failed, op.Error);
        host.Step(frames);
        Assert.NotNull(GameManager.Instance);
        Assert.Same(host.World.GetService<GlobalBinder>(), GlobalBinder.Instance);
        // Called while the world is still open and before the save, so what a test changes here
        // ends up in the file.
        during?.Invoke(host);
    } // disposing the host is closing the window: the game manager saves

    private JsonElement Prefs() => JsonDocument.Parse(File.ReadAllText(Path.Combine(_dataDir, "prefs.json"))).RootElement;

    /// <summary>
    /// The progress is stored as a string that itself contains JSON, so it is parsed a second time.
    /// </summary>
    private static JsonElement PlayerData(JsonElement prefs) => JsonDocument.Parse(StoredString(prefs, "player_data")).RootElement;

    private static string StoredString(JsonElement prefs, string key) => prefs.GetProperty(key).GetString()!;
    private static int StoredInt(JsonElement prefs, string key) => prefs.GetProperty(key).GetInt32();

    [Fact]
    public void A_first_run_saves_the_initial_progress_a_second_run_loads_it_and_a_corrupt_save_is_kept_aside()
    {
        Run();
        var prefs = Prefs();
        Assert.Equal(4, StoredInt(prefs, "game_version"));
        var save = PlayerData(prefs);
        // The comparison is by sequence, so the order of the saved properties is fixed as well as
        // their names.
        Assert.Equal(
            new[] { "money", "currentBowIndex", "completedLevelCount", "currentLevelIndex", "playTime", "availableBows", "levelInfos", "suggestedBows", "isTutorialSeen", "isUpgradePageEnabled" },
            save.EnumerateObject().Select(p => p.Name));
        var level = Assert.Single(save.GetProperty("levelInfos").EnumerateArray());
        Assert.Equal("{\"chapterIndex\":0,\"levelIndex\":0,\"isChallenge1Completed\":false,\"isChallenge2Completed\":false,\"isChallenge3Completed\":false}", level.GetRawText());
        Assert.Equal("[{\"index\":0,\"upgradeData\":{\"stabilityLevel\":0,\"arrowSpeedLevel\":0,\"focusLevel\":0}}]", save.GetProperty("availableBows").GetRawText());
        Assert.Equal(0, save.GetProperty("money").GetInt32());
        Assert.Contains("\"event\":\"gameplay_started\"", File.ReadAllText(Path.Combine(_dataDir, "analytics.jsonl")));

        // the second run starts from that save and saves what it earned
        Run(during: host => ContentLibrary.Of(host.World)!.GetAsset<SharedInt>("money")!.Add(250));
        Assert.Equal(250, PlayerData(Prefs()).GetProperty("money").GetInt32());
        Run(during: host => Assert.Equal(250, ContentLibrary.Of(host.World)!.GetAsset<SharedInt>("money")!.Value));

        // a save someone broke: a fresh start, with the broken text kept
        var path = Path.Combine(_dataDir, "prefs.json");
        // Cut off in the middle, so it does not parse. Its money of 9999 must not come through.
        var broken = "{\"money\":9999,\"levelInfos\":[{\"chapterIndex\":";
        var values = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(path))!;
        // The broken text is wrapped as a JSON string, which keeps prefs.json itself readable and
        // damages only the player data.
        values["player_data"] = JsonSerializer.SerializeToElement(broken);
        File.WriteAllText(path, JsonSerializer.Serialize(values));
        // The run starts at 0, neither the 250 saved earlier nor the 9999 of the broken text.
        Run(during: host => Assert.Equal(0, ContentLibrary.Of(host.World)!.GetAsset<SharedInt>("money")!.Value));
        prefs = Prefs();
        Assert.Equal(broken, StoredString(prefs, DataManager.UnreadableSaveKey));
        Assert.Equal(0, PlayerData(prefs).GetProperty("money").GetInt32());
    }

    [Fact]
    public void The_first_frame_starts_the_music()
    {
        // After three frames the music may still be loading, so both the loading and the active
        // sounds are searched.
        Run(frames: 3, during: host => Assert.Contains(SoundManager.LoadingSounds.Concat(SoundManager.ActiveSounds), s => s.key == "music"));
    }
}
