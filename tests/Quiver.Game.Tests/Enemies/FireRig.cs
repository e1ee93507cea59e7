using System.Numerics;
using Quiver.Engine;
using Quiver.Game.Enemies;
using Quiver.Game.Flow;
using Quiver.Game.Sound;
using Quiver.Game.Tests.Arrows;
using Archer = Quiver.Game.Player.Player;

namespace Quiver.Game.Tests.Enemies;

/// <summary>
/// A headless world with the shipped board, the archer standing at the origin facing +Z with
/// the shipped health, receiver and aim points, the shipped hit permission manager, and
/// weapons made from the shipped rifle prefab wherever the test stands them. Every sound
/// request goes into a journal.
/// </summary>
internal sealed class FireRig : IDisposable
{
    public readonly HeadlessHost host;
    public readonly ShippedBoard board;
    public readonly RecordingServices services;
    public readonly SoundJournal sounds;
    public readonly SharedBool canHit;
    public readonly SharedBool alarm;
    public readonly SharedBool isBulletTime;
    public readonly SharedInt health;
    public readonly IntSignal levelCreateEvent;
    public readonly Signal levelEndEvent;
    public readonly Archer archer;
    public readonly DamageReceiver receiver;
    public readonly SoldierAimController aim;
    public readonly EnemyHitManager hitManager;

    public static readonly string[] SoundNames = ["shoot_rifle_default", "shoot_rifle_bulletTime", "bullet_whiz", "glass_shatter", "headshot", "player_hurt", "mission_fail"];

    public FireRig(int seed = 3, float frameTime = 1f / 60f)
    {
        host = new HeadlessHost(seed: seed, frameTime: frameTime);
        host.World.RethrowErrors = true;
        board = new ShippedBoard(host.World);
        services = RecordingServices.Install(host.World);
        var library = new MemorySoundLibrary();
        foreach (var name in SoundNames)
            library.Add(name, new SoundItem { items = { new SoundVariant { synth = new SynthPatch { duration = 0.3f, layers = { new SynthLayer { freq = 440 } } } } } });
        SoundLibrary.Install(host.World, library);
        canHit = board.Bool("enemySoldierCanHit");
        alarm = board.Bool("alarm");
        isBulletTime = board.Bool("isBulletTime");
        health = board.Int("playerHealth");
        levelCreateEvent = board.Asset<IntSignal>("levelCreateEvent");
        levelEndEvent = board.Asset<Signal>("levelEndEvent");

        var managers = new SceneObject("EnemyFire");
        sounds = managers.AddComponent<SoundJournal>();
        hitManager = managers.AddComponent(new EnemyHitManager
        {
            canHit = canHit, alarm = alarm, hitInterval = board.Float("hitInterval"), levelCreateEvent = levelCreateEvent,
        }) as EnemyHitManager ?? throw new InvalidOperationException();

        // the archer as the shipped prefab sets its health and aim points
        var o = SceneObject.CreateDetached("Archer");
        o.tag = "Player";
        archer = o.AddComponent<Archer>();
        receiver = o.AddComponent(new DamageReceiver { health = SharedIntRef.Of(health), canPenetrable = false }) as DamageReceiver ?? throw new InvalidOperationException();
        aim = o.AddComponent<SoldierAimController>();
        o.Attach();
        host.Step();
    }

    /// <summary>A weapon from the shipped rifle prefab standing at <paramref name="at"/>, facing the archer.</summary>
    public GunfireController Weapon(Vector3 at)
    {
        var prefab = board.content.GetPrefab("rifle") ?? throw new InvalidOperationException("no rifle prefab");
        var o = prefab.Instantiate(at, MathQ.LookRotation(Vector3.Normalize(new Vector3(-at.X, 0, -at.Z)), Vector3.UnitY));
        return o.GetComponent<GunfireController>()!;
    }

    public List<Bullet> Bullets() => host.World.Scenes.FindObjectsOfType<Bullet>().ToList();

    public List<string> Design(string prefix) => services.Analytics.Events
        .Where(e => e.Kind == AnalyticsKind.Design && e.Name!.StartsWith(prefix, StringComparison.Ordinal)).Select(e => e.Name!).ToList();

    public void Dispose() => host.Dispose();
}
