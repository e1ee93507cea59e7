/*
 * Runs the staged gallery scene in a headless world and inspects it at two moments of the same
 * run. After one second a soldier must be down with a single finished arrow in him; two seconds
 * later a launcher's volley must have left at least five arrows in a soldier who still stands. The
 * scene does its own shooting, so the test only loads, steps and looks.
 */
using Quiver.Engine;
using Quiver.Game.Enemies;
using Quiver.Game.Player;

namespace Quiver.Game.Tests.Arrows;

/// <summary>The staged shots of the gallery scene, with the shipped arrow and soldier.</summary>
public class GalleryTests
{
    [Fact]
    public void TheShippedArrowFellsTheFirstSoldierAndTheVolleyKeepsStrikingTheSecond()
    {
        using var rig = new ShotRig(ground: false, content: true);
        var op = rig.host.World.Scenes.LoadSceneAsync("hitsfixtures:hits_gallery.json");
        Assert.True(rig.host.StepUntil(() => op.IsDone, 300));
        Assert.False(op.Failed, op.Error);
        var scene = rig.host.World.Scenes.GetSceneByPath("hitsfixtures:hits_gallery.json")!;
        SceneObject Root(string name) => scene.Roots.First(r => r.name == name);

        rig.host.StepSeconds(1f);
        var felled = Root("Felled");
        Assert.True(felled.GetComponent<Enemy>()!.IsDead);
        Assert.True(felled.GetComponent<SoldierController>()!.HasFallen);
        var stuck = felled.GetComponentsInChildren<Arrow>();
        Assert.Single(stuck);
        Assert.True(stuck[0].IsFinished);

        rig.host.StepSeconds(2f);
        var volley = Root("Volley").GetComponent<ArrowLauncher>()!;
        // Three seconds have run since the load finished, and the range tolerates a shot more or
        // less at either end.
        Assert.InRange(volley.Shots, 6, 8);
        var struck = Root("Struck");
        Assert.False(struck.GetComponent<Enemy>()!.IsDead); // he is staged to stand
        Assert.True(struck.GetComponentsInChildren<Arrow>().Length >= 5, "the volley's arrows stick in him");
        Assert.Equal(0, rig.host.World.Scenes.FindObjectsOfType<Arrow>().Count(a => a.IsFlying && !a.IsFinished && a.transform.position.Z > 11f));
    }
}
