/*
 * Checks what happens when a hostage is hit: its bones are released, the kill is counted and
 * reported, and the dead panel appears after a delay unless the mission is already over or the
 * level is gone. Setup builds the hostage on a RulesRig level, and each test hits its
 * DamageReceiver and then steps the host to let time pass. The kill count is read through
 * GlobalBinder and the failure text from the rig's panel. Setup owns the rig, so disposing it ends
 * the level.
 */
using Quiver.Engine;
using Quiver.Game.Enemies;
using Quiver.Game.Flow;
using Quiver.Game.Tests.Rules;

namespace Quiver.Game.Tests.Enemies;

/// <summary>A hostage among the first step's guards of a two-step level with the death panel.</summary>
public class HostageTests
{
    /// <summary>
    /// The receiver and the hostage hold references to the same SharedInt, which is how a hit on
    /// the receiver reaches the hostage; give them separate values and Hit would no longer kill it.
    /// </summary>
    private sealed class Setup : IDisposable
    {
        public readonly RulesRig rig = new((root, _) => root.AddComponent<BasicLevelController>().arrowCount = 5);
        public readonly HostageController hostage;
        public readonly DamageReceiver receiver;
        public readonly RigidBody[] bones;
        public readonly Animator animator;

        public Setup()
        {
            var health = new SharedInt { name = "hostageHealth", initialValue = 1 };
            var o = SceneObject.CreateDetached("Hostage");
            receiver = o.AddComponent<DamageReceiver>();
            receiver.health = SharedIntRef.Of(health);
            animator = o.AddComponent<Animator>();
            hostage = o.AddComponent<HostageController>();
            hostage.health = SharedIntRef.Of(health);
            var list = new List<RigidBody>();
            foreach (var name in new[] { "Chest", "Head" })
            {
                var b = RulesRig.Child(o, name);
                b.AddComponent<SphereCollider>().radius = 0.1f;
                var body = b.AddComponent<RigidBody>();
                // The bones start out non-kinematic, so a test that finds them kinematic proves
                // that the hostage froze them itself.
                body.isKinematic = false;
                list.Add(body);
            }
            bones = list.ToArray();
            // The hostage joins the step after its health references and bones are in place, so
            // nothing runs on a half-built object.
            o.Attach(null, rig.steps[0].transform);
            rig.host.Step();
            rig.Announce();
        }

        public int Killed => GlobalBinder.Instance!.killedHostageCount!.Value;
        /// <summary>
        /// Null stands for a hidden panel, which lets a test tell "not failed yet" from a panel
        /// that shows some text.
        /// </summary>
        public string? Panel => rig.deadPanel.IsShown ? rig.deadPanel.infoText!.text : null;

        public void Dispose() => rig.Dispose();
    }

    [Fact]
    public void AliveItStandsInItsAnimationAndCountsForNoStep()
    {
        using var s = new Setup();
        Assert.All(s.bones, b => Assert.True(b.isKinematic));
        Assert.DoesNotContain(s.rig.steps[0].Targets, e => e.gameObject == s.hostage.gameObject);
        Assert.IsAssignableFrom<Quiver.Game.Player.IHostage>(s.hostage);
    }

    // how it dies, how slow the game runs meanwhile, and when the panel shows, in real seconds
    [Theory]
    [InlineData("an arrow", 1, 1f)]
    [InlineData("an explosion", 3, 1f)]
    [InlineData("an arrow in bullet time", 1, 0.2f)]
    public void KilledItFallsCountsOnceReportsAndTheMissionFailsOneRealSecondLater(string how, int damage, float timeScale)
    {
        using var s = new Setup();
        s.rig.host.World.Clock.TimeScale = timeScale;
        s.receiver.Hit(damage);
        s.receiver.Hit(1); // a second arrow in a body that has already fallen
        Assert.All(s.bones, b => Assert.False(b.isKinematic));
        int killed = s.rig.host.World.Layers.NameToLayer("Killed");
        // The layer is checked if the project defines it; a negative index means that there is no
        // such layer to compare with.
        if (killed >= 0) Assert.All(s.bones, b => Assert.Equal(killed, b.gameObject.layer));
        Assert.False(s.animator.enabled);
        Assert.Equal(1, s.Killed);
        Assert.Single(s.rig.services.Analytics.Design("Hostage_Kill:5"));

        // The two waits bracket the one-second delay: nothing at 0.95 s, the panel at 1.05 s. At a
        // time scale of 0.2 only about 0.21 s of game time has passed by then, so a delay counted
        // in game time would fail the third case.
        s.rig.host.StepSeconds(0.95f);
        Assert.True(s.Panel is null, how + ": the body falls first");
        s.rig.host.StepSeconds(0.1f);
        Assert.Equal(HostageController.KilledText, s.Panel);
        // The literal pins the wording, since comparing with the constant alone would pass
        // whatever it said.
        Assert.Equal("YOU KILL THE HOSTAGES!", s.Panel);
        Assert.False(s.rig.isPlaying.Value);
    }

    [Fact]
    public void TheStepIsNotClearedOnceAHostageIsDeadEvenWhenItsLastEnemyFalls()
    {
        using var s = new Setup();
        var guardHealth = new SharedInt { name = "guardHealth", initialValue = 1 };
        var guard = SceneObject.CreateDetached("Guard");
        guard.AddComponent<Enemy>().health = SharedIntRef.Of(guardHealth);
        guard.Attach(null, s.rig.steps[1].transform);
        s.rig.host.Step();
        s.rig.steps[0].Begin();
        s.receiver.Hit(1);
        // ToList copies the targets first, because a death can take an enemy out of the list that
        // is being walked.
        foreach (var e in s.rig.steps[0].Targets.ToList()) e.Death();
        s.rig.host.Step(3);
        Assert.NotEqual(LevelStep.StepState.Clear, s.rig.steps[0].State);
    }

    [Fact]
    public void AHostageKilledAfterTheMissionIsWonDoesNotFailIt()
    {
        using var s = new Setup();
        // The flag drops before the hit, so the kill is still counted while the failure is
        // withheld; 2 s is twice the delay.
        s.rig.isPlaying.Value = false; // the mission was won the moment before the arrow arrived
        s.receiver.Hit(1);
        s.rig.host.StepSeconds(2f);
        Assert.Null(s.Panel);
        Assert.Equal(1, s.Killed);
    }

    [Fact]
    public void TheDelayedFailureDiesWithTheLevelOnARestart()
    {
        using var s = new Setup();
        s.receiver.Hit(1);
        s.rig.host.StepSeconds(0.5f);
        // The level goes halfway through the one-second delay, and the following 1.5 s run well
        // past the moment when the panel would have shown.
        SceneObject.Destroy(s.rig.level.gameObject);
        s.rig.host.StepSeconds(1.5f);
        Assert.Null(s.Panel);
    }
}
