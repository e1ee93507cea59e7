using System.Numerics;
using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Enemies;
using Quiver.Game.Flow;
using Quiver.Game.Player;
using Quiver.Game.Tests.Chapters;
using Archer = Quiver.Game.Player.Player;

namespace Quiver.Game.Tests.Aim;

/// <summary>
/// The shipped game booted from an empty data folder into its first mission, and a finger that
/// aims as a player does: press, wait out the draw, drag until a point sits under the screen's
/// centre, lift. What it steers by is the picture: where the point shows on screen.
/// </summary>
internal sealed class PointerAim : IDisposable
{
    public readonly MainSceneRig rig;
    private Vector2 _pointer;

    public HeadlessHost host => rig.host;
    public Archer archer => Archer.Instance!;
    public PlayerAimController aim => archer.GetComponent<PlayerAimController>()!;
    public SharedBool isAimOnTarget => aim.isAimOnTarget!;
    public Vector2 Centre => new(host.World.Screen.Width * 0.5f, host.World.Screen.Height * 0.5f);

    public PointerAim(int seed = 1, int width = 1280, int height = 720, float frameTime = 1f / 60f)
    {
        rig = new MainSceneRig(width: width, height: height, frameTime: frameTime);
        host.World.Random.Reseed(seed);
        Assert.True(rig.StepUntil(() => rig.LevelReady, 30), "the first mission loads");
        // these tests are about the aim, not about being shot at: the soldiers look nowhere
        foreach (var eyes in rig.Chapters.LevelScene!.Roots.SelectMany(r => r.GetComponentsInChildren<ViewController>(includeInactive: true)))
            eyes.viewDistance = 0f;
        host.Tap(rig.Lobby.GetComponentInChildren<Button>()!);
        host.Step(2);
        Assert.True(GlobalBinder.Instance!.isPlaying!.Value);
        _pointer = Centre;
    }

    public StepController Steps => rig.Chapters.CurrentLevel!.stepController!;

    /// <summary>A soldier of the mission by name, wherever it stands in the level.</summary>
    public Enemy Soldier(string name) =>
        rig.Chapters.LevelScene!.Roots.First(r => r.name == "Level").transform.FindDeep(name)?.gameObject.GetComponent<Enemy>()
        ?? throw new InvalidOperationException($"no soldier {name} in the mission");

    public static Vector3 HeadOf(Enemy e) => e.GetComponent<SoldierModel>()!.Rig!.GetBone(HumanBone.Head)!.TransformPoint(new Vector3(0f, 0.11f, 0f));
    public static Vector3 ChestOf(Enemy e) => e.GetComponent<SoldierModel>()!.Rig!.GetBone(HumanBone.Chest)!.TransformPoint(new Vector3(0f, 0.12f, 0f));

    /// <summary>Kills what is left of the current step until the named soldier's step is the one being played, and the archer stands ready.</summary>
    public void PlayUpTo(Enemy soldier)
    {
        for (int guard = 0; guard < 10 && Steps.current is { } step && !step.Targets.Contains(soldier); guard++)
        {
            foreach (var e in step.Targets.ToArray()) e.GetComponent<DamageReceiver>()!.Hit(1000);
            Assert.True(host.StepUntil(() => Steps.current != step, 600), "the step clears");
        }
        WaitReady();
    }

    public void WaitReady()
    {
        Assert.True(host.StepUntil(() =>
            archer.isIdle is { Value: true } && archer.holding is not { Value: true } && archer.IsThrowCycleRunning
            && archer.CurrentLevelStep is { State: LevelStep.StepState.Active } s && s.GetComponent<MovementPointController>() is not { IsRunning: true }
            && GlobalBinder.Instance!.isBulletTime is not { Value: true }, 1200), "the archer stands ready");
        host.Step(20);
    }

    /// <summary>Presses and holds until the draw is done.</summary>
    public void Draw()
    {
        _pointer = Centre;
        host.Pointer(_pointer, true);
        Assert.True(host.StepUntil(() => archer.aimMode is { Value: true }, (int)MathF.Round(2f / host.FrameTime)), "the draw ends in aim");
    }

    /// <summary>Drags the held finger for a while so that <paramref name="point"/> shows under the screen's centre.</summary>
    public float Steer(Func<Vector3> point, float seconds)
    {
        float off = float.MaxValue;
        for (int i = 0; i < (int)(seconds * 60); i++)
        {
            var s = MainCamera.WorldToScreenPoint(point());
            var error = new Vector2(s.X, s.Y) - Centre;
            off = error.Length();
            float h = host.World.Screen.Height;
            float fov = MathF.Max(MainCamera.fieldOfView, 1f) * MathQ.Deg2Rad;
            float pxPerPointer = aim.aimSpeed * Time.deltaTime * MathQ.Deg2Rad * (h * 0.5f / MathF.Tan(fov * 0.5f));
            _pointer += error * (0.12f / MathF.Max(pxPerPointer, 1e-4f));
            host.Pointer(_pointer, true);
            host.Step();
        }
        return off;
    }

    /// <summary>Lifts the finger; the arrow leaves a frame later.</summary>
    public void Lift()
    {
        host.Pointer(_pointer, false);
        host.Step();
    }

    public void PressAt(Vector2 at)
    {
        _pointer = at;
        host.Pointer(at, true);
        host.Step();
    }

    public T Find<T>() where T : class => rig.Find<T>();

    /// <summary>Lifts the finger and lets the arrow fly to its end.</summary>
    public void Release()
    {
        host.Pointer(_pointer, false);
        host.Step();
        Assert.True(host.StepUntil(() => archer.aimMode is not { Value: true } && !FlyingArrow(), 600));
        host.Step(30);
    }

    private bool FlyingArrow() => host.World.Scenes.FindObjectsOfType<Arrow>().Any(a => a.IsFlying);

    public void Dispose() => rig.Dispose();
}
