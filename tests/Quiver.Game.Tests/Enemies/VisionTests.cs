using System.Numerics;
using Quiver.Engine;
using Quiver.Game.Enemies;
using Quiver.Game.Sound;

namespace Quiver.Game.Tests.Enemies;

/// <summary>
/// What an eye sees: nothing beyond its distance, everything within hearing, and in between
/// only what lies inside its cone with nothing on the mask before the eye itself.
/// The sentry stands at z = 10 facing the archer (−z); its eye is at (0, 1.6, 9.9).
/// </summary>
public class VisionTests
{
    private static readonly Vector3 Eye = new(0, 1.6f, 9.9f);

    public static TheoryData<string, Vector3, bool> Points => new()
    {
        { "straight ahead, exactly at the view distance", Eye + new Vector3(0, 0, -30f), true },
        { "straight ahead, just beyond the view distance", Eye + new Vector3(0, 0, -30.05f), false },
        { "behind, within hearing", Eye + new Vector3(0, 0, 1.5f), true },
        { "behind, beyond hearing", Eye + new Vector3(0, 0, 5f), false },
        { "straight above, beyond hearing", Eye + new Vector3(0, 5f, 0), false },
        { "50 degrees off to the side", Eye + 10f * new Vector3(MathF.Sin(50f * MathF.PI / 180f), 0, -MathF.Cos(50f * MathF.PI / 180f)), true },
        { "70 degrees off to the side", Eye + 10f * new Vector3(MathF.Sin(70f * MathF.PI / 180f), 0, -MathF.Cos(70f * MathF.PI / 180f)), false },
        // the cone is measured in 3D: looking down 70 degrees is as far out as looking aside
        { "70 degrees below", Eye + 5f * new Vector3(0, -MathF.Sin(70f * MathF.PI / 180f), -MathF.Cos(70f * MathF.PI / 180f)), false },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void The_eye_sees_within_its_distance_and_cone_or_hearing(string where, Vector3 point, bool seen)
    {
        using var rig = new SoldierRig();
        var g = rig.Soldier("Sentry", new Vector3(0, 0, 10));
        rig.host.Step();
        Assert.True(Vector3.Distance(Eye, g.view.viewPoint!.transform.position) < 1e-3f);
        Assert.True(seen == g.view.CheckVisibility(point), where);
    }

    [Fact]
    public void A_wall_blocks_sight_but_not_hearing()
    {
        using var rig = new SoldierRig();
        var g = rig.Soldier("Sentry", new Vector3(0, 0, 10));
        rig.Wall(new Vector3(0, 1.5f, 5), new Vector3(4, 3, 0.4f));
        rig.Wall(new Vector3(0, 1.5f, 9.0f), new Vector3(0.8f, 3, 0.2f));
        rig.host.Step();
        Assert.False(g.view.CheckVisibility(new Vector3(0, 1.6f, 0)));
        // behind the near wall, but within hearing
        Assert.True(g.view.CheckVisibility(new Vector3(0, 1.6f, 8.5f)));
        // off the walls' ends: seen again
        Assert.True(g.view.CheckVisibility(new Vector3(10, 1.6f, 0)));
    }

    [Fact]
    public void Another_soldiers_eye_in_the_way_blocks_sight_the_first_hit_must_be_this_eye()
    {
        using var rig = new SoldierRig();
        var back = rig.Soldier("Back", new Vector3(0, 0, 10));
        var front = rig.Soldier("Front", new Vector3(0, 0, 5));
        rig.host.Step();
        var archerHead = new Vector3(0, 1.6f, 0);
        Assert.True(front.view.CheckVisibility(archerHead));
        Assert.False(back.view.CheckVisibility(archerHead));
        // a dead man's eye stands in nobody's way
        front.Kill();
        rig.host.Step();
        Assert.True(back.view.CheckVisibility(archerHead));
    }
}

/// <summary>
/// The mark over a soldier's head: it shows half a second after it is asked for, fills yellow to
/// the tension tune and turns red with the alarm sound when full; the tune never outlives the mark.
/// </summary>
public class DetectionMarkTests
{
    private static bool TensionPlaying() =>
        SoundManager.ActiveSounds.Concat(SoundManager.LoadingSounds).Any(s => s && s.key == SoundNames.Tension && !s.IsStopping);

    [Fact]
    public void Show_appears_after_half_a_second_fills_yellow_and_turns_red_with_the_alarm()
    {
        using var rig = new SoldierRig();
        var g = rig.Soldier("Sentry", new Vector3(50, 0, 10));
        rig.host.Step();
        Assert.False(g.effect.IsShown);
        double start = rig.host.World.Clock.Time;
        g.effect.Show(2f);
        rig.host.StepSeconds(0.45f);
        Assert.False(g.effect.IsShown);
        rig.host.StepSeconds(0.1f);
        Assert.True(g.effect.IsShown);
        Assert.Equal(DetectionEffect.Filling, g.effect.detectionImage!.color);
        Assert.True(TensionPlaying());
        rig.host.StepUntil(() => rig.host.World.Clock.Time - start >= 1.5);
        Assert.InRange(g.effect.detectionImage.fillAmount, 0.4f, 0.6f);
        rig.host.StepUntil(() => rig.host.World.Clock.Time - start >= 2.45);
        Assert.Equal(DetectionEffect.Filling, g.effect.detectionImage.color);
        rig.host.StepUntil(() => rig.host.World.Clock.Time - start >= 2.55);
        Assert.Equal(DetectionEffect.Full, g.effect.detectionImage.color);
        rig.host.Step();
        Assert.False(TensionPlaying());
        Assert.Equal(1, rig.sounds.keys.Count(k => k == SoundNames.Alarm));
        // once full it stays up, red, until the soldier dies
        rig.host.StepSeconds(4f);
        Assert.True(g.effect.IsShown);
        g.Kill();
        Assert.False(g.effect.IsShown);
    }

    public static TheoryData<string> Endings => new() { "the soldier dies", "the mission ends", "the mark is destroyed", "the mark is switched off" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void The_tension_tune_stops_with_the_mark_and_no_alarm_sounds(string ending)
    {
        using var rig = new SoldierRig();
        var g = rig.Soldier("Sentry", new Vector3(50, 0, 10));
        rig.host.Step();
        g.effect.Show(2f);
        rig.host.StepSeconds(1f);
        Assert.True(TensionPlaying());
        switch (ending)
        {
            case "the soldier dies": g.Kill(); break;
            case "the mission ends": rig.levelEndEvent.Raise(); break;
            case "the mark is destroyed": Component.Destroy(g.effect); break;
            case "the mark is switched off": g.effect.enabled = false; break;
        }
        rig.host.StepSeconds(3f);
        Assert.False(TensionPlaying());
        Assert.DoesNotContain(SoundNames.Alarm, rig.sounds.keys);
        if (ending != "the mark is destroyed") Assert.False(g.effect.IsShown);
    }

    [Fact]
    public void A_second_show_starts_the_fill_over_and_the_alarm_sounds_once()
    {
        using var rig = new SoldierRig();
        var g = rig.Soldier("Sentry", new Vector3(50, 0, 10));
        rig.host.Step();
        double start = rig.host.World.Clock.Time;
        g.effect.Show(2f);
        rig.host.StepSeconds(1f);
        g.effect.Show(2f);
        rig.host.StepUntil(() => rig.host.World.Clock.Time - start >= 3.4);
        Assert.Equal(DetectionEffect.Filling, g.effect.detectionImage!.color);
        rig.host.StepUntil(() => rig.host.World.Clock.Time - start >= 3.6);
        Assert.Equal(DetectionEffect.Full, g.effect.detectionImage.color);
        rig.host.StepSeconds(3f);
        Assert.Equal(1, rig.sounds.keys.Count(k => k == SoundNames.Alarm));
    }
}
