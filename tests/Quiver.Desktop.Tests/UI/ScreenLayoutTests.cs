using Quiver.App;
using Quiver.Desktop.UI;
using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Flow;
using Quiver.Game.Meta;
using Xunit.Abstractions;
using GameScreen = Quiver.Game.Meta.Screen;

namespace Quiver.Desktop.Tests.UI;

/// <summary>
/// The game's screens in a real window at the sizes players use, a tall one among them: each
/// screen is brought up the way play brings it up, and its buttons must lie inside the window,
/// be what the pointer reaches at their centre, and keep clear of each other. The captures go
/// to QUIVER_SCREENSHOT_DIR when it is set.
/// </summary>
[Collection("window")]
public class ScreenLayoutTests(ITestOutputHelper output)
{
    [WindowTheory]
    [MemberData(nameof(WindowSizes.Every), MemberType = typeof(WindowSizes))]
    public void Every_screen_keeps_its_buttons_inside_the_window_reachable_and_apart(int width, int height)
    {
        using var game = new MainSceneWindow(width, height);
        var problems = new List<string>();
        void Look(string name, GameScreen screen)
        {
            game.Frames(20);
            game.Shot(name, output);
            problems.AddRange(ButtonProblems(game.World, screen, width, height).Select(p => $"{name}: {p}"));
        }

        // a fresh save goes straight into the first mission's lobby
        Assert.True(game.StepUntil(() => game.Find<LobbyHudManager>().IsShown && !game.Find<LoadingPanel>().IsShown && ChapterManager.Instance is { IsBusy: false }), "the lobby never came up");
        var lobby = game.Find<LobbyHudManager>();
        Look("lobby", lobby);
        problems.AddRange(Apart("lobby", Bounds(game, "Lobby/Challenges"), ArcherOnScreen(game.World), "the challenge card", "the archer"));

        lobby.ButtonTapToPlay();
        var hud = game.Find<GameHudManager>();
        Look("hud", hud);
        // the first mission's hint: the hand points at the words from above, not over them
        // (shown here at once; in play it waits for the archer to be ready)
        var hint = game.World.Scenes.Find("Tutorial")!.transform.Find("AimInfo")!.gameObject;
        hint.SetActive(true);
        game.Frames(2);
        game.Shot("hint", output);
        problems.AddRange(Apart("hud", Bounds(game, "Tutorial/AimInfo/Text"), Bounds(game, "Tutorial/AimInfo/Finger"), "the hint", "its hand"));

        var pause = game.Find<PauseScreen>();
        Assert.True(pause.Pause());
        Look("pause", pause);
        pause.ButtonSettings();
        var settings = game.Find<SettingsScreen>();
        Look("settings", settings);
        settings.Back();
        pause.ButtonResume();

        DeadPanel.Instance!.Show("YOU KILL THE HOSTAGES!");
        Look("dead", DeadPanel.Instance!);

        DeadPanel.Instance!.ButtonRestart();
        // half way into the cover's fade the lobby still shows through: the mark is not drawn over it yet
        game.Frames(3);
        var loading = game.Find<LoadingPanel>();
        Assert.InRange(loading.CanvasGroup!.alpha, 0.05f, 0.7f);
        Assert.Equal(0f, loading.logo!.alpha);
        game.Shot("loading", output);
        Assert.True(game.StepUntil(() => lobby.IsShown && ChapterManager.Instance is { IsBusy: false }), "the restart never reached the lobby");

        // won: the result, then on to the menu (by the upgrade page when the reward affords one)
        lobby.ButtonTapToPlay();
        game.Frames(2);
        var steps = ChapterManager.Instance!.CurrentLevel!.stepController!;
        for (int guard = 0; guard < 600 && steps.current is { } step && step.State != LevelStep.StepState.Clear; guard++)
        {
            foreach (var enemy in step.Targets.ToArray()) enemy.Death();
            game.Frames(1);
        }
        var result = game.Find<ResultPanel>();
        Assert.True(game.StepUntil(() => result.IsShown && result.IsContinueShown), "the result never offered to continue");
        Look("result", result);
        // a chapter's chest over its result: the next bow, compared with the one in hand
        var loot = game.Find<LootPanel>();
        result.chapterProgressPanel!.SetLoot();
        Look("loot", loot);
        loot.ButtonLoseIt();
        game.Frames(20);
        result.ButtonContinue();
        var menu = game.Find<MainMenuManager>();
        var upgrade = game.Find<UpgradePage>();
        bool back = game.StepUntil(() => (menu.IsShown || upgrade.IsShown) && ChapterManager.Instance is { IsBusy: false });
        if (!back) game.Shot("stuck", output);
        Assert.True(back, $"the menu never came up; on top: {ScreenNavigator.Of(game.World).Top?.gameObject.Path ?? "nothing"}");
        if (upgrade.IsShown)
        {
            Look("upgrade", upgrade);
            upgrade.ButtonClose();
            game.Frames(2);
        }
        Assert.True(menu.IsShown);
        Look("menu", menu);
        problems.AddRange(Apart("menu", Bounds(game, "MainMenu/Title"), Bounds(game, "MainMenu/Header"), "the title", "the mission panel"));

        // the store: the equipped bow, a locked one too dear, the same bought, an owned one to equip
        var store = game.Find<WeaponStorePanel>();
        var money = game.Find<MainMenuManager>().dataManager!.money!;
        store.Show();
        Look("store", store);
        store.OnItemSelected(3);
        money.SetValue(0);
        Look("store-locked", store);
        store.ButtonUnlock();
        Look("store-poor", store);
        money.SetValue(10000);
        store.ButtonUnlock();
        Look("store-bought", store);
        store.OnItemSelected(0);
        Look("store-owned", store);
        store.Back();

        // the upgrade page: paid buttons while the money lasts, the ad's where it falls short
        var page = game.Find<UpgradePage>();
        money.SetValue(10000);
        game.Find<MainMenuManager>().ClickUpgradePageButton();
        Look("upgrade-rich", page);
        money.SetValue(0);
        Look("upgrade-poor", page);
        page.ButtonClose();
        game.Frames(20);

        // a mission that cannot be downloaded holds the player on the retry panel
        var retry = game.Find<MessagePanel>();
        retry.Show();
        Look("retry", retry);
        retry.Hide();

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    // a bonus mission adds its damage goal to the lobby and the heads-up display: it must keep clear of
    // the big mission title, the challenge card and what the display shows at the top
    [WindowTheory]
    [MemberData(nameof(WindowSizes.Every), MemberType = typeof(WindowSizes))]
    public void A_bonus_missions_goal_bar_keeps_clear_of_the_lobby_and_the_hud(int width, int height)
    {
        using var game = new MainSceneWindow(width, height, SaveBefore(FirstBonusMission()));
        var problems = new List<string>();
        Assert.True(game.StepUntil(() => game.Find<MainMenuManager>().IsShown && ChapterManager.Instance is { IsBusy: false }), "the menu never came up");
        game.Find<MainMenuManager>().ButtonPlay();
        var lobby = game.Find<LobbyHudManager>();
        Assert.True(game.StepUntil(() => lobby.IsShown && !game.Find<LoadingPanel>().IsShown && ChapterManager.Instance is { IsBusy: false }), "the bonus mission's lobby never came up");
        Assert.NotNull(game.World.Scenes.FindObjectOfType<BonusLevelController>());
        game.Frames(20);
        game.Shot("bonus-lobby", output);
        var goal = Bounds(game, "DamageGoal/Bar");
        var caption = Bounds(game, "DamageGoal/Bar/Caption");
        var title = Ink(game, "Lobby/Title");
        problems.AddRange(Apart("lobby", title, goal, "the mission title", "the goal bar"));
        problems.AddRange(Apart("lobby", title, caption, "the mission title", "the goal's caption"));
        problems.AddRange(Apart("lobby", Bounds(game, "Lobby/Challenges"), goal, "the challenge card", "the goal bar"));
        problems.AddRange(ButtonProblems(game.World, lobby, width, height).Select(p => $"lobby: {p}"));

        lobby.ButtonTapToPlay();
        var hud = game.Find<GameHudManager>();
        game.Frames(20);
        game.Shot("bonus-hud", output);
        goal = Bounds(game, "DamageGoal/Bar");
        caption = Bounds(game, "DamageGoal/Bar/Caption");
        foreach (var (part, what) in new[] { (Ink(game, "HUD/LevelInfo"), "the mission line"), (Bounds(game, "HUD/Restart"), "the restart button") })
        {
            problems.AddRange(Apart("hud", part, goal, what, "the goal bar"));
            problems.AddRange(Apart("hud", part, caption, what, "the goal's caption"));
        }
        problems.AddRange(ButtonProblems(game.World, hud, width, height).Select(p => $"hud: {p}"));
        // a headshot's banner pops up under the bar, for a moment, over the view: its letters and
        // their outline stay clear of the bar
        game.World.Scenes.FindObjectOfType<Quiver.Game.Player.HeadShotManager>()!.headshotEvent!.Raise();
        game.Frames(30);
        game.Shot("bonus-headshot", output);
        var banner = Ink(game, "HUD/Headshot/Label");
        var label = game.World.Scenes.Find("HUD")!.transform.Find("Headshot")!.Find("Label")!.gameObject.GetComponent<Text>()!;
        float outline = label.outlineWidth * (label.canvas?.scaleFactor ?? 1f);
        problems.AddRange(Apart("hud", new UiRect(banner.xMin - outline, banner.yMin - outline, banner.width + 2 * outline, banner.height + 2 * outline), goal, "the headshot banner", "the goal bar"));

        // the end: every soldier down at one blow (his health all spent), and whichever screen it brings
        var steps = ChapterManager.Instance!.CurrentLevel!.stepController!;
        for (int guard = 0; guard < 600 && steps.current is { } step && step.State != LevelStep.StepState.Clear; guard++)
        {
            foreach (var enemy in step.Targets.ToArray()) enemy.GetComponent<Quiver.Game.Enemies.DamageReceiver>()?.Hit(1000);
            game.Frames(1);
        }
        var result = game.Find<ResultPanel>();
        Assert.True(game.StepUntil(() => result.IsShown && result.IsContinueShown || DeadPanel.Instance is { IsShown: true }), "the bonus mission never ended");
        game.Frames(20);
        GameScreen end = result.IsShown ? result : DeadPanel.Instance!;
        game.Shot("bonus-end", output);
        problems.AddRange(ButtonProblems(game.World, end, width, height).Select(p => $"end: {p}"));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>Where the first bonus mission of the shipped first chapter sits in its list.</summary>
    private static int FirstBonusMission()
    {
        var root = ContentLibrary.FindContentRoot()!;
        var options = new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip };
        var levels = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(root, "assets", "chapters", "chapter1.json")), documentOptions: options)!["fields"]!["levels"]!.AsArray();
        for (int i = 0; i < levels.Count; i++)
        {
            var scene = Path.Combine(root, (string)levels[i]!["path"]!);
            if (File.Exists(scene) && File.ReadAllText(scene).Contains("\"BonusLevelController\"")) return i;
        }
        throw new InvalidOperationException("the shipped first chapter has no bonus mission");
    }

    /// <summary>A save that has won every mission of the first chapter before the given one.</summary>
    private static string SaveBefore(int mission)
    {
        var won = string.Concat(Enumerable.Range(0, mission).Select(i => $"{{\"chapterIndex\":0,\"levelIndex\":{i},\"isChallenge1Completed\":true}},"));
        return $"{{\"money\":0,\"currentLevelIndex\":{mission},\"completedLevelCount\":{mission},\"availableBows\":[{{\"index\":0}}],\"levelInfos\":[{won}{{\"chapterIndex\":0,\"levelIndex\":{mission}}}]}}";
    }

    /// <summary>Where a text's letters are drawn: its lines' extent, placed in its box as it aligns them.</summary>
    private static UiRect Ink(MainSceneWindow game, string path)
    {
        var box = Bounds(game, path);
        var parts = path.Split('/');
        var t = game.World.Scenes.Find(parts[0])!.transform;
        foreach (var p in parts.Skip(1)) t = t.Find(p)!;
        var text = t.gameObject.GetComponent<Text>()!;
        float scale = text.rectTransform.rect.width > 0 ? box.width / text.rectTransform.rect.width : 1f;
        float w = MathF.Min(box.width, text.preferredWidth * scale), h = MathF.Min(box.height, text.preferredHeight * scale);
        int a = (int)text.alignment;
        float x = (a % 3) switch { 0 => box.xMin, 1 => box.xMin + (box.width - w) / 2, _ => box.xMax - w };
        // the rows run from the top: upper, middle, lower
        float y = (a / 3) switch { 0 => box.yMax - h, 1 => box.yMin + (box.height - h) / 2, _ => box.yMin };
        return new UiRect(x, y, w, h);
    }

    /// <summary>What is wrong with where a screen's buttons are: outside the window, covered, or on top of each other.</summary>
    internal static List<string> ButtonProblems(World world, GameScreen screen, int width, int height)
    {
        var ui = UiSystem.Of(world);
        ui.UpdateLayout();
        var buttons = screen.GetComponentsInChildren<Button>().Where(b => b.isActiveAndEnabled && RectTransform.Of(b.gameObject).WorldBounds().width > 0).ToList();
        var problems = new List<string>();
        if (buttons.Count == 0) problems.Add("no button is shown");
        foreach (var b in buttons)
        {
            var r = RectTransform.Of(b.gameObject).WorldBounds();
            const float slack = 1f;
            if (r.xMin < -slack || r.yMin < -slack || r.xMax > width + slack || r.yMax > height + slack)
                problems.Add($"{b.gameObject.Path} at {Describe(r)} is not all inside {width}x{height}");
            var hit = ui.Raycast(RectTransform.Of(b.gameObject).WorldCenter());
            if (hit is null || hit.Value.gameObject.GetComponentInParent<Button>() != b)
                problems.Add($"{b.gameObject.Path} is covered by {hit?.gameObject.Path ?? "nothing"}");
        }
        for (int i = 0; i < buttons.Count; i++)
            for (int j = i + 1; j < buttons.Count; j++)
            {
                var a = RectTransform.Of(buttons[i].gameObject).WorldBounds();
                var c = RectTransform.Of(buttons[j].gameObject).WorldBounds();
                float w = MathF.Min(a.xMax, c.xMax) - MathF.Max(a.xMin, c.xMin), h = MathF.Min(a.yMax, c.yMax) - MathF.Max(a.yMin, c.yMin);
                if (w > 1f && h > 1f) problems.Add($"{buttons[i].gameObject.Path} and {buttons[j].gameObject.Path} overlap");
            }
        return problems;
    }

    private static UiRect Bounds(MainSceneWindow game, string path)
    {
        var parts = path.Split('/');
        var t = game.World.Scenes.Find(parts[0])!.transform;
        foreach (var p in parts.Skip(1)) t = t.Find(p)!;
        UiSystem.Of(game.World).UpdateLayout();
        return RectTransform.Of(t.gameObject).WorldBounds();
    }

    /// <summary>Where the archer stands on the screen: a box around his body, seen through the camera.</summary>
    private static UiRect ArcherOnScreen(World world)
    {
        var archer = Quiver.Game.Player.Player.Instance!.transform.position;
        var view = UiSystem.Of(world).Projection;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var dx in new[] { -0.3f, 0.3f })
            foreach (var dy in new[] { 0.1f, 1.8f })
                foreach (var dz in new[] { -0.3f, 0.3f })
                {
                    if (!view.WorldToScreen(archer + new System.Numerics.Vector3(dx, dy, dz), out var p, out _)) continue;
                    x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
                }
        return x1 < x0 ? new UiRect(0, 0, 0, 0) : new UiRect(x0, y0, x1 - x0, y1 - y0);
    }

    private static IEnumerable<string> Apart(string screen, UiRect a, UiRect b, string what, string other)
    {
        float w = MathF.Min(a.xMax, b.xMax) - MathF.Max(a.xMin, b.xMin), h = MathF.Min(a.yMax, b.yMax) - MathF.Max(a.yMin, b.yMin);
        if (w > 1f && h > 1f) yield return $"{screen}: {what} at {Describe(a)} overlaps {other} at {Describe(b)}";
    }

    private static string Describe(UiRect r) => $"({r.xMin:0},{r.yMin:0})-({r.xMax:0},{r.yMax:0})";
}

/// <summary>The game as <c>quiver --window WxH</c> boots it, on a fresh data folder, stepped a fixed frame at a time.</summary>
internal sealed class MainSceneWindow : IDisposable
{
    private readonly DesktopHost _host;
    private readonly string _data;
    private readonly int _width, _height;

    /// <param name="playerData">a save to start from, as the game writes it; a fresh one otherwise</param>
    public MainSceneWindow(int width, int height, string? playerData = null)
    {
        _width = width;
        _height = height;
        _data = Directory.CreateTempSubdirectory("quiver-screens-").FullName;
        if (playerData is not null)
            File.WriteAllText(Path.Combine(_data, "prefs.json"), System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, object>
            {
                ["game_version"] = 4,
                [DataManager.PlayerDataSaveKey] = playerData,
                [DataManager.CheckSaveKey] = DataManager.Check(playerData),
            }));
        _host = new DesktopHost(new DesktopOptions { Width = width, Height = height, FpsCap = 0, Audio = false, DataDir = _data, Seed = 1, FixedFrameTime = 1f / 60f });
        var boot = Boot.Start(_host, new PlayOptions { DataDir = _data, Width = width, Height = height, Seed = 1 });
        Assert.Null(boot.Error);
    }

    public World World => _host.World;

    public T Find<T>() where T : class => World.Scenes.FindObjectOfType<T>(includeInactive: true)!;

    public void Frames(int n)
    {
        var o = Console.Out;
        Console.SetOut(TextWriter.Null);
        try { _host.Run(n); } finally { Console.SetOut(o); }
    }

    public bool StepUntil(Func<bool> condition, int frames = 1200)
    {
        for (int i = 0; i < frames; i++)
        {
            if (World.Scenes.FindObjectOfType<GameManager>() is not null && condition()) return true;
            Frames(1);
        }
        return condition();
    }

    public string Shot(string name, ITestOutputHelper output)
    {
        var dir = Environment.GetEnvironmentVariable("QUIVER_SCREENSHOT_DIR") is { Length: > 0 } d ? d : _data;
        var path = Path.Combine(dir, $"{name}-{_width}x{_height}.png");
        _host.RequestScreenshot(path);
        Frames(1);
        output.WriteLine(path);
        return path;
    }

    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }
}
