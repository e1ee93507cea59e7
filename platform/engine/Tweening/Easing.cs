namespace Quiver.Engine;

/// <summary>
/// The ease curves. Every curve gives exactly 0 at 0 and exactly 1 at 1, so a tween lands
/// on its end value; in between some leave [0, 1] (back, elastic) or swing (flash).
/// </summary>
public static class Easing
{
    /// <summary>The usual overshoot of the back eases.</summary>
    public const float DefaultOvershoot = 1.70158f;
    /// <summary>Swings of a flash ease when none is given.</summary>
    public const int DefaultFlashes = 3;

    /// <summary>
    /// The eased fraction at t in [0, 1]. NaN for overshoot or period means the curve's default.
    /// </summary>
    public static float Evaluate(Ease ease, float t, float overshoot = float.NaN, float period = float.NaN)
    {
        if (!(t > 0f)) return 0f; // NaN lands here too
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI * 0.5f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) * 0.5f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - Sq(-2f * t + 2f) * 0.5f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Cube(1f - t);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Cube(-2f * t + 2f) * 0.5f;
            case Ease.InQuart: return Sq(t * t);
            case Ease.OutQuart: return 1f - Sq(Sq(1f - t));
            case Ease.InOutQuart: return t < 0.5f ? 8f * Sq(t * t) : 1f - Sq(Sq(-2f * t + 2f)) * 0.5f;
            case Ease.InExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) * 0.5f : (2f - MathF.Pow(2f, -20f * t + 10f)) * 0.5f;
            case Ease.InBack:
            {
                float s = Back(overshoot);
                return (s + 1f) * t * t * t - s * t * t;
            }
            case Ease.OutBack:
            {
                float s = Back(overshoot), u = t - 1f;
                return 1f + (s + 1f) * u * u * u + s * u * u;
            }
            case Ease.InOutBack:
            {
                float s = Back(overshoot) * 1.525f;
                return t < 0.5f
                    ? Sq(2f * t) * ((s + 1f) * 2f * t - s) * 0.5f
                    : (Sq(2f * t - 2f) * ((s + 1f) * (2f * t - 2f) + s) + 2f) * 0.5f;
            }
            case Ease.InElastic: return -ElasticWave(t - 1f, overshoot, period, 0.3f, grow: true);
            case Ease.OutElastic: return ElasticWave(t, overshoot, period, 0.3f, grow: false) + 1f;
            case Ease.InOutElastic:
            {
                float u = 2f * t - 1f;
                return t < 0.5f
                    ? -0.5f * ElasticWave(u, overshoot, period, 0.45f, grow: true)
                    : 0.5f * ElasticWave(u, overshoot, period, 0.45f, grow: false) + 1f;
            }
            case Ease.InBounce: return 1f - BounceOut(1f - t);
            case Ease.OutBounce: return BounceOut(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - BounceOut(1f - 2f * t)) * 0.5f : (1f + BounceOut(2f * t - 1f)) * 0.5f;
            case Ease.Flash: return Flash(t, overshoot, period, 0);
            case Ease.InFlash: return Flash(t, overshoot, period, 1);
            case Ease.OutFlash: return Flash(t, overshoot, period, 2);
            case Ease.InOutFlash: return Flash(t, overshoot, period, 3);
            default: return t;
        }
    }

    private static float Sq(float x) => x * x;
    private static float Cube(float x) => x * x * x;
    private static float Back(float overshoot) => float.IsFinite(overshoot) ? overshoot : DefaultOvershoot;

    // a decaying (or, for the in eases, growing) sine: u is measured from the end of the motion
    private static float ElasticWave(float u, float amplitude, float period, float defaultPeriod, bool grow)
    {
        float a = float.IsFinite(amplitude) && amplitude >= 1f ? amplitude : 1f;
        float p = float.IsFinite(period) && period > 0f ? period : defaultPeriod;
        float s = a <= 1f ? p * 0.25f : p / (2f * MathF.PI) * MathF.Asin(1f / a);
        float envelope = grow ? MathF.Pow(2f, 10f * u) : MathF.Pow(2f, -10f * u);
        return a * envelope * MathF.Sin((u - s) * 2f * MathF.PI / p);
    }

    private static float BounceOut(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    /// <summary>Swings of a flash ease for the given overshoot: at least 1, always odd.</summary>
    public static int FlashSwings(float overshoot)
    {
        if (!float.IsFinite(overshoot)) return DefaultFlashes;
        int n = (int)MathF.Round(Math.Clamp(overshoot, 1f, 999f));
        return n % 2 == 0 ? n + 1 : n;
    }

    // Swing k runs over [k/n, (k+1)/n]: even swings climb to the end, odd ones fall back
    // toward the start. How far each one falls is set by the period.
    private static float Flash(float t, float overshoot, float period, int shape)
    {
        int n = FlashSwings(overshoot);
        float p = float.IsFinite(period) ? Math.Clamp(period, -1f, 1f) : 0f;
        float x = t * n;
        int k = Math.Min((int)x, n - 1);
        float u = x - k;
        float s = shape switch
        {
            1 => u * u,
            2 => 1f - (1f - u) * (1f - u),
            3 => u < 0.5f ? 2f * u * u : 1f - Sq(-2f * u + 2f) * 0.5f,
            _ => u,
        };
        int backs = (n - 1) / 2;
        if (k % 2 == 0)
        {
            float low = k == 0 ? 0f : FlashLow(k / 2, backs, p);
            return low + (1f - low) * s;
        }
        return 1f - (1f - FlashLow((k + 1) / 2, backs, p)) * s;
    }

    // where the j-th swing back (1-based) turns: 0 is all the way back to the start
    private static float FlashLow(int j, int backs, float p)
    {
        float depth = p >= 0f ? 1f - p * j / (backs + 1f) : 1f + p * (backs + 1f - j) / (backs + 1f);
        return 1f - depth;
    }
}
