using Quiver.Engine;

namespace Quiver.Game.Flow;

/// <summary>
/// Each mission is played from a random seed of its own, fixed by the run's seed and the
/// mission's place in the save, whatever the menus and the missions before it drew: a recorded
/// mission replays the same, and a retry meets the same luck.
/// </summary>
public static class MissionRandom
{
    private sealed class RunSeed { public int value; }

    /// <summary>Reseeds the world's random source for the mission about to be played.</summary>
    public static void Begin(World world, int levelIndex)
    {
        var run = world.GetService<RunSeed>();
        if (run is null)
        {
            run = new RunSeed { value = world.Random.Seed };
            world.ClaimService(run);
        }
        world.Random.Reseed(SeedFor(run.value, levelIndex));
    }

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
