using System.Numerics;

namespace Quiver.Engine;

/// <summary>
/// The one random source of a world. Every random draw of the game goes through it, so
/// a fixed seed replays a run exactly.
/// </summary>
public sealed class RandomSource
{
    private Random _r;
    private int _streams;

    public RandomSource(int? seed = null)
    {
        Seed = seed ?? Environment.TickCount;
        _r = new Random(Seed);
    }

    public int Seed { get; private set; }
    public void Reseed(int seed) { Seed = seed; _r = new Random(seed); _streams = 0; }

    /// <summary>
    /// The seed of a stream of its own (a camera's noise): the n-th asked for is fixed by the
    /// world's seed, and it takes no draw from the main sequence, so adding one changes no
    /// other random draw of the run.
    /// </summary>
    public int StreamSeed()
    {
        unchecked
        {
            uint h = (uint)Seed * 2654435761u ^ (uint)++_streams * 2246822519u;
            h = (h ^ (h >> 15)) * 2246822519u;
            h = (h ^ (h >> 13)) * 3266489917u;
            return (int)(h ^ (h >> 16));
        }
    }

    /// <summary>[0, 1].</summary>
    public float Value => (float)_r.NextDouble();
    /// <summary>Float in [min, max].</summary>
    public float Range(float min, float max) => min + (max - min) * (float)_r.NextDouble();
    /// <summary>Int in [min, max); min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : _r.Next(min, max);
    public bool Chance(float p) => _r.NextDouble() < p;

    public Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public Vector3 OnUnitSphere
    {
        get
        {
            while (true)
            {
                var v = InsideUnitSphere;
                float l = v.Length();
                if (l > 1e-4f) return v / l;
            }
        }
    }

    public Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public T Pick<T>(IReadOnlyList<T> items) => items[Range(0, items.Count)];
}

/// <summary>The random source of the current world, for components.</summary>
public static class Rand
{
    private static RandomSource R => World.Current.Random;
    public static float value => R.Value;
    public static float Range(float min, float max) => R.Range(min, max);
    public static int Range(int min, int max) => R.Range(min, max);
    public static Vector3 insideUnitSphere => R.InsideUnitSphere;
    public static Vector3 onUnitSphere => R.OnUnitSphere;
    public static Vector2 insideUnitCircle => R.InsideUnitCircle;
}
