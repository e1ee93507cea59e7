/*
 * Plays one mission as a single ordered story on a MissionRig: lobby tap, five soldiers in the
 * first step, two in the second, then the save. ReadyAt tells when the archer can be given the
 * next press, and Head supplies the points that ShootAt drags onto. The kill, headshot and arrow
 * counts run on from shot to shot, so adding, removing or reordering a shot shifts the numbers
 * asserted after it.
 */
using System.Numerics;
using System.Text.Json;
using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Enemies;
using Quiver.Game.Flow;
using Quiver.Game.Meta;
using Quiver.Game.Player;

namespace Quiver.Game.Tests.Rules;

/// <summary>The test level played from the lobby to the win through the pointer alone.</summary>
public class MissionTests
{
    /// <summary>
    /// Read anew on each call, so a lambda around it follows the head as the soldier moves.
    /// </summary>
    private static Vector3 Head(SceneObject soldier) => soldier.transform.FindDeep("Soldier_Head")!.gameObject.GetComponent<Collider>()!.bounds.center;

    /// <summary>
    /// The step must be current, with the archer idle, canAim still off and the run over. The last
    /// pattern is also false when the step has no MovementPointController, so such a step never
    /// counts as ready.
    /// </summary>
    private static bool ReadyAt(MissionRig rig, LevelStep step) =>
        rig.archer.CurrentLevelStep == step && !rig.Board("canAim").Value && rig.Board("isIdle").Value
        && step.GetComponent<MovementPointController>() is { IsRunning: false };

    [Fact]
    public void DraggingOntoEachHeadKillsEverySoldierOfBothStepsAndWinsTheMissionIntoTheSave()
    {
        using var rig = new MissionRig();
        Assert.True(rig.host.StepUntil(() => ChapterManager.Instance is { IsBusy: false, LevelScene.IsLoaded: true }
            && rig.Find<LobbyHudManager>().IsShown, 600), "the test level loads into the lobby");
        // a steady archer: the aim does not drift while the test lines up its shots
        rig.content.GetAsset<SharedFloat>("focusFactor")!.Value = 30f;
        // Both counters are hooked up before the first shot, since a signal raised earlier would
        // not be counted.
        int headshots = 0;
        rig.content.GetAsset<Signal>("headshotEvent")!.Register(() => headshots++);
        int piercings = 0;
        rig.content.GetAsset<Signal>("piercingShotEvent")!.Register(() => piercings++);
        var steps = rig.Chapters.CurrentLevel!.stepController!;

        rig.host.Tap(rig.Find<LobbyHudManager>().GetComponentInChildren<Button>()!);
        var step1 = steps.paths[0];
        Assert.True(rig.host.StepUntil(() => ReadyAt(rig, step1), 600), "the archer runs to the first step and waits for a touch");
        Assert.Equal(new Vector3(0, 0, 2), rig.archer.transform.position, new Arrows.Vec3Comparer(0.15f));

        var lone = rig.InLevel("Steps/Step1/Lone");
        rig.ShootAt(() => Head(lone));
        Assert.Equal(1, headshots);
        Assert.True(lone.GetComponent<Enemy>()!.IsDead);
        Assert.Equal(1, rig.Count("killCount").Value);

        // one arrow through the two in a line, then the head over the cover, then through the planks
        var front = rig.InLevel("Steps/Step1/Front");
        var back = rig.InLevel("Steps/Step1/Back");
        rig.ShootAt(() => Head(front));
        Assert.True(front.GetComponent<Enemy>()!.IsDead && back.GetComponent<Enemy>()!.IsDead);
        Assert.Equal(1, piercings);
        rig.ShootAt(() => Head(rig.InLevel("Steps/Step1/Hidden")));
        Assert.True(rig.InLevel("Steps/Step1/Hidden").GetComponent<Enemy>()!.IsDead, "the head over the cover");
        rig.ShootAt(() => Head(rig.InLevel("Steps/Step1/Planked")));
        Assert.True(rig.InLevel("Steps/Step1/Planked").GetComponent<Enemy>()!.IsDead, "through the planks");
        // The planks recorded exactly one hit, which shows that the arrow went through them and
        // that the earlier shots missed them.
        Assert.Single(rig.InLevel("Planks").GetComponent<Arrows.TestWall>()!.hits);
        // One for Lone, two for Front and Back with a single arrow, one each for Hidden and
        // Planked.
        Assert.Equal(5, rig.Count("killCount").Value);

        var step2 = steps.paths[1];
        Assert.True(rig.host.StepUntil(() => ReadyAt(rig, step2), 600), "the second step begins and the archer moves up");
        rig.ShootAt(() => Head(rig.InLevel("Steps/Step2/Sentry")));
        // the walker moves: lead it by the arrow's flight time, and shoot while it is in the open
        var walker = rig.InLevel("Steps/Step2/Walker");
        var agent = walker.GetComponent<NavMeshAgent>()!;
        float arrowSpeed = rig.content.GetAsset<SharedFloat>("arrowSpeed")!.Value;
        // Lead is velocity times flight time. For example, at distance 20 with arrow speed 40 the
        // flight takes 0.5 seconds, so a walker moving at 2 units per second is aimed at 1 unit
        // ahead of its head.
        rig.ShootAt(() =>
        {
            var head = Head(walker);
            return head + agent.velocity * (Vector3.Distance(MainCamera.position, head) / arrowSpeed);
        });

        // Searches the raw text, so it depends on the save being written without a space after the
        // colon. The asserts on the save below need this wait.
        Assert.True(rig.host.StepUntil(() => rig.SavedPlayerData().Contains("\"currentLevelIndex\":1"), 300), "the won mission is saved");
        Assert.All(rig.Chapters.CurrentLevel!.GetComponentsInChildren<Enemy>(includeInactive: true), e => Assert.True(e.IsDead));
        Assert.True(headshots >= 6, $"{headshots} headshots"); // the walker may take it in the neck
        // Seven soldiers fall to six arrows because Front and Back share one.
        Assert.Equal(6, rig.archer.ArrowSpentCount);
        using var save = JsonDocument.Parse(rig.SavedPlayerData());
        var infos = save.RootElement.GetProperty("levelInfos");
        // The won mission has its entry, and a second one has been added for the next mission,
        // chapter 0, level 1.
        Assert.Equal(2, infos.GetArrayLength());
        var won = infos[0];
        Assert.True(won.GetProperty("isChallenge1Completed").GetBoolean());
        Assert.True(won.GetProperty("isChallenge2Completed").GetBoolean()); // every enemy killed
        Assert.True(won.GetProperty("isChallenge3Completed").GetBoolean()); // six arrows, at most eight
        Assert.Equal(0, infos[1].GetProperty("chapterIndex").GetInt32());
        Assert.Equal(1, infos[1].GetProperty("levelIndex").GetInt32());
        Assert.False(rig.Board("isPlaying").Value);
    }
}
