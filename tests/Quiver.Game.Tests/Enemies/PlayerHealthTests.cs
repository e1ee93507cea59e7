using System.Numerics;
using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Enemies;
using Quiver.Game.Flow;
using Quiver.Game.Meta;
using Quiver.Game.Player;
using Quiver.Game.Tests.Chapters;

namespace Quiver.Game.Tests.Enemies;

/// <summary>
/// The archer's health in the shipped game: a rifle from the shipped prefab, stood in the
/// mission in front of the archer after the alarm, shoots until the archer is dead, in the first
/// mission and, after it is won, in the second.
/// </summary>
public class PlayerHealthTests
{
    private sealed class Fight
    {
        public readonly List<float> hitsAt = new();
        public int lowest = int.MaxValue;
    }

    private static void StartMission(MainSceneRig rig)
    {
        Assert.True(rig.StepUntil(() => rig.LevelReady), "the mission loads");
        rig.host.Tap(rig.Lobby.GetComponentInChildren<Button>()!);
        rig.host.Step(2);
        Assert.True(GlobalBinder.Instance!.isPlaying!.Value);
    }

    /// <summary>A soldier's rifle in the mission, 14 m in front of the archer, firing on its own once the alarm is up.</summary>
    private static (GunfireController weapon, Fight fight) OpenFire(MainSceneRig rig)
    {
        var archer = Quiver.Game.Player.Player.Instance!;
        var health = rig.content.GetAsset<SharedInt>("playerHealth")!;
        Assert.Equal(5, health.Value);
        var fight = new Fight();
        var watch = new SceneObject("Watch").AddComponent<NoteHits>();
        watch.Attach(health, fight);
        var at = archer.transform.position + archer.transform.forward * 14f + Vector3.UnitY * 1.4f;
        var weapon = rig.content.GetPrefab("rifle")!.Instantiate(at, Quaternion.Identity, rig.Chapters.CurrentLevel!.transform).GetComponent<GunfireController>()!;
        GlobalBinder.Instance!.alarm!.Value = true;
        weapon.autoFire = true;
        return (weapon, fight);
    }

    private sealed class NoteHits : Component
    {
        public void Attach(SharedInt health, Fight fight) =>
            health.ChangeWithHistoryEvent.Register(this, c => { if (c.value < c.previous) { fight.hitsAt.Add(Time.unscaledTime); fight.lowest = Math.Min(fight.lowest, c.value); } });
    }

    private static void ShotDead(MainSceneRig rig, Fight fight, int mission, RecordingAnalytics analytics)
    {
        var dead = rig.Find<DeadPanel>();
        var flash = rig.Find<DamageEffect>().damagePanel!;
        Assert.True(rig.host.StepUntil(() => dead.IsShown, 60 * 60), "the archer is shot dead within a minute");
        Assert.Equal("YOU ARE DEAD!", dead.infoText!.text);
        Assert.Equal(0f, rig.host.World.Clock.TimeScale);
        Assert.Equal(5, fight.hitsAt.Count);
        Assert.Equal(0, fight.lowest);
        // one hit per interval at most, across the whole fight
        for (int i = 1; i < fight.hitsAt.Count; i++) Assert.True(fight.hitsAt[i] - fight.hitsAt[i - 1] >= 2f - 1e-3f, $"hits {fight.hitsAt[i - 1]} and {fight.hitsAt[i]}");
        Assert.Equal(5, analytics.Design($"Damage:{mission}").Count);
        Assert.Single(analytics.Design($"Death:{mission}"));

        // the last hit's flash fades although the panel has stopped the game
        Assert.True(flash.alpha > 0.5f, "the killing hit flashes");
        rig.host.StepSeconds(0.3f);
        Assert.Equal(0f, flash.alpha, 3);
        Assert.Equal(0, LitHearts(rig)); // every heart of the HUD is lost
        Assert.Equal(0f, rig.host.World.Clock.TimeScale);

        // bullets still in the air after the end cost nothing more and tell nobody
        rig.host.StepSeconds(3f);
        Assert.Single(analytics.Design($"Death:{mission}"));
        Assert.Equal(5, analytics.Design($"Damage:{mission}").Count);
    }

    private static int LitHearts(MainSceneRig rig)
    {
        var view = rig.Find<PlayerHealthView>();
        return view.hearts.Count(h => h.color == view.fullColor);
    }

    [Fact]
    public void TheArcherIsShotDeadInTheFirstMissionAndTheSecondAndARetryStartsAtFullHealth()
    {
        using var rig = new MainSceneRig();
        var analytics = new RecordingAnalytics();
        rig.host.World.InstallService<IAnalytics>(analytics);
        var health = rig.content.GetAsset<SharedInt>("playerHealth")!;

        // the first mission: shot dead, then tried again
        StartMission(rig);
        var (_, fight) = OpenFire(rig);
        ShotDead(rig, fight, 1, analytics);
        var dead = rig.Find<DeadPanel>();
        rig.host.Tap(dead.transform.FindDeep("Restart")!.gameObject.GetComponent<Button>()!);
        Assert.True(rig.StepUntil(() => rig.LevelReady), "the retry shows the lobby again");
        Assert.Equal(5, health.Value);
        rig.host.Step();
        Assert.Equal(5, LitHearts(rig)); // refilled without a word, and the HUD still shows it
        Assert.False(GlobalBinder.Instance!.enemySoldierCanHit!.Value);
        Assert.Equal(5, analytics.Design("Damage:1").Count); // a full health again is no damage

        // won this time, on to the second mission
        rig.host.Tap(rig.Lobby.GetComponentInChildren<Button>()!);
        rig.host.Step(2);
        var steps = rig.Chapters.CurrentLevel!.stepController!;
        while (steps.current is { } step && step.State != LevelStep.StepState.Clear)
        {
            foreach (var enemy in step.Targets.ToArray()) enemy.Death();
            rig.host.Step();
        }
        var result = rig.Find<ResultPanel>();
        Assert.True(rig.StepUntil(() => result.IsShown, 10));
        Assert.True(rig.StepUntil(() => result.IsContinueShown, 15));
        rig.host.Tap(result.transform.FindDeep("Continue")!.gameObject.GetComponent<Button>()!);
        Assert.True(rig.StepUntil(() => rig.MenuShown, 10));
        rig.Menu.ButtonPlay();

        StartMission(rig);
        Assert.Equal(2, rig.Chapters.CurrentLevelID);
        var (_, second) = OpenFire(rig);
        ShotDead(rig, second, 2, analytics);
    }
}
