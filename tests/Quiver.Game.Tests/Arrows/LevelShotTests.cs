/*
 * Fires real arrows at soldiers of the loaded test level and compares what the rig's journals
 * recorded. The table test turns an aim string into a point, shoots, flies the arrow to its end,
 * then checks events and sounds in exact order and the healths left. The other tests cover how
 * heads are recognised and what happens to a body with an arrow in it. Each test builds its own
 * rig, so kills and healths start afresh.
 */
using System.Numerics;
using Quiver.Engine;
using Quiver.Game.Enemies;
using Quiver.Game.Player;

namespace Quiver.Game.Tests.Arrows;

/// <summary>Shots from the first step's shooting point of the test level, one per row.</summary>
public class LevelShotTests
{
    /// <summary>The bow, at the first step's shooting point, at the archer's eye height.</summary>
    private static readonly Vector3 Bow = new(0, 1.6f, 2);

    /// <summary>
    /// A row holds a label for the failure message, an aim string for AimPoint, the journal entries
    /// in order, the sound keys in order, and the healths to find afterwards. In the piercing row
    /// the first head gives "kill 1" and "piercing", and the arrow flies on to "kill 2" and
    /// "finish"; "onAir False" comes once, after the first hit.
    /// </summary>
    public static TheoryData<string, string, string[], string[], string[]> Shots => new()
    {
        {
            "body shot", "Step1/Lone:Soldier_Chest",
            ["onAir True", "design Arrow_Hit:3", "kill 1", "health Lone 0", "finish", "hitEvent Soldier_Chest", "onAir False"],
            ["release_explosive", "hit"],
            ["Lone 0", "Front 1", "Back 1"]
        },
        {
            "headshot", "Step1/Lone:Soldier_Head",
            ["onAir True", "design Arrow_Hit:3", "headshot", "kill 1", "health Lone 0", "finish", "hitEvent Soldier_Head", "onAir False"],
            ["release_explosive", "hit"],
            ["Lone 0", "Front 1", "Back 1"]
        },
        {
            "piercing shot through two in a line", "Step1/Front:Soldier_Head",
            [
                "onAir True", "design Arrow_Hit:3", "headshot", "kill 1", "health Front 0", "piercing", "hitEvent Soldier_Head", "onAir False",
                "design Arrow_Hit:3", "headshot", "kill 2", "health Back 0", "finish", "hitEvent Soldier_Head",
            ],
            ["release_explosive", "hit", "hit"],
            ["Lone 1", "Front 0", "Back 0"]
        },
        {
            "miss into the ground", "ground:2,0,8",
            ["onAir True", "finish", "hitEvent Ground", "onAir False"],
            ["release_explosive", "hit_ground"],
            ["Lone 1", "Front 1", "Back 1"]
        },
        {
            "soldier behind cover", "Step1/Hidden:Soldier_Chest",
            ["onAir True", "finish", "hitEvent Cover", "onAir False"],
            ["release_explosive", "hit"],
            ["Hidden 1"]
        },
        {
            "breakable wall and the soldier behind it", "Step1/Planked:Soldier_Head",
            ["onAir True", "onAir False", "design Arrow_Hit:3", "headshot", "kill 1", "health Planked 0", "finish", "hitEvent Soldier_Head"],
            ["release_explosive", "hit"],
            ["Planked 0", "Lone 1"]
        },
    };

    [Theory]
    [MemberData(nameof(Shots))]
    public void AShotOnTheTestLevel(string shot, string aim, string[] events, string[] sounds, string[] healths)
    {
        using var rig = ShotRig.OnTestLevel();
        // The level's soldiers do not journal their health until watched; without this the "health
        // Lone 0" entries would be missing.
        foreach (var name in new[] { "Lone", "Front", "Back", "Hidden", "Planked" }) rig.Watch("Steps/Step1/" + name);
        // The journals are compared whole, so whatever loading the level put in them has to go
        // before the shot.
        rig.log.Clear();
        rig.sounds.Clear();

        var arrow = rig.Shoot(Bow, AimPoint(rig, aim));
        rig.Fly(arrow);
        // One more frame runs after the flight, so a late extra event or sound would also show up
        // in the comparison.
        rig.host.Step();

        Assert.True(arrow.IsFinished, shot);
        Assert.Equal(events, rig.log.entries);
        Assert.Equal(sounds, rig.sounds.Effects());
        foreach (var h in healths)
        {
            // "Lone 0" splits into the soldier's name and the health expected of him.
            var (name, value) = (h.Split(' ')[0], int.Parse(h.Split(' ')[1]));
            Assert.Equal(value, rig.Find("Steps/Step1/" + name).GetComponent<DamageReceiver>()!.Health);
        }
    }

    private static Vector3 AimPoint(ShotRig rig, string aim)
    {
        if (aim.StartsWith("ground:", StringComparison.Ordinal))
        {
            // "ground:2,0,8" becomes the point (2, 0, 8).
            var p = aim["ground:".Length..].Split(',').Select(float.Parse).ToArray();
            return new Vector3(p[0], p[1], p[2]);
        }
        // "Step1/Lone:Soldier_Chest" gives the soldier's path below Steps and the name of the zone
        // whose centre is aimed at.
        var parts = aim.Split(':');
        return ShotRig.Centre(rig.Zone("Steps/" + parts[0], parts[1]));
    }

    [Fact]
    public void TheShippedSoldiersHeadIsItsOnlyHeadAndEveryBoneIsFleshThatTakesAShotAsDealt()
    {
        using var rig = ShotRig.OnTestLevel();
        var rigOf = rig.Find("Steps/Step1/Lone").GetComponentInChildren<HumanoidRig>()!;
        // The index is cast straight to HumanBone, so the loop relies on the bones being numbered
        // from 0 without gaps.
        for (int i = 0; i < HumanBones.Count; i++)
        {
            var bone = rigOf.GetBone((HumanBone)i)!;
            var zone = bone.gameObject.GetComponent<HitZone>();
            Assert.True(zone is not null, $"{bone.gameObject.name} is a hit zone");
            Assert.Equal((HumanBone)i == HumanBone.Head, zone!.isHead);
            Assert.Equal(1f, zone.damageMultiplier);
            Assert.All(bone.gameObject.GetComponents<Collider>(), c => Assert.Equal(SurfaceKind.Flesh, c.surface));
        }
    }

    [Fact]
    public void ARenamedHeadIsStillAHead()
    {
        using var rig = ShotRig.OnTestLevel();
        var head = rig.Zone("Steps/Step1/Lone", "Soldier_Head");
        // The names are crossed on purpose: the real head loses the word and a chest gains it, so
        // telling heads by name would fail one of the two shots.
        head.gameObject.name = "Noggin";
        var chest = rig.Zone("Steps/Step1/Front", "Soldier_Chest");
        chest.gameObject.name = "Front_Head";
        rig.log.Clear();

        rig.Fly(rig.Shoot(Bow, ShotRig.Centre(head)));
        // Entry 0 is "onAir True", so the two entries after it are the ones that tell a headshot.
        Assert.Equal(["design Arrow_Hit:3", "headshot"], rig.log.entries.Skip(1).Take(2));
        Assert.Contains("hitEvent Noggin", rig.log.entries);

        // Without this the first shot's "headshot" would still be there and fail the last
        // assertion.
        rig.log.Clear();
        rig.Fly(rig.Shoot(Bow, ShotRig.Centre(chest)));
        Assert.Contains("hitEvent Front_Head", rig.log.entries);
        Assert.DoesNotContain("headshot", rig.log.entries);
    }

    [Fact]
    public void AKilledSoldierFallsWithTheArrowStuckInIt()
    {
        using var rig = ShotRig.OnTestLevel();
        var head = rig.Zone("Steps/Step1/Lone", "Soldier_Head");
        // A copy of the position taken before the shot; the last assertion uses it to prove the
        // head really started high.
        var standing = head.transform.position;
        var arrow = rig.Shoot(Bow, ShotRig.Centre(head));
        rig.Fly(arrow);
        Assert.Same(head.transform, arrow.transform.parent);
        var model = rig.Find("Steps/Step1/Lone").GetComponent<SoldierController>()!;
        Assert.True(model.HasFallen);
        rig.host.StepSeconds(3f);
        Assert.True(head.transform.position.Y < 0.6f, $"the head came down to the ground (at {head.transform.position.Y:0.00})");
        Assert.True(Vector3.Distance(arrow.transform.position, head.transform.position) < 0.4f, "the arrow rode down with the head");
        Assert.Equal(rig.host.World.Layers.NameToLayer("Killed"), head.gameObject.layer);
        Assert.True(standing.Y > 1.5f);
    }
}
