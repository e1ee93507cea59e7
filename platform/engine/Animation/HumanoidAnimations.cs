/*
 * Builds the animator controllers for three character kinds entirely in code. Small arrays of bone
 * angles are layered into keys, keys become compiled clips, clips become states, and states are
 * joined with transitions into layers. Each controller is built on first request and then shared,
 * so a change made to one is seen by everyone who holds it. States, triggers and parameters are
 * linked by plain strings, which must match exactly; AnimatorController.Validate checks the state
 * names but not the parameter names.
 */
using System.Numerics;
using B = Quiver.Engine.HumanBone;

namespace Quiver.Engine;

/// <summary>
/// The built-in animator controllers of the game's characters, as pose data: the soldier
/// (and heavy unit), the archer and the hostage. Angles are degrees from the rest pose
/// (standing, arms down): on a hanging limb a negative X swings it forward, on the spine and
/// head a positive X bends forward; on the left side a positive Z brings a limb in toward the
/// body, on the right side a negative Z does.
/// </summary>
public static class HumanoidAnimations
{
    /// <summary>
    /// Lazy delays the build until after the static initialisers have run. Stand is initialised
    /// further down, so building directly here would read it while still null.
    /// </summary>
    private static readonly Lazy<AnimatorController> _soldier = new(BuildSoldier);
    private static readonly Lazy<AnimatorController> _archer = new(BuildArcher);
    private static readonly Lazy<AnimatorController> _hostage = new(BuildHostage);

    /// <summary>
    /// Lists one name per controller; the aliases Get also accepts, such as "tank" and "player",
    /// are left out.
    /// </summary>
    public static IEnumerable<string> Names => new[] { "soldier", "archer", "hostage" };

    /// <summary>A built-in controller by name (letter case ignored), or null.</summary>
    public static AnimatorController? Get(string name) => name.ToLowerInvariant() switch
    {
        "soldier" or "tank" or "swat" => _soldier.Value,
        "archer" or "player" => _archer.Value,
        "hostage" => _hostage.Value,
        _ => null,
    };

    public static AnimatorController Soldier => _soldier.Value;
    public static AnimatorController Archer => _archer.Value;
    public static AnimatorController Hostage => _hostage.Value;

    // ---------------------------------------------------------------- helpers

    private readonly record struct A(B Bone, float X, float Y = 0f, float Z = 0f);

    /// <summary>
    /// Keys made this way leave the hips at rest; a clip made only of them gets setsHips = false.
    /// </summary>
    private static PoseKey Key(float time, params A[][] groups) => Key(time, Vector3.Zero, groups);

    /// <summary>
    /// Merges the groups in order, and a later group replaces a bone's whole entry instead of
    /// adding to it. Chest (2, 0, 0) followed by Chest (2, 3, 0) gives (2, 3, 0), so an override
    /// must repeat the axes it wants to keep.
    /// </summary>
    private static PoseKey Key(float time, Vector3 hips, params A[][] groups)
    {
        var k = new PoseKey { time = time, hipsOffset = hips };
        foreach (var g in groups)
            foreach (var a in g)
            {
                // Replacing in place keeps one entry per bone in the key.
                int at = k.bones.FindIndex(x => x.bone == a.Bone);
                var entry = new BoneAngles(a.Bone, new Vector3(a.X, a.Y, a.Z));
                if (at >= 0) k.bones[at] = entry;
                else k.bones.Add(entry);
            }
        return k;
    }

    /// <summary>
    /// Given a ready-made array, it returns that same array. Poses can be reused across keys
    /// because Key copies their values out.
    /// </summary>
    private static A[] G(params A[] a) => a;

    /// <summary>
    /// Pass the full period as length when looping: the time between the last key and length is
    /// spent blending back to the first key.
    /// </summary>
    private static PoseClip Clip(string name, bool loop, float length, params PoseKey[] keys)
    {
        var c = PoseClip.Make(name, loop, keys);
        c.length = length;
        // One non-zero offset makes the clip write the hips in all its keys; otherwise they are
        // left as they were.
        c.setsHips = keys.Any(k => k.hipsOffset != Vector3.Zero);
        // Compiling sorts the keys and caches their rotations once, so editing bones afterwards
        // has no effect on the pose. The keys must be complete by now.
        c.Compile();
        return c;
    }

    private static AnimatorState State(string name, PoseClip clip, float speed = 1f) => new() { name = name, clip = clip, speed = speed };

    /// <summary>
    /// With from left empty, the transition can start in any state, and the default mode If tests
    /// the trigger.
    /// </summary>
    private static AnimatorTransition OnTrigger(string trigger, string to, float duration = 0.15f) =>
        new() { to = to, duration = duration, conditions = { new AnimatorCondition(trigger) } };

    /// <summary>
    /// Has no conditions, so the exit time alone decides: 1 means after one full length of the
    /// source state.
    /// </summary>
    private static AnimatorTransition After(string from, string to, float exitTime = 1f, float duration = 0.2f) =>
        new() { from = from, to = to, exitTime = exitTime, duration = duration };

    // legs: a straight stance and the walk and run cycles, shared by every character
    private static readonly A[] Stand = G(new A(B.LeftUpperLeg, 0, 0, -3), new(B.RightUpperLeg, 0, 0, 3));

    /// <summary>
    /// Arguments are X degrees, left leg first. Thighs also get a 2 degree outward Z, so the feet
    /// do not meet.
    /// </summary>
    private static A[] Legs(float lThigh, float lKnee, float lFoot, float rThigh, float rKnee, float rFoot) => G(
        new(B.LeftUpperLeg, lThigh, 0, -2), new(B.LeftLowerLeg, lKnee), new(B.LeftFoot, lFoot),
        new(B.RightUpperLeg, rThigh, 0, 2), new(B.RightLowerLeg, rKnee), new(B.RightFoot, rFoot));

    /// <summary>
    /// Four keys a quarter period apart, the last two repeating the first two with the legs
    /// swapped. With length 1 they sit at 0, 0.25, 0.5 and 0.75, and the wrap supplies the final
    /// quarter, so the clip must be given the same length. With swing 25, the first key has the
    /// left thigh at -25 (forward) and the right at 20 (back). The hips are lowest when the legs
    /// are spread and highest as they pass.
    /// </summary>
    private static PoseKey[] Cycle(float length, float swing, float passKnee, float bob, A[] upperA, A[] upperB)
    {
        float q = length / 4f;
        return new[]
        {
            Key(0f, new Vector3(0, -bob, 0), Legs(-swing, 8, 8, swing * 0.8f, 15, -12), upperA),
            Key(q, new Vector3(0, bob, 0), Legs(0, 6, 0, -swing * 0.2f, passKnee, -5), upperA),
            Key(2 * q, new Vector3(0, -bob, 0), Legs(swing * 0.8f, 15, -12, -swing, 8, 8), upperB),
            Key(3 * q, new Vector3(0, bob, 0), Legs(-swing * 0.2f, passKnee, -5, 0, 6, 0), upperB),
        };
    }

    // ---------------------------------------------------------------- the soldier

    private static AnimatorController BuildSoldier()
    {
        // rifle carried at the hip, both hands on it
        var carry = G(new A(B.Spine, 3), new(B.Chest, 2),
            new(B.RightUpperArm, -25, 0, -15), new(B.RightLowerArm, -70), new(B.RightHand, 10),
            new(B.LeftUpperArm, -40, 0, 22), new(B.LeftLowerArm, -65), new(B.LeftHand, 0));
        // Goes after carry in a key, moving Spine from 3 to 4 and Chest from 2 to 3. Head is
        // absent from carry, so compiling copies -2 into the other idle key and the head holds
        // still.
        var carryBreath = G(new A(B.Spine, 4), new(B.Chest, 3), new(B.Head, -2));
        // Keys no hands, so the run clip leaves them untouched, unlike carry.
        var runCarry = G(new A(B.Spine, 12), new(B.Chest, 4), new(B.Head, -8),
            new(B.RightUpperArm, -35, 0, -18), new(B.RightLowerArm, -85),
            new(B.LeftUpperArm, -50, 0, 25), new(B.LeftLowerArm, -75));
        // rifle shouldered and aimed ahead
        var aim = G(new A(B.Spine, 0, -8), new(B.Chest, 0, -10), new(B.Neck, 0, 12), new(B.Head, 8, 6),
            new(B.RightUpperArm, -55, 0, 40), new(B.RightLowerArm, -95), new(B.RightHand, 0, 0, -10),
            new(B.LeftUpperArm, -80, 0, 28), new(B.LeftLowerArm, -25), new(B.LeftHand, 0),
            new(B.LeftUpperLeg, -12, 0, -6), new(B.LeftLowerLeg, 12), new(B.RightUpperLeg, 8, 0, 6), new(B.RightLowerLeg, 10));
        // Laid over aim, so the Y and Z values repeat those of aim and only X kicks: the right
        // upper arm goes from -55 to -64.
        var recoil = G(new A(B.Chest, -7, -10), new(B.Head, 4, 6), new(B.RightUpperArm, -64, 0, 40), new(B.LeftUpperArm, -88, 0, 28));

        // The second key sits at half the length, so breathing in and out each take 1.2 seconds.
        var idle = Clip("idle", true, 2.4f, Key(0f, carry, Stand), Key(1.2f, carry, carryBreath, Stand));
        // The appended Chest entry wins over the one in carry and turns the chest 3 degrees one
        // way for half the cycle, then 3 the other way.
        var walk = Clip("walk", true, 1.0f, Cycle(1.0f, 25f, 45f, 0.015f,
            G(carry.Concat(G(new A(B.Chest, 2, 3))).ToArray()), G(carry.Concat(G(new A(B.Chest, 2, -3))).ToArray())));
        var run = Clip("run", true, 0.66f, Cycle(0.66f, 45f, 95f, 0.035f,
            G(runCarry.Concat(G(new A(B.Chest, 4, 6))).ToArray()), G(runCarry.Concat(G(new A(B.Chest, 4, -6))).ToArray())));
        var aiming = Clip("aiming_idle", true, 2f, Key(0f, aim), Key(1f, aim, G(new A(B.Spine, 1, -8))));
        // The first and last keys are equal, so the loop has no jump at 0.3.
        var shooting = Clip("shooting", true, 0.3f, Key(0f, aim), Key(0.06f, aim, recoil), Key(0.3f, aim));
        // Holds the aim until 0.35, kicks by 0.42 and settles by 0.7, ending in the pose where
        // aiming_idle begins.
        var firstShoot = Clip("first_shoot", false, 0.7f, Key(0f, aim), Key(0.35f, aim), Key(0.42f, aim, recoil), Key(0.7f, aim));
        // A single key gives a still pose; length matters here only for normalized time.
        var lookDown = Clip("look_down", false, 1f, Key(0f, new Vector3(0, -0.05f, 0), carry,
            G(new A(B.Spine, 20), new(B.Chest, 12), new(B.Neck, 15), new(B.Head, 30),
              new(B.LeftUpperLeg, -18, 0, -4), new(B.LeftLowerLeg, 30), new(B.LeftFoot, -10),
              new(B.RightUpperLeg, -18, 0, 4), new(B.RightLowerLeg, 30), new(B.RightFoot, -10))));
        // Peaks at 0.08 and returns to carry. Head is keyed only at the peak, so it keeps -20
        // throughout while Spine and Chest move.
        var hit = Clip("hit", false, 0.4f, Key(0f, carry, Stand),
            Key(0.08f, carry, G(new A(B.Spine, -8), new(B.Chest, -15), new(B.Head, -20)), Stand), Key(0.4f, carry, Stand));
        var dead = Clip("dead", false, 0.5f, Key(0f, G(new A(B.Spine, -10), new(B.Head, 0, 0, 25),
            new(B.LeftUpperArm, 0, 0, -60), new(B.RightUpperArm, 0, 0, 60), new(B.LeftLowerArm, -20), new(B.RightLowerArm, -20))));
        // Thigh -80, knee 120 and foot -40 sum to zero about X, which keeps the feet level while
        // the hips drop 0.47. Change the three together. Arms, chest and head are not keyed and
        // stay with the layer below.
        var crouch = Clip("crouch", true, 1f, Key(0f, new Vector3(0, -0.47f, 0), G(new A(B.Spine, 22),
            new(B.LeftUpperLeg, -80, 0, -10), new(B.LeftLowerLeg, 120), new(B.LeftFoot, -40),
            new(B.RightUpperLeg, -80, 0, 10), new(B.RightLowerLeg, 120), new(B.RightFoot, -40))));

        // Thresholds are in the units of move_blend and rise from entry to entry; a value of 2
        // falls between walk and run.
        var movement = new AnimatorState
        {
            name = "Movement",
            blend = new BlendTree1D { parameter = "move_blend", entries = { new(0f, idle), new(1.5f, walk), new(4f, run) } },
        };
        // 0.5 lies between the idle threshold 0 and the walk threshold 1.5, so a tiny value does
        // not break a standing pose.
        var moveOn = new AnimatorCondition("move_blend", ConditionMode.Greater, 0.5f);
        // The idle trigger leads to Movement, where move_blend picks the clip. The looping aim and
        // shooting states have no timed exit, while first_shoot and hit move on by themselves
        // after one length. Nothing timed leaves dead, but the any-state triggers still apply
        // there.
        var baseLayer = new AnimatorLayer
        {
            name = "Base",
            defaultState = "Movement",
            states =
            {
                movement, State("idle", idle), State("aiming_idle", aiming), State("shooting", shooting),
                State("first_shoot", firstShoot), State("look_down", lookDown), State("hit", hit), State("dead", dead),
            },
            transitions =
            {
                OnTrigger("aiming_idle", "aiming_idle", 0.2f),
                OnTrigger("shooting", "shooting", 0.1f),
                OnTrigger("first_shoot", "first_shoot", 0.15f),
                OnTrigger("look_down", "look_down", 0.3f),
                OnTrigger("hit", "hit", 0.05f),
                OnTrigger("dead", "dead", 0.1f),
                OnTrigger("idle", "Movement", 0.2f),
                After("first_shoot", "aiming_idle"),
                After("hit", "Movement"),
                // a soldier that starts moving from a standing state walks instead of sliding
                new AnimatorTransition { from = "aiming_idle", to = "Movement", duration = 0.25f, conditions = { moveOn } },
                new AnimatorTransition { from = "look_down", to = "Movement", duration = 0.25f, conditions = { moveOn } },
                new AnimatorTransition { from = "idle", to = "Movement", duration = 0.2f, conditions = { moveOn } },
            },
        };
        // Declared with weight 0, and kept separate so a crouch can be laid over whatever Base is
        // playing.
        var crouchLayer = new AnimatorLayer { name = "Crouch", weight = 0f, defaultState = "crouch", states = { State("crouch", crouch) } };
        return new AnimatorController
        {
            name = "soldier",
            parameters =
            {
                new("move_blend", AnimatorParameterType.Float), new("firing", AnimatorParameterType.Float),
                new("aiming_idle", AnimatorParameterType.Trigger), new("shooting", AnimatorParameterType.Trigger),
                new("first_shoot", AnimatorParameterType.Trigger), new("look_down", AnimatorParameterType.Trigger),
                new("hit", AnimatorParameterType.Trigger), new("dead", AnimatorParameterType.Trigger), new("idle", AnimatorParameterType.Trigger),
            },
            layers = { baseLayer, crouchLayer },
        };
    }

    // ---------------------------------------------------------------- the archer

    private static AnimatorController BuildArcher()
    {
        var relaxed = G(new A(B.Spine, 2),
            new(B.LeftUpperArm, -12, 0, -8), new(B.LeftLowerArm, -25), new(B.LeftHand, 0, 0, 10),
            new(B.RightUpperArm, 4, 0, 8), new(B.RightLowerArm, -15));
        // Over relaxed, this changes only Spine in motion, from 2 to 3; Chest and Head are missing
        // there and so hold one value.
        var breath = G(new A(B.Spine, 3), new(B.Chest, 2), new(B.Head, -2));
        // bow arm out ahead, string hand drawn back to the chin
        var draw = G(new A(B.Spine, 0, -6), new(B.Chest, 0, -14), new(B.Neck, 0, 10), new(B.Head, 4, 10),
            new(B.LeftUpperArm, -88, 0, 14), new(B.LeftLowerArm, -4), new(B.LeftHand, 0, 0, 8),
            new(B.RightUpperArm, -78, 0, 62), new(B.RightLowerArm, -150), new(B.RightHand, 0, 0, -15),
            new(B.LeftUpperLeg, -10, 0, -8), new(B.LeftLowerLeg, 8), new(B.RightUpperLeg, 6, 0, 8), new(B.RightLowerLeg, 6));
        // Replaces just the string arm of draw, so the bow arm stays out.
        var loosed = G(new A(B.RightUpperArm, -70, 0, 75), new(B.RightLowerArm, -95), new(B.RightHand, 0, 0, 10));
        var showBow = G(new A(B.Spine, 2), new(B.Head, 14),
            new(B.LeftUpperArm, -55, 0, 24), new(B.LeftLowerArm, -70), new(B.LeftHand, 0, 0, 15),
            new(B.RightUpperArm, -20, 0, -8), new(B.RightLowerArm, -50));
        var swingA = G(new A(B.Spine, 10), new(B.Chest, 4, 6), new(B.Head, -6),
            new(B.LeftUpperArm, 30, 0, -6), new(B.LeftLowerArm, -50), new(B.RightUpperArm, -40, 0, 6), new(B.RightLowerArm, -70));
        // Mirrors swingA: the arm values trade sides and the chest turn changes sign. Cycle uses
        // each for two keys, so the arms cross between the second and third keys and again over
        // the wrap.
        var swingB = G(new A(B.Spine, 10), new(B.Chest, 4, -6), new(B.Head, -6),
            new(B.LeftUpperArm, -40, 0, -6), new(B.LeftLowerArm, -70), new(B.RightUpperArm, 30, 0, 6), new(B.RightLowerArm, -50));

        var idle = Clip("idle", true, 2.4f, Key(0f, relaxed, Stand), Key(1.2f, relaxed, breath, Stand));
        var run = Clip("run", true, 0.66f, Cycle(0.66f, 45f, 95f, 0.035f, swingB, swingA));
        var hold = Clip("hold", true, 2f, Key(0f, draw), Key(1f, draw, G(new A(B.Chest, 1, -14))));
        // The arm opens within 0.08 seconds; the equal last two keys then hold it until the exit
        // at 0.45.
        var release = Clip("release", false, 0.45f, Key(0f, draw), Key(0.08f, draw, loosed), Key(0.45f, draw, loosed));
        var show = Clip("show_weapon", true, 2f, Key(0f, showBow, Stand), Key(1f, showBow, breath, Stand));
        // A still pose that lowers the hips by 0.25 and bends the legs to match; the arms are left
        // to Base.
        var sneak = Clip("sneak", true, 1f, Key(0f, new Vector3(0, -0.25f, 0), G(new A(B.Spine, 25),
            new(B.LeftUpperLeg, -50, 0, -8), new(B.LeftLowerLeg, 80), new(B.LeftFoot, -25),
            new(B.RightUpperLeg, -50, 0, 8), new(B.RightLowerLeg, 80), new(B.RightFoot, -25))));

        // The ShowWeapon conditions test a bool, so entering and leaving take opposite modes, If
        // and IfNot. The trigger transitions can leave show_weapon too, since they start from any
        // state.
        var baseLayer = new AnimatorLayer
        {
            name = "Base",
            defaultState = "idle",
            states = { State("idle", idle), State("run", run), State("hold", hold), State("release", release), State("show_weapon", show) },
            transitions =
            {
                OnTrigger("idle", "idle", 0.2f),
                OnTrigger("run", "run", 0.15f),
                OnTrigger("hold", "hold", 0.25f),
                OnTrigger("release", "release", 0.05f),
                After("release", "idle", 1f, 0.3f),
                new AnimatorTransition { to = "show_weapon", duration = 0.3f, conditions = { new AnimatorCondition("ShowWeapon") } },
                new AnimatorTransition { from = "show_weapon", to = "idle", duration = 0.3f, conditions = { new AnimatorCondition("ShowWeapon", ConditionMode.IfNot) } },
            },
        };
        var sneakLayer = new AnimatorLayer { name = "Sneak", weight = 0f, defaultState = "sneak", states = { State("sneak", sneak) } };
        return new AnimatorController
        {
            name = "archer",
            parameters =
            {
                new("idle", AnimatorParameterType.Trigger), new("run", AnimatorParameterType.Trigger),
                new("hold", AnimatorParameterType.Trigger), new("release", AnimatorParameterType.Trigger),
                new("ShowWeapon", AnimatorParameterType.Bool),
            },
            layers = { baseLayer, sneakLayer },
        };
    }

    // ---------------------------------------------------------------- the hostage

    private static AnimatorController BuildHostage()
    {
        var handsUp = G(new A(B.Spine, -2), new(B.Head, 6),
            new(B.LeftUpperArm, -20, 0, -150), new(B.LeftLowerArm, -70), new(B.LeftHand, 0),
            new(B.RightUpperArm, -20, 0, 150), new(B.RightLowerArm, -70), new(B.RightHand, 0));
        // Shifts the upper arms by 4 degrees on two axes and turns the head; the forearms keep the
        // handsUp values.
        var tremble = G(new A(B.Head, 2, 5), new(B.LeftUpperArm, -24, 0, -146), new(B.RightUpperArm, -24, 0, 146));
        var clip = Clip("hands_up", true, 1.6f, Key(0f, handsUp, Stand), Key(0.8f, handsUp, tremble, Stand));
        // One looping state with no parameters or transitions, so the controller itself never
        // leaves it.
        return new AnimatorController
        {
            name = "hostage",
            layers = { new AnimatorLayer { name = "Base", defaultState = "hands_up", states = { State("hands_up", clip) } } },
        };
    }
}
