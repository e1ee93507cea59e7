using Quiver.Engine;

namespace Quiver.Game.Flow;

/// <summary>
/// Each mission is played from a random seed of its own, fixed by the run's seed and the
/// mission's place in the save, whatever the menus and the missions before it drew: a recorded
/// mission replays the same, and a retry meets the same luck.
/// </summary>
public static class MissionRandom
{
    private sealed class RunSeed
    {
        public int value;
        /// <summary>The seed every mission is played from instead, while a recording replays.</summary>
        public int? replay;
        /// <summary>The seed of the mission last begun.</summary>
        public int? mission;
    }

    private static RunSeed Run(World world)
    {
        var run = world.GetService<RunSeed>();
        if (run is null)
        {
            run = new RunSeed { value = world.Random.Seed };
            world.ClaimService(run);
        }
        return run;
    }

    /// <summary>Reseeds the world's random source for the mission about to be played.</summary>
    public static void Begin(World world, int levelIndex)
    {
        var run = Run(world);
        int seed = run.replay ?? SeedFor(run.value, levelIndex);
        run.mission = seed;
        world.Random.Reseed(seed);
    }

    /// <summary>
    /// Plays the next missions from the given seed rather than the run's own, so a recording meets
    /// the luck it was taken with whatever the run's seed; null gives the run's own seeds back.
    /// </summary>
    public static void PlayFrom(World world, int? seed) => Run(world).replay = seed;

    /// <summary>The seed the mission in play began from; null before any mission began.</summary>
    public static int? MissionSeed(World world) => world.GetService<RunSeed>()?.mission;

    public static int SeedFor(int runSeed, int levelIndex)
    {
        unchecked
        {
            uint h = (uint)runSeed * 2654435761u ^ (uint)(levelIndex + 1) * 40503u;
            h = (h ^ (h >> 16)) * 2246822519u;
            return (int)(h ^ (h >> 13));
        }
    }
}
