/*
 * Checks the text a challenge shows and the rule that decides whether it was met. The status tests
 * build a Counts, which wires a real ChallengeManager to shared counters, then set the counters
 * directly and ask the manager for its verdict. No mission is played. Of maps a challenge type to
 * its counter, so the same loop can fill, watch or check them all.
 */
using Quiver.Engine;
using Quiver.Game.Flow;

namespace Quiver.Game.Tests.Challenges;

/// <summary>A mission's challenges: their lines and whether the counts of the mission met them.</summary>
public class ChallengeTests
{
    /// <summary>
    /// Only the headshot and arrow lines print a number. Headshot goals of 0 and 1 both read in the
    /// singular, and a piercing goal of 2 still reads as one shot.
    /// </summary>
    [Theory]
    [InlineData(ChallengeType.Headshot, 1, "HEADSHOT THE ENEMY")]
    [InlineData(ChallengeType.Headshot, 0, "HEADSHOT THE ENEMY")]
    [InlineData(ChallengeType.Headshot, 3, "HEADSHOT 3 ENEMIES")]
    [InlineData(ChallengeType.PiercingShot, 2, "MAKE A PIERCING SHOT")]
    [InlineData(ChallengeType.Explosion, 1, "CREATE AN EXPLOSION")]
    [InlineData(ChallengeType.Trap, 1, "ACTIVATE A TRAP")]
    [InlineData(ChallengeType.Arrow, 5, "USE 5 ARROWS OR LESS")]
    [InlineData(ChallengeType.KillAllEnemies, 7, "KILL ALL ENEMIES")]
    public void EachChallengeReadsAsTheLobbyShowsIt(ChallengeType type, int goal, string text) =>
        Assert.Equal(text, new ChallengeInfo { challengeType = type, goal = goal }.GetChallengeText());

    /// <summary>
    /// The counters are created first and then handed to the manager, so writing to a field here
    /// changes what the manager reads.
    /// </summary>
    private sealed class Counts
    {
        public readonly ShippedBoard board = new(withBinder: false);
        public readonly SharedInt headshots;
        public readonly SharedInt piercings;
        public readonly SharedInt explosions;
        public readonly SharedInt traps;
        public readonly SharedInt arrows;
        public readonly SharedInt kills;
        public readonly ChallengeManager manager;

        public Counts(HeadlessHost host)
        {
            headshots = board.Int("headshotCount");
            piercings = board.Int("piercingShotCount");
            explosions = board.Int("explosionCount");
            traps = board.Int("trapUseCount");
            arrows = board.Int("arrowUseCount");
            kills = board.Int("killCount");
            var o = new SceneObject("Managers");
            manager = o.AddComponent<ChallengeManager>();
            manager.headshotCount = headshots;
            manager.piercingShotCount = piercings;
            manager.explosionShotCount = explosions;
            manager.trapCount = traps;
            manager.usedArrowCount = arrows;
            manager.killCount = kills;
            // One frame runs with every counter assigned, before a test uses the manager.
            host.Step();
        }

        /// <summary>
        /// The last arm serves KillAllEnemies, and would also return the kills for a value outside
        /// the enum.
        /// </summary>
        public SharedInt Of(ChallengeType t) => t switch
        {
            ChallengeType.Headshot => headshots,
            ChallengeType.PiercingShot => piercings,
            ChallengeType.Explosion => explosions,
            ChallengeType.Trap => traps,
            ChallengeType.Arrow => arrows,
            _ => kills,
        };
    }

    [Theory]
    [InlineData(ChallengeType.Headshot, 1, 1, true)]
    [InlineData(ChallengeType.Headshot, 3, 2, false)]
    [InlineData(ChallengeType.PiercingShot, 1, 0, false)]
    [InlineData(ChallengeType.PiercingShot, 2, 3, true)]
    [InlineData(ChallengeType.Explosion, 1, 1, true)]
    [InlineData(ChallengeType.Trap, 2, 1, false)]
    // at most the goal in arrows
    [InlineData(ChallengeType.Arrow, 5, 5, true)]
    [InlineData(ChallengeType.Arrow, 5, 6, false)]
    [InlineData(ChallengeType.Arrow, 5, 0, true)]
    // the goal is the level's enemies: a kill-all goal above the kills made is missed
    [InlineData(ChallengeType.KillAllEnemies, 4, 4, true)]
    [InlineData(ChallengeType.KillAllEnemies, 5, 4, false)]
    public void AChallengeIsMetByTheMatchingCount(ChallengeType type, int goal, int count, bool met)
    {
        using var host = new HeadlessHost();
        var c = new Counts(host);
        // the other counts are high, so only the matching one can decide
        foreach (var t in Enum.GetValues<ChallengeType>()) c.Of(t).Value = t == ChallengeType.Arrow ? 0 : 99;
        // Set after the loop, which would otherwise overwrite it. For a piercing goal of 1 and a
        // count of 0, reading any of the counters left at 99 would wrongly report success. Arrows
        // are left at 0 because there the low count is the one that succeeds.
        c.Of(type).Value = count;
        Assert.Equal(met, c.manager.CheckChallengeStatus(new ChallengeInfo { challengeType = type, goal = goal }));
    }

    [Fact]
    public void AChallengeTypeTheGameDoesNotKnowIsNeverMetAndHasNoText()
    {
        using var host = new HeadlessHost();
        var c = new Counts(host);
        // C# lets any number be cast to the enum. With a goal of 0 even an empty count would be
        // enough, so only the unknown type can make the answer false.
        var unknown = new ChallengeInfo { challengeType = (ChallengeType)9, goal = 0 };
        Assert.False(c.manager.CheckChallengeStatus(unknown));
        Assert.Equal("", unknown.GetChallengeText());
    }

    [Fact]
    public void TheCountsGoBackSilentlyAfterAMission()
    {
        using var host = new HeadlessHost();
        var c = new Counts(host);
        c.headshots.Value = 2;
        c.kills.Value = 5;
        c.arrows.Value = 7;
        int heard = 0;
        // The listeners are added after the counts are set, so only changes made by the reset
        // could be heard.
        foreach (var t in Enum.GetValues<ChallengeType>()) c.Of(t).ChangeEvent.Register(() => heard++);
        c.manager.ResetCompareValues();
        Assert.Equal(0, heard);
        Assert.All(Enum.GetValues<ChallengeType>(), t => Assert.Equal(0, c.Of(t).Value));
        // Seven arrows would have missed a goal of 0, so a pass shows the manager judging by the
        // reset count.
        Assert.True(c.manager.CheckChallengeStatus(new ChallengeInfo { challengeType = ChallengeType.Arrow, goal = 0 }));
    }
}
