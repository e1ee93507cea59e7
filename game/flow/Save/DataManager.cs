using System.Security.Cryptography;
using System.Text;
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
    /// <summary>
    /// A short hash of the saved text, so that a save changed by a bad sector or a stray byte
    /// is told from a good one even where it still reads (a digit of the money, say).
    /// </summary>
    public const string CheckSaveKey = "player_data_check";
    public const string SaveFailedText = "Your progress could not be saved!";

    public bool loadFromStore;
    public SharedBool? isUpgradeTutorialSeen;
    public SharedBool? isUpgradePageEnabled;
    [Required]
    public SharedInt? currentLevelIndex;
    [Required]
    public SharedInt? money;
    [Required]
    public SharedInt? currentBowIndex;
    public SharedInt? completedLevelCount;
    public int playTime;
    public List<int> suggestedBows = new();
    [Required]
    public SharedBowDataList? availableBows;
    public List<LevelInfo> levelInfos = new();
    /// <summary>The bow catalogue, to tell a saved bow index that no bow has (an empty catalogue judges nothing).</summary>
    [Required]
    public SharedBowModelList? bowModels;
    /// <summary>The chapter catalogue that <see cref="JumpToLevel"/> walks.</summary>
    [Required]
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

        var current = Judge(StoredSave.Of(Prefs.Store));
        if (current.Usable && current.Verified)
        {
            Apply(current.Data!);
            return;
        }

        // the file that was read cannot give a usable save: the one before it may
        var files = Prefs.Store as IPrefsBackup;
        var stored = files?.ReadBackup();
        var backup = stored is null ? null : Judge(StoredSave.Of(stored));
        if (backup is { Usable: true } && (backup.Verified || !current.Usable))
        {
            if (current.Save.Present) KeepUnreadable(current.Save.Text);
            // that file goes aside at the next save, so the good backup is not replaced by it
            files!.RejectMain();
            Prefs.SetString(PlayerDataSaveKey, backup.Save.Text);
            Prefs.SetInt(GameVersionSaveKey, DataVersion);
            Prefs.SetString(CheckSaveKey, Check(backup.Save.Text));
            Log.Warning(current.Save.Present
                ? $"saved progress could not be used ({current.Problem}); continuing from the backup, the unusable save is kept under \"{UnreadableSaveKey}\""
                : $"saved progress is missing from the preferences ({current.Problem}); continuing from the backup");
            Apply(backup.Data!);
            return;
        }
        if (current.Usable)
        {
            // no backup vouches for anything better: a save that reads is worth more than none
            Log.Warning($"saved progress does not match its check ({CheckSaveKey}); it is used as it is");
            Apply(current.Data!);
            return;
        }

        // a save whose only fault is a current mission past its records still holds the money,
        // bows and stars earned: it goes on from its last record rather than from the first mission
        var repairable = current.Repairable ? current : backup is { Repairable: true } ? backup : null;
        if (repairable is not null)
        {
            if (repairable == backup)
            {
                if (current.Save.Present) KeepUnreadable(current.Save.Text);
                files!.RejectMain();
            }
            KeepUnreadable(repairable.Save.Text);
            var text = SaveFormat.Write(repairable.Data!);
            Prefs.SetString(PlayerDataSaveKey, text);
            Prefs.SetInt(GameVersionSaveKey, DataVersion);
            Prefs.SetString(CheckSaveKey, Check(text));
            Log.Warning($"saved progress{(repairable == backup ? " of the backup" : "")}: {repairable.Problem}; continuing from its last mission record {repairable.Data!.currentLevelIndex} with everything else as saved, the save as it was is kept under \"{UnreadableSaveKey}\"");
            Apply(repairable.Data!);
            return;
        }

        if (!current.Save.Present && backup is not { Save.Present: true })
        {
            SetInitialData();
            return;
        }
        // nothing usable: every text is kept, the backup's first so the current one stays under the plain key
        if (backup is { Save.Present: true }) KeepUnreadable(backup.Save.Text);
        if (current.Save.Present) KeepUnreadable(current.Save.Text);
        files?.RejectMain();
        Log.Warning($"saved progress could not be used ({current.Problem}); starting from the first mission, the old save is kept under \"{UnreadableSaveKey}\"");
        SetInitialData();
    }

    /// <summary>The save keys of one preferences file.</summary>
    private sealed record StoredSave(bool Present, string Text, int Version, string? Check)
    {
        public static StoredSave Of(IPrefsStore store) => Of(k => store.TryGet(k, out var v) ? v : null);

        public static StoredSave Of(IReadOnlyDictionary<string, PrefValue> values) => Of(k => values.TryGetValue(k, out var v) ? v : null);

        private static StoredSave Of(Func<string, PrefValue?> get)
        {
            var text = get(PlayerDataSaveKey);
            var version = get(GameVersionSaveKey);
            var check = get(CheckSaveKey);
            return new StoredSave(
                text is not null,
                text is { Kind: PrefKind.String } t ? t.StringValue! : "",
                version is { Kind: PrefKind.Int } v ? v.IntValue : 0,
                check is { Kind: PrefKind.String } c ? c.StringValue : null);
        }
    }

    /// <summary>
    /// What a stored save gives: its record when usable, and whether its check vouches for it.
    /// A repairable save read whole but named a current mission past its records; its record
    /// has the index moved onto the last one, and any usable save is preferred to it.
    /// </summary>
    private sealed record Judged(StoredSave Save, PlayerData? Data, string Problem, bool Verified, bool Repaired = false)
    {
        public bool Usable => Data is not null && !Repaired;
        public bool Repairable => Data is not null && Repaired;
    }

    private Judged Judge(StoredSave save)
    {
        if (!save.Present) return new(save, null, $"there is no \"{PlayerDataSaveKey}\"", false);
        if (save.Version != DataVersion)
            return new(save, null, $"it was written in layout version {save.Version}, this game reads {DataVersion}", false);
        if (!SaveFormat.TryRead(save.Text, out var data, out var error)) return new(save, null, error, false);
        string past = "";
        if (data.levelInfos is { Count: > 0 } infos && data.currentLevelIndex >= infos.Count)
        {
            past = $"currentLevelIndex {data.currentLevelIndex} is past its {infos.Count} levelInfos";
            data.currentLevelIndex = infos.Count - 1;
        }
        if (!IsUsable(data, out error)) return new(save, null, past.Length > 0 ? $"{past}, and {error}" : error, false);
        // a save from before the check was kept has none, and is taken as it reads
        bool verified = save.Check is null || save.Check == Check(save.Text);
        if (past.Length > 0) return new(save, data, verified ? past : past + ", and it does not match its check", verified, Repaired: true);
        return new(save, data, verified ? "" : "it does not match its check", verified);
    }

    /// <summary>The check kept beside a saved text: the start of its SHA-256, in hex.</summary>
    public static string Check(string text)
    {
        Span<byte> check = stackalloc byte[CheckLength];
        Check(Encoding.UTF8.GetBytes(text), check);
        return Encoding.ASCII.GetString(check);
    }

    /// <summary>Hex digits of the check: the first 8 bytes of the text's SHA-256.</summary>
    private const int CheckLength = 16;

    private static void Check(ReadOnlySpan<byte> utf8, Span<byte> into)
    {
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(utf8, hash);
        for (int i = 0; i < CheckLength / 2; i++)
        {
            into[2 * i] = (byte)"0123456789abcdef"[hash[i] >> 4];
            into[2 * i + 1] = (byte)"0123456789abcdef"[hash[i] & 0xF];
        }
    }

    private void Apply(PlayerData data)
    {
        Write(currentLevelIndex, data.currentLevelIndex);
        Write(currentBowIndex, data.currentBowIndex);
        if (data.money < 0)
        {
            Log.Warning($"saved progress held {data.money} money; it counts as none");
            data.money = 0;
        }
        Write(money, data.money);
        foreach (var b in data.availableBows!) b.upgradeData ??= new UpgradeData();
        availableBows?.ReplaceList(data.availableBows!);
        Write(completedLevelCount, data.completedLevelCount);
        levelInfos = data.levelInfos!;
        ContinueIntoNewMissions();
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

    /// <summary>Keeps a save the game could not use under <see cref="UnreadableSaveKey"/>; an earlier one there moves aside, never overwritten.</summary>
    private static void KeepUnreadable(string text)
    {
        string earlier = Prefs.GetString(UnreadableSaveKey, "");
        if (earlier.Length > 0 && earlier != text)
        {
            int n = 2;
            while (Prefs.HasKey($"{UnreadableSaveKey}_{n}")) n++;
            Prefs.SetString($"{UnreadableSaveKey}_{n}", earlier);
        }
        Prefs.SetString(UnreadableSaveKey, text);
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

    /// <summary>
    /// A save whose play ran off the end of the catalogue started the first mission of a chapter
    /// it had played already. When this version's catalogue has missions the save never reached
    /// (a chapter added, or more missions in the chapter it finished), that unplayed record is
    /// pointed at the mission that now follows, so the player goes on instead of going round.
    /// Only the newest record is moved, and only while nothing of it has been played.
    /// </summary>
    private void ContinueIntoNewMissions()
    {
        if (chapterConfig is not { } catalogue || levelInfos.Count < 2) return;
        int last = levelInfos.Count - 1;
        var next = levelInfos[last];
        var done = levelInfos[last - 1];
        if (next is null || done is null || next.StarCount > 0 || next.levelIndex != 0) return;
        // a record that follows on in the catalogue's order needs nothing
        if (next.chapterIndex > done.chapterIndex) return;
        int total = 0;
        for (int c = 0; c < catalogue.ChapterCount; c++) total += Math.Max(0, catalogue.MissionCount(c));
        // a save that has played through the whole catalogue goes round it, as the next-mission rule says
        if (last > total - 1) return;
        int chapter, mission;
        if (done.chapterIndex >= 0 && done.chapterIndex < catalogue.ChapterCount && done.levelIndex + 1 < catalogue.MissionCount(done.chapterIndex))
            (chapter, mission) = (done.chapterIndex, done.levelIndex + 1);
        else if (done.chapterIndex + 1 < catalogue.ChapterCount && catalogue.MissionCount(done.chapterIndex + 1) > 0)
            (chapter, mission) = (done.chapterIndex + 1, 0);
        else return;
        if (chapter == next.chapterIndex && mission == next.levelIndex) return;
        Log.Warning($"saved progress went round the catalogue after mission {last} (chapter {done.chapterIndex + 1}, mission {done.levelIndex + 1}); this version has more, so mission {last + 1} is chapter {chapter + 1}, mission {mission + 1}");
        next.chapterIndex = chapter;
        next.levelIndex = mission;
    }

    public void CreateLevel(int chapterIndex, int levelIndex) =>
        levelInfos.Add(new LevelInfo { chapterIndex = chapterIndex, levelIndex = levelIndex });

    /// <summary>The record the save holds now; its lists are the live lists.</summary>
    public PlayerData ToPlayerData()
    {
        var d = new PlayerData();
        FillRecord(d);
        return d;
    }

    private void FillRecord(PlayerData d)
    {
        d.money = money?.Value ?? 0;
        d.currentLevelIndex = currentLevelIndex?.Value ?? 0;
        d.currentBowIndex = currentBowIndex?.Value ?? 0;
        d.availableBows = availableBows?.List;
        d.completedLevelCount = completedLevelCount?.Value ?? 0;
        d.levelInfos = levelInfos;
        d.playTime = playTime;
        d.suggestedBows = suggestedBows;
        d.isTutorialSeen = isUpgradeTutorialSeen?.Value ?? false;
        d.isUpgradePageEnabled = isUpgradePageEnabled?.Value ?? false;
    }

    /// <summary>Whether the last save reached the disk; false from a failed save until one succeeds.</summary>
    public bool LastSaveSucceeded { get; private set; } = true;

    /// <summary>
    /// Writes the progress to the store and flushes it to disk; false when the disk refused, and the
    /// player is told. Where the store writes behind the game, the disk's answer comes a frame or so
    /// later (then <see cref="LastSaveSucceeded"/> changes and the player is told), and the result is
    /// false only when a failure is known already.
    /// </summary>
    public bool SaveToStore()
    {
        // the save and its check go to the store as UTF-8 bytes: a save makes no string of them
        var json = SaveJson();
        Prefs.SetUtf8(PlayerDataSaveKey, json);
        // a save without its version would be thrown away at the next start
        Prefs.SetInt(GameVersionSaveKey, DataVersion);
        Span<byte> check = stackalloc byte[CheckLength];
        Check(json, check);
        Prefs.SetUtf8(CheckSaveKey, check);
        var store = Prefs.Store;
        if (store is FilePrefsStore { WritesBehind: true } behind && _heardFrom != behind)
        {
            _heardFrom = behind;
            behind.WriteFinished += OnWriteFinished;
        }
        bool saved = store.Save();
        // a write behind the game reports on a later frame; until then the save stands as handed over
        if (store is FilePrefsStore { WritesBehind: true }) return saved;
        Report(saved);
        return LastSaveSucceeded;
    }

    private FilePrefsStore? _heardFrom;

    // saves come several times a result screen: the record and the JSON's buffer are kept and written over
    private readonly PlayerData _record = new();
    private readonly ByteBuffer _json = new();
    private System.Text.Json.Utf8JsonWriter? _writer;

    private ReadOnlySpan<byte> SaveJson()
    {
        FillRecord(_record);
        _json.Clear();
        var w = _writer ??= new System.Text.Json.Utf8JsonWriter(_json);
        w.Reset(_json);
        SaveFormat.Write(w, _record);
        return _json.Written;
    }

    private void OnWriteFinished(string? error) => Report(error is null);

    private void Report(bool saved)
    {
        LastSaveSucceeded = saved;
        // the progress stays in memory and the next save tries again; the game plays on
        if (!saved && World.CurrentOrNull is { IsShuttingDown: false }) LineInfo.Show(SaveFailedText, 3f);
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
