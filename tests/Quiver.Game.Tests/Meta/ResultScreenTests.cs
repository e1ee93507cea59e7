using System.Text.Json;
using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Flow;
using Quiver.Game.Meta;
using Quiver.Game.Tests.Chapters;

namespace Quiver.Game.Tests.Meta;

/// <summary>The shipped result screen and ad screen after a won mission of the real first chapter.</summary>
public class ResultScreenTests
{
    /// <summary>Plays the loaded mission from the lobby: a headshot as the arrow reports one, then every soldier down.</summary>
    private static ResultPanel WinWithAHeadshot(MainSceneRig rig)
    {
        var result = ClearWithAHeadshot(rig);
        Assert.True(rig.StepUntil(() => result.IsShown, 10));
        Assert.True(rig.StepUntil(() => result.IsContinueShown, 15));
        return result;
    }

    /// <summary>Plays the first mission to its last step's clear with one headshot on the way; the result is still to come.</summary>
    private static ResultPanel ClearWithAHeadshot(MainSceneRig rig)
    {
        Assert.True(rig.StepUntil(() => rig.LevelReady));
        rig.host.Tap(rig.Lobby.GetComponentInChildren<Button>()!);
        rig.host.Step(2);
        rig.content.GetAsset<Signal>("headshotEvent")!.Raise();
        var steps = rig.Chapters.CurrentLevel!.stepController!;
        while (steps.current is { } step && step.State != LevelStep.StepState.Clear)
        {
            foreach (var enemy in step.Targets.ToArray()) enemy.Death();
            rig.host.Step();
        }
        return rig.Find<ResultPanel>();
    }

    private static List<string> Lines(ResultPanel result) =>
        result.bonusRewardPanel!.Lines.Select(l => $"{l.Info} {l.ValueLabel}").ToList();

    private static int MoneyOnDisk(MainSceneRig rig)
    {
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(rig.dataDir, "prefs.json")));
        var data = prefs.RootElement.GetProperty("player_data");
        var text = data.ValueKind == JsonValueKind.String ? data.GetString()! : data.GetProperty("value").GetString()!;
        using var player = JsonDocument.Parse(text);
        return player.RootElement.GetProperty("money").GetInt32();
    }

    [Fact]
    public void AHeadshotInTheFirstMissionLightsItsStarPaysItsLineAndTheMenuCountsUpToTheMoneyOnDisk()
    {
        using var rig = new MainSceneRig();
        var result = WinWithAHeadshot(rig);

        // the first mission's first challenge is a headshot: met, and its star lit on the screen
        var info = rig.Data.levelInfos[0];
        Assert.True(info.isChallenge2Completed);
        Assert.Equal("HEADSHOT THE ENEMY", result.challenge2!.challengeText!.text);
        Assert.True(result.challenge2.star!.activeSelf);
        Assert.True(result.challenge1!.star!.activeSelf);
        Assert.Equal(info.StarCount, result.StarsLit);

        Assert.Equal(["Level Reward $100", "Headshot Reward $25"], Lines(result));
        Assert.Equal("125$", result.bonusRewardPanel!.totalRewardText!.text);
        Assert.Equal(125, rig.Data.money!.Value);
        Assert.Equal(125, MoneyOnDisk(rig)); // on disk before anything else is done
        Assert.False(result.IsOfferShown); // two records: no offer yet

        // the menu's money counts up from what it last showed to exactly the total
        var money = rig.Find<CurrencyView>();
        var seen = new List<int>();
        rig.host.Tap(result.continueButton!.GetComponent<Button>()!);
        Assert.True(rig.StepUntil(() =>
        {
            if (rig.Find<UpgradePage>() is { IsShown: true } page) page.ButtonClose();
            if (money.valueText!.text is var t && t.StartsWith('$') && (seen.Count == 0 || seen[^1] != int.Parse(t[1..]))) seen.Add(int.Parse(t[1..]));
            return rig.MenuShown && seen.Count > 0 && seen[^1] == 125;
        }, 15));
        Assert.Equal(0, seen[0]);
        Assert.True(seen.Count > 3, string.Join(",", seen));
        Assert.Equal(seen.OrderBy(v => v), seen);
    }

    [Fact]
    public void ClosingTheGameWhileTheLinesStillComePaysTheirRestIntoTheSave()
    {
        using var rig = new MainSceneRig();
        var result = ClearWithAHeadshot(rig);
        // the mission's own line is paid, the headshot's not yet
        Assert.True(rig.StepUntil(() => result.bonusRewardPanel!.Lines.Count == 1, 15));
        Assert.Equal(100, rig.Data.money!.Value);

        rig.host.World.Shutdown();
        Assert.Equal(125, MoneyOnDisk(rig));
    }

    [Fact]
    public void FromTheSixthRecordTheOfferedAdRunsItsCountdownAndEndsWithOneDoubleRewardLine()
    {
        using var rig = new MainSceneRig();
        Prefs.SetInt("game_version", 4);
        var records = string.Join(",", Enumerable.Range(0, 6).Select(i => $"{{\"chapterIndex\":0,\"levelIndex\":{i},\"isChallenge1Completed\":{(i < 5 ? "true" : "false")}}}"));
        Prefs.SetString("player_data", "{\"money\":0,\"currentLevelIndex\":0,\"availableBows\":[{\"index\":0}],\"levelInfos\":[" + records + "]}");
        Assert.True(rig.StepUntil(() => rig.MenuShown, 5));
        rig.Menu.ButtonPlay();
        var result = WinWithAHeadshot(rig);
        Assert.True(result.IsOfferShown);
        Assert.Equal(125, MoneyOnDisk(rig));

        // the offer, then the ad on top of everything for its three seconds
        var offer = result.bonusRewardPanel!.doubleRewardButton!;
        Assert.True(rig.StepUntil(() => result.adsInfoContent!.transform.localScale.X >= 0.99f, 5));
        rig.host.Tap(offer.GetComponent<Button>()!);
        rig.host.Step();
        var ad = rig.Find<AdScreen>();
        Assert.Same(ad, ScreenNavigator.Of(rig.host.World).Top);
        Assert.Equal("double_cash", ad.placementText!.text);
        rig.host.StepSeconds(2.5f);
        Assert.False(ad.actionButton!.gameObject.activeInHierarchy);
        rig.host.StepSeconds(0.6f);
        rig.host.Tap(ad.actionButton);
        rig.host.Step();
        Assert.False(ad.IsShown);

        Assert.Equal(["Level Reward $100", "Headshot Reward $25", "Double Reward $125"], Lines(result));
        Assert.Equal("250$", result.bonusRewardPanel.totalRewardText!.text);
        Assert.False(offer.activeSelf);
        Assert.Equal(250, rig.Data.money!.Value);
        Assert.Equal(250, MoneyOnDisk(rig));

        // asked again: no second ad, no second payment
        result.ButtonDoubleReward();
        rig.host.Step();
        Assert.False(ad.IsShown);
        Assert.Equal(250, rig.Data.money.Value);
    }
}
