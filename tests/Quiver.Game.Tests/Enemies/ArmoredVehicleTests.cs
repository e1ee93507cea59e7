using System.Numerics;
using Quiver.Engine;
using Quiver.Game.Enemies;
using Quiver.Game.Flow;
using Quiver.Game.Sound;
using Quiver.Game.Tests.Arrows;

namespace Quiver.Game.Tests.Enemies;

/// <summary>
/// Armored vehicles of the shipped prefab in a small fixture scene (two of them, 12 apart on one
/// looping route), on the manual clock: their route, their flames, their explosion and wreck,
/// and each one's own engine sound.
/// </summary>
public class ArmoredVehicleTests
{
    private sealed class Convoy : IDisposable
    {
        public readonly HeadlessHost host = new(frameTime: 1f / 60f);
        public readonly ShippedBoard board;
        public readonly LevelStep step;
        public readonly SceneObject lead, second;
        public int explosions;

        /// <param name="health">both vehicles' starting health; the prefab's when null</param>
        /// <param name="secondAt">where the second vehicle stands instead of 12 behind the lead</param>
        public Convoy(int? health = null, Vector3? secondAt = null)
        {
            host.World.RethrowErrors = true;
            board = new ShippedBoard(host.World);
            RecordingServices.Install(host.World);
            var library = new MemorySoundLibrary().Add(SoundNames.VehicleTankDrive, new SoundItem
            {
                items = { new SoundVariant { loop = true, synth = new SynthPatch { duration = 0.5f, loop = true, loopFade = 0.02f, layers = { new SynthLayer { freq = 40 } } } } },
            });
            SoundLibrary.Install(host.World, library);
            board.Asset<Signal>("explosionEvent").Register(() => explosions++);
            board.content.AddSceneRoot("convoyfixtures", ShotRig.FixturesFolder(board.content.Root));
            var scene = host.World.Scenes.LoadSceneNow("convoyfixtures:convoy.json") ?? throw new InvalidOperationException("the convoy fixture does not load");
            var root = scene.Roots.Single(r => r.name == "Step");
            step = root.GetComponent<LevelStep>()!;
            lead = root.transform.Find("Lead")!.gameObject;
            second = root.transform.Find("Second")!.gameObject;
            if (secondAt is { } at) second.transform.position = at;
            if (health is int h)
                foreach (var v in new[] { lead, second }) Receiver(v).health!.SetValue(h);
            host.Step();
        }

        public static DamageReceiver Receiver(SceneObject v) => v.GetComponent<DamageReceiver>()!;
        public static VehicleBlaster Blaster(SceneObject v) => v.GetComponent<VehicleBlaster>()!;
        public static ArmoredVehicle Vehicle(SceneObject v) => v.GetComponent<ArmoredVehicle>()!;
        public static ArmoredVehicleMover Mover(SceneObject v) => v.GetComponent<ArmoredVehicleMover>()!;
        public static SceneObject Top(SceneObject v) => v.transform.Find("Top")!.gameObject;
        public static bool Burning(SceneObject v) => v.transform.Find("Flames")!.gameObject.GetComponent<ParticleSystem>()!.isEmitting;

        public void Settle() => Assert.True(host.StepUntil(() => SoundManager.LoadingSounds.Count == 0, maxFrames: 600));

        /// <summary>Steps until <paramref name="seconds"/> of game time have passed (explosions slow time down).</summary>
        public void StepGameSeconds(double seconds)
        {
            double end = host.World.Clock.Time + seconds;
            Assert.True(host.StepUntil(() => host.World.Clock.Time >= end, maxFrames: 100_000));
        }

        public void Dispose() => host.Dispose();
    }

    [Fact]
    public void Nothing_drives_before_the_step_begins_then_the_route_is_driven_in_order_at_the_agents_speed_past_a_point_off_the_road()
    {
        using var c = new Convoy();
        var mover = Convoy.Mover(c.lead);
        c.host.StepSeconds(2f);
        Assert.Equal(Vector3.Zero, c.lead.transform.position);

        // what a soldier's mover would be told has no hold on a vehicle, and nor has the alarm
        mover.Speed = 20f;
        mover.Pause = true;
        c.board.Bool("alarm").Value = true;
        c.step.Begin();
        float speed = mover.Agent!.speed;
        var visited = new List<string>();
        float top = 0f;
        for (int i = 0; i < 60 * 40; i++)
        {
            var before = c.lead.transform.position;
            c.host.Step();
            top = MathF.Max(top, Vector3.Distance(before, c.lead.transform.position) * 60f);
            foreach (var p in new[] { ("P0", new Vector3(10, 0, 0)), ("P1", new Vector3(10, 0, 10)), ("P2", new Vector3(-10, 0, 10)), ("P3", new Vector3(-10, 0, 0)) })
                if (Vector3.Distance(Flat(c.lead.transform.position), p.Item2) < 1f && (visited.Count == 0 || visited[^1] != p.Item1)) visited.Add(p.Item1);
        }
        // round the loop and round again, the point off the road passed over
        Assert.Equal(["P0", "P1", "P2", "P3", "P0", "P1"], visited.Take(6));
        Assert.InRange(top, speed * 0.95f, speed * 1.02f);
        Assert.True(mover.IsDriving);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    // starting health, the blows, whether it burns and whether it blew up
    [Theory]
    [InlineData(9, new[] { 5 }, false, false)]   // 4 left: more than a third
    [InlineData(9, new[] { 6 }, true, false)]    // 3: a third exactly
    [InlineData(10, new[] { 6 }, false, false)]  // 4 of 10
    [InlineData(10, new[] { 7 }, true, false)]   // 3 of 10, under 3.33
    [InlineData(3, new[] { 2 }, true, false)]    // the shipped vehicle after one arrow of the first bow
    [InlineData(3, new[] { 2, 2 }, true, true)]  // and after the second
    [InlineData(3, new[] { 4 }, false, true)]    // one blow from full: it blows up without burning first
    public void It_burns_from_a_third_of_its_health_and_blows_up_at_nothing(int health, int[] blows, bool burning, bool exploded)
    {
        using var c = new Convoy(health);
        foreach (var b in blows) Convoy.Receiver(c.lead).Hit(b);
        Assert.Equal(burning, Convoy.Burning(c.lead));
        Assert.Equal(exploded, Convoy.Blaster(c.lead).HasExploded);
        Assert.Equal(exploded ? 1 : 0, c.explosions);
        Assert.False(Convoy.Burning(c.second));
    }

    [Fact]
    public void The_blast_throws_the_top_off_stops_the_vehicle_and_the_wreck_stays_five_seconds()
    {
        using var c = new Convoy();
        c.step.Begin();
        c.host.StepSeconds(2f);
        var top = Convoy.Top(c.lead);
        var topStart = top.transform.position;
        var hull = c.lead.transform.Find("Hull")!.gameObject.GetComponent<MeshRenderer>()!;
        var paint = hull.material.color;
        var receiver = Convoy.Receiver(c.lead);
        receiver.Hit(2);
        receiver.Hit(2);
        Assert.True(c.lead.GetComponent<Enemy>()!.IsDead);
        // the wreck is charred, the one behind keeps its paint
        var charred = hull.material.color;
        Assert.True(MathF.Abs(charred.g - VehicleBlaster.Soot.g) < MathF.Abs(charred.g - paint.g), $"the wreck is still {charred}");
        Assert.Equal(paint, c.second.transform.Find("Hull")!.gameObject.GetComponent<MeshRenderer>()!.material.color);
        Assert.False(Convoy.Mover(c.lead).IsDriving);
        var body = top.GetComponent<RigidBody>();
        Assert.NotNull(body);
        Assert.False(body!.isKinematic);
        Assert.True(body.useGravity);
        Assert.Equal((1f, 1.5f, 1.5f), (body.mass, body.drag, body.angularDrag));

        var stoppedAt = c.lead.transform.position;
        double died = c.host.World.Clock.Time;
        float highest = topStart.Y;
        while (c.host.World.Clock.Time < died + 1.0)
        {
            c.host.Step();
            highest = MathF.Max(highest, top.transform.position.Y);
        }
        // up and away from the side the push came from (the world's +X of the top)
        Assert.True(highest > topStart.Y + 1f, $"the top rose to {highest}");
        Assert.True(top.transform.position.X < topStart.X - 0.5f, $"the top is at {top.transform.position}");
        Assert.Equal(stoppedAt, c.lead.transform.position);

        c.StepGameSeconds(died + ArmoredVehicle.WreckSeconds - 0.1 - c.host.World.Clock.Time);
        Assert.True(c.lead.Alive());
        c.StepGameSeconds(0.2);
        Assert.False(c.lead.Alive());
        Assert.True(c.second.Alive());
        Assert.True(Convoy.Mover(c.second).IsDriving); // the one behind drives on
    }

    [Fact]
    public void A_wreck_dies_once_whatever_reaches_it_afterwards_its_neighbours_blast_included()
    {
        // close enough that each one's blast reaches the other
        using var c = new Convoy(health: 1, secondAt: new Vector3(-4, 0, 0));
        Convoy.Receiver(c.lead).Hit(1);
        // the lead's blast set the second off, and the second's reached the lead's wreck
        Assert.True(Convoy.Blaster(c.second).HasExploded);
        Assert.True(Convoy.Receiver(c.lead).Health < 0);
        Assert.Equal(2, c.explosions);
        Convoy.Receiver(c.lead).Hit(1); // an arrow into the wreck
        Convoy.Blaster(c.lead).Explode();
        Assert.Equal(2, c.explosions);
        Assert.Equal(1, c.lead.transform.Find("Blast")!.gameObject.GetComponent<ExplosionTrigger>()!.ExplosionCount);
        Assert.Equal(0, StepTargetsLeft(c.step));
    }

    private static int StepTargetsLeft(LevelStep step) => step.Targets.Count(e => e && !e.IsDead);

    [Fact]
    public void Each_vehicle_silences_its_own_engine_and_never_the_other_ones()
    {
        using var c = new Convoy();
        c.Settle();
        var leadSound = Convoy.Vehicle(c.lead).EngineSound!;
        var secondSound = Convoy.Vehicle(c.second).EngineSound!;
        Assert.NotSame(leadSound, secondSound);
        Assert.True(leadSound.IsRunning && secondSound.IsRunning);
        // the second's sound is not the first of that name: a lookup by name would stop the lead's
        Assert.Same(leadSound, SoundManager.GetSound(SoundNames.VehicleTankDrive));

        Convoy.Receiver(c.second).Hit(10);
        c.host.Step(2);
        Assert.False(secondSound.gameObject.Alive());
        Assert.True(leadSound.IsRunning);
        Assert.True(leadSound.source!.volume > 0f);
        Assert.Equal([leadSound], SoundManager.ActiveSounds.Where(s => s.key == SoundNames.VehicleTankDrive));
    }

    [Fact]
    public void A_vehicle_that_dies_before_its_engine_has_loaded_leaves_nothing_looping()
    {
        using var c = new Convoy();
        var loading = Convoy.Vehicle(c.lead).EngineSound;
        Assert.NotNull(loading);
        Assert.True(loading!.IsLoading);
        Convoy.Receiver(c.lead).Hit(10);
        c.Settle();
        c.host.Step(2);
        var playing = SoundManager.ActiveSounds.Where(s => s.key == SoundNames.VehicleTankDrive).ToList();
        Assert.Equal([Convoy.Vehicle(c.second).EngineSound!], playing);
    }

    [Fact]
    public void A_vehicle_removed_while_it_still_drives_takes_its_engine_sound_with_it()
    {
        using var c = new Convoy();
        c.Settle();
        var secondSound = Convoy.Vehicle(c.second).EngineSound!;
        SceneObject.Destroy(c.lead); // the mission unloaded under it
        c.host.Step(2);
        Assert.Equal([secondSound], SoundManager.ActiveSounds.Where(s => s.key == SoundNames.VehicleTankDrive));
    }
}
