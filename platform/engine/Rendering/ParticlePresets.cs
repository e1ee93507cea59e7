/*
 * Turns a look's name into a full set of emission, motion and colour values on a ParticleSystem.
 * Apply picks a case by name and passes its numbers to Set, which writes them to the system's
 * fields. Nothing is emitted here: ParticleSystem.OnCreated applies its preset after its own range
 * checks and before Play, so these numbers replace the component's own and must already be in
 * range.
 */
namespace Quiver.Engine;

/// <summary>The game's stock particle looks, applied by name.</summary>
public static class ParticlePresets
{
    /// <summary>
    /// Listed in the warning for an unknown preset; kept by hand in step with the cases of Apply.
    /// </summary>
    public static readonly string[] Names = { "blood", "dust", "sparks", "explosion", "smoke", "flames", "muzzle", "fire", "blastSmoke", "debris" };

    /// <summary>False for an unknown name (nothing changes).</summary>
    public static bool Apply(ParticleSystem p, string name)
    {
        // Lower-casing lets "blastSmoke" reach the "blastsmoke" case, so a label containing a
        // capital would never match.
        switch (name.ToLowerInvariant())
        {
            case "blood":
                Set(p, burst: 12, rate: 0, life: (0.4f, 0.8f), speed: (1.5f, 3.5f), size: (0.08f, 0.18f), end: 0.6f,
                    from: Color.Hex("#a3121b"), to: Color.Hex("#5a0a0f00"), gravity: 1f, drag: 0.5f, spread: 40f);
                break;
            case "dust":
                Set(p, burst: 10, rate: 0, life: (0.5f, 1.1f), speed: (0.5f, 1.5f), size: (0.18f, 0.35f), end: 2.2f,
                    from: Color.Hex("#b8a27fcc"), to: Color.Hex("#b8a27f00"), gravity: 0.1f, drag: 1.5f, spread: 60f);
                break;
            case "sparks":
                Set(p, burst: 16, rate: 0, life: (0.2f, 0.5f), speed: (3f, 7f), size: (0.05f, 0.1f), end: 0.3f,
                    from: Color.Hex("#fff2a8"), to: Color.Hex("#ff7a1a00"), gravity: 1.2f, drag: 0.3f, spread: 70f, additive: true);
                break;
            case "explosion":
                // A spread of 180 throws particles every way, and negative gravity makes them
                // rise: -9.81 * -0.2 is about 1.96 units per second squared upward.
                Set(p, burst: 40, rate: 0, life: (0.4f, 0.9f), speed: (3f, 8f), size: (0.4f, 0.9f), end: 2.0f,
                    from: Color.Hex("#ffd36b"), to: Color.Hex("#c2321000"), gravity: -0.2f, drag: 2.5f, spread: 180f, additive: true, radius: 0.3f);
                break;
            case "smoke":
                // With no burst, looping keeps the rate going past the one-second duration; 12 a
                // second living about 2 seconds settles near 24 particles.
                Set(p, burst: 0, rate: 12, life: (1.5f, 2.5f), speed: (0.4f, 1f), size: (0.45f, 0.8f), end: 2.5f,
                    from: Color.Hex("#5c5c5caa"), to: Color.Hex("#8a8a8a00"), gravity: -0.08f, drag: 0.4f, spread: 20f, loop: true, radius: 0.2f);
                // Set does not write emitUpward, so a look that opens around world up turns it on
                // itself.
                p.emitUpward = true;
                break;
            case "flames":
                Set(p, burst: 0, rate: 30, life: (0.4f, 0.8f), speed: (0.8f, 1.8f), size: (0.35f, 0.6f), end: 0.3f,
                    from: Color.Hex("#ffcf4a"), to: Color.Hex("#e0301000"), gravity: -0.3f, drag: 0.8f, spread: 15f, additive: true, loop: true, radius: 0.25f);
                p.emitUpward = true;
                break;
            case "muzzle":
                // Without gravity or drag a particle flies straight, at most 5 * 0.1 = 0.5 units
                // before it dies.
                Set(p, burst: 8, rate: 0, life: (0.05f, 0.1f), speed: (2f, 5f), size: (0.15f, 0.3f), end: 0.4f,
                    from: Color.Hex("#fff0b0"), to: Color.Hex("#ff903000"), gravity: 0f, drag: 0f, spread: 12f, additive: true);
                break;
            // a blast's own fire, smoke and debris: one burst each, opaque and large enough that
            // they read without blending tricks on the software renderer
            case "fire":
                Set(p, burst: 24, rate: 0, life: (0.5f, 1.0f), speed: (1.0f, 3.0f), size: (0.5f, 0.9f), end: 0.2f,
                    from: Color.Hex("#ff9a1f"), to: Color.Hex("#d2280a00"), gravity: -0.6f, drag: 1.5f, spread: 50f, radius: 0.4f);
                p.emitUpward = true;
                break;
            case "blastsmoke":
                Set(p, burst: 18, rate: 0, life: (1.4f, 2.4f), speed: (0.8f, 2.0f), size: (0.7f, 1.2f), end: 2.4f,
                    from: Color.Hex("#3d3a36dd"), to: Color.Hex("#7a766f00"), gravity: -0.15f, drag: 1.2f, spread: 70f, radius: 0.5f);
                p.emitUpward = true;
                break;
            case "debris":
                // An end factor of 1 keeps each piece its starting size while it falls at 1.6
                // times normal gravity.
                Set(p, burst: 20, rate: 0, life: (0.8f, 1.4f), speed: (4f, 9f), size: (0.1f, 0.22f), end: 1f,
                    from: Color.Hex("#2b2622"), to: Color.Hex("#4a3f3500"), gravity: 1.6f, drag: 0.2f, spread: 75f, radius: 0.2f);
                p.emitUpward = true;
                break;
            default:
                return false;
        }
        return true;
    }

    /// <summary>
    /// The optional arguments are written too, so additive, loop and radius from an earlier preset
    /// don't linger.
    /// </summary>
    private static void Set(ParticleSystem p, int burst, float rate, (float, float) life, (float, float) speed, (float, float) size, float end,
        Color from, Color to, float gravity, float drag, float spread, bool additive = false, bool loop = false, float radius = 0f)
    {
        p.burstCount = burst;
        p.rateOverTime = rate;
        (p.lifetimeMin, p.lifetimeMax) = life;
        (p.speedMin, p.speedMax) = speed;
        (p.sizeMin, p.sizeMax) = size;
        p.endSizeFactor = end;
        // Colours, end size, gravity and drag are read as particles age, so changing them also
        // affects live ones; speed, start size and lifetime are fixed at emission.
        p.startColor = from;
        p.endColor = to;
        p.gravityModifier = gravity;
        p.drag = drag;
        p.spreadAngle = spread;
        p.additive = additive;
        p.loop = loop;
        p.shapeRadius = radius;
        p.duration = 1f;
    }
}
