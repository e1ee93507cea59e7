using System.Numerics;
using Quiver.Engine;

namespace Quiver.Engine.Tests.Cameras;

/// <summary>Camera noise is fixed by the world's seed, as every other random draw of a run.</summary>
public class CameraNoiseSeedTests
{
    /// <summary>The main camera's path over a second of a handheld camera and a shake added to it.</summary>
    private static List<Vector3> Wobble(int seed, Action<World>? before = null)
    {
        using var h = new HeadlessHost(seed: seed, frameTime: 0.02f);
        h.World.RethrowErrors = true;
        before?.Invoke(h.World);
        var o = new SceneObject("Handheld");
        o.transform.position = new Vector3(0, 1.6f, 0);
        var cam = o.AddComponent<VirtualCamera>();
        cam.noise = NoiseProfile.Handheld;
        cam.noiseAmplitude = 3f;
        h.Step();
        cam.AddNoise(new NoiseProfile { positionAmplitude = new Vector3(0.3f, 0.3f, 0.1f), rotationAmplitude = new Vector3(2, 2, 1), frequency = 4 });
        var path = new List<Vector3>();
        for (int i = 0; i < 50; i++)
        {
            h.Step();
            path.Add(MainCamera.position);
        }
        return path;
    }

    [Fact]
    public void One_seed_gives_the_same_shakes_whatever_ran_before_and_another_seed_other_ones()
    {
        var first = Wobble(seed: 5);
        // noise made in another world, or drawn before in this one, must not shift this run's
        var again = Wobble(seed: 5, before: world =>
        {
            using (var other = new HeadlessHost(seed: 9))
            {
                new SceneObject("Other").AddComponent<VirtualCamera>().AddNoise(NoiseProfile.Handheld);
                other.Step(3);
            }
            world.MakeCurrent();
        });
        Assert.Equal(first, again);
        Assert.True(first.Distinct().Count() > 40, "the camera did not wobble");

        var other = Wobble(seed: 6);
        Assert.NotEqual(first, other);
    }

    [Fact]
    public void Noise_takes_no_draw_from_the_runs_main_random_sequence()
    {
        using var plain = new HeadlessHost(seed: 3);
        var expected = Enumerable.Range(0, 5).Select(_ => plain.World.Random.Value).ToArray();

        using var h = new HeadlessHost(seed: 3, frameTime: 0.02f);
        new SceneObject("Handheld").AddComponent<VirtualCamera>().noise = NoiseProfile.Handheld;
        h.Step(10);
        Assert.Equal(expected, Enumerable.Range(0, 5).Select(_ => h.World.Random.Value).ToArray());
    }
}
