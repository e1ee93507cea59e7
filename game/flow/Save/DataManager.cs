using Quiver.Engine;
using Quiver.Game.Player;

namespace Quiver.Game.Flow;

/// <summary>
/// Loads the player's progress from the preference store into the signal board at start-up
/// and writes it back. Progress lives on the board and in these lists; it reaches the store
/// only through <see cref="SaveToStore"/>.
/// </summary>
public sealed class DataManager : DataAsset
{
    public const int DataVersion = 4;
    public const string GameVersionSaveKey = "game_version";
    public const string PlayerDataSaveKey = "player_data";
    /// <summary>Where a save that could not be used is kept, so that nothing is destroyed.</summary>
    public const string UnreadableSaveKey = "player_data_unreadable";

    public bool loadFromStore;
    public SharedBool? isUpgradeTutorialSeen;
    public SharedBool? isUpgradePageEnabled;
    public SharedInt? currentLevelIndex;
    public SharedInt? money;
    public SharedInt? currentBowIndex;
    public SharedInt? completedLevelCount;
    public int playTime;
    public List<int> suggestedBows = new();
    public SharedBowDataList? availableBows;
    public List<LevelInfo> levelInfos = new();
    /// <summary>The bow catalogue, to tell a saved bow index that no bow has (an empty catalogue judges nothing).</summary>
    public SharedBowModelList? bowModels;
    /// <summary>The chapter catalogue that <see cref="JumpToLevel"/> walks.</summary>
    public IMissionCatalogue? chapterConfig;

    public override void OnLoaded()
    {
        suggestedBows ??= new();
        levelInfos ??= new();
    }

    /// <summary>Puts the saved progress on the board, or the initial data when there is none the game can use.</summary>
    public void Init()
    {
        if (OperatingSystem.IsAndroid() || OperatingSystem.IsIOS()) loadFromStore = true;
        else if (!loadFromStore) return;

        bool hasSave = Prefs.HasKey(PlayerDataSaveKey);
        if (!hasSave)
        {
            SetInitialData();
            return;
        }
        string text = Prefs.GetString(PlayerDataSaveKey);
        int version = Prefs.GetInt(GameVersionSaveKey, 0);
        if (version != DataVersion)
        {
            // an older layout is not read, but the player's text is kept rather than overwritten by the first save
            KeepUnreadable(text, $"it was written in layout version {version}, this game reads {DataVersion}");
            SetInitialData();
            return;
        }
        if (!SaveFormat.TryRead(text, out var data, out var error) || !IsUsable(data, out error))
        {
            KeepUnreadable(text, error);
            SetInitialData();
            return;
        }
        Apply(data);
    }

    private void Apply(PlayerData data)
    {
        Write(currentLevelIndex, data.currentLevelIndex);
        Write(currentBowIndex, data.currentBowIndex);
        Write(money, data.money);
        foreach (var b in data.availableBows!) b.upgradeData ??= new UpgradeData();
        availableBows?.ReplaceList(data.availableBows!);
        Write(completedLevelCount, data.completedLevelCount);
        levelInfos = data.levelInfos!;
        playTime = data.playTime;
        suggestedBows = data.suggestedBows ?? new List<int>();
        isUpgradeTutorialSeen?.SetValue(data.isTutorialSeen);
        isUpgradePageEnabled?.SetValue(data.isUpgradePageEnabled);
    }

    /// <summary>Whether a parsed save points at things that exist: missions reached, an owned list, a bow of the catalogue.</summary>
    public bool IsUsable(PlayerData data, out string problem)
    {
        problem = "";
        if (data.levelInfos is null) problem = "it has no levelInfos";
        else if (data.availableBows is null) problem = "it has no availableBows";
        else if (data.currentLevelIndex < 0 || data.currentLevelIndex >= data.levelInfos.Count)
            problem = $"currentLevelIndex {data.currentLevelIndex} is outside its {data.levelInfos.Count} levelInfos";
        else if (data.currentBowIndex < 0 || (bowModels is { Count: > 0 } && data.currentBowIndex >= bowModels.Count))
            problem = $"currentBowIndex {data.currentBowIndex} is not a bow of the catalogue";
        return problem.Length == 0;
    }

    private static void KeepUnreadable(string text, string reason)
    {
        string earlier = Prefs.GetString(UnreadableSaveKey, "");
        if (earlier.Length > 0 && earlier != text)
        {
            // an earlier unusable save is moved aside, not overwritten
            int n = 2;
            while (Prefs.HasKey($"{UnreadableSaveKey}_{n}")) n++;
            Prefs.SetString($"{UnreadableSaveKey}_{n}", earlier);
        }
        Prefs.SetString(UnreadableSaveKey, text);
        Log.Warning($"saved progress could not be used ({reason}); starting from the first mission, the old save is kept under \"{UnreadableSaveKey}\"");
    }

    /// <summary>The first start: mission 0 of chapter 0, bow 0 with no upgrades, no money.</summary>
    public void SetInitialData()
    {
        Write(currentLevelIndex, 0);
        Write(currentBowIndex, 0);
        Write(money, 0);
        Write(completedLevelCount, 0);
        suggestedBows.Clear();
        playTime = 0;
        levelInfos.Clear();
        CreateLevel(0, 0);
        isUpgradeTutorialSeen?.SetValue(false);
        isUpgradePageEnabled?.SetValue(false);
        Prefs.SetInt(GameVersionSaveKey, DataVersion);
        if (availableBows is not null)
        {
            availableBows.Clear();
            availableBows.Add(new BowData { index = 0, upgradeData = new UpgradeData() });
        }
    }

    public void CreateLevel(int chapterIndex, int levelIndex) =>
        levelInfos.Add(new LevelInfo { chapterIndex = chapterIndex, levelIndex = levelIndex });

    /// <summary>The record the save holds now; its lists are the live lists.</summary>
    public PlayerData ToPlayerData() => new()
    {
        money = money?.Value ?? 0,
        currentLevelIndex = currentLevelIndex?.Value ?? 0,
        currentBowIndex = currentBowIndex?.Value ?? 0,
        availableBows = availableBows?.List,
        completedLevelCount = completedLevelCount?.Value ?? 0,
        levelInfos = levelInfos,
        playTime = playTime,
        suggestedBows = suggestedBows,
        isTutorialSeen = isUpgradeTutorialSeen?.Value ?? false,
        isUpgradePageEnabled = isUpgradePageEnabled?.Value ?? false,
    };

    /// <summary>Writes the progress to the store and flushes it to disk; false when the disk refused.</summary>
    public bool SaveToStore()
    {
        Prefs.SetString(PlayerDataSaveKey, SaveFormat.Write(ToPlayerData()));
        // a save without its version would be thrown away at the next start
        Prefs.SetInt(GameVersionSaveKey, DataVersion);
        return Prefs.Save();
    }

    public int CalculateTotalStar()
    {
        int total = 0;
        foreach (var l in levelInfos) total += l.StarCount;
        return total;
    }

    /// <summary>
    /// Test aid: marks every mission before <paramref name="targetLevelIndex"/> completed and makes
    /// the target the current mission, walking the chapter catalogue. A target past the end of the
    /// catalogue becomes its last mission.
    /// </summary>
    public void JumpToLevel(int targetLevelIndex)
    {
        if (chapterConfig is null)
        {
            Log.Error("JumpToLevel needs the chapter catalogue (chapterConfig)");
            return;
        }
        JumpToLevel(targetLevelIndex, chapterConfig);
    }

    public void JumpToLevel(int targetLevelIndex, IMissionCatalogue catalogue)
    {
        int total = 0;
        for (int c = 0; c < catalogue.ChapterCount; c++) total += Math.Max(0, catalogue.MissionCount(c));
        if (total == 0)
        {
            Log.Error("JumpToLevel: the chapter catalogue holds no missions");
            return;
        }
        int target = Math.Clamp(targetLevelIndex, 0, total - 1);
        int chapter = 0, mission = 0;
        for (int i = 0; i <= target; i++)
        {
            while (mission >= catalogue.MissionCount(chapter)) { chapter++; mission = 0; }
            bool before = i < target;
            if (i == levelInfos.Count)
                levelInfos.Add(new LevelInfo { chapterIndex = chapter, levelIndex = mission, isChallenge1Completed = before });
            else if (before && i < levelInfos.Count)
                levelInfos[i].isChallenge1Completed = true;
            mission++;
        }
        Write(currentLevelIndex, target);
    }

    private static void Write(SharedInt? v, int value) => v?.SetValue(value);
}
