using Quiver.Engine;

namespace Quiver.Game.Flow;

/// <summary>
/// The one owner of the time scale and the physics step. Every slow-down (a blast, bullet time)
/// is a claim with its own end; the scale is the slowest live claim, and it comes back to the
/// default only when no claim is left. A claim is held here, not by whatever made it, so a barrel
/// that blows itself apart still gets its slow moment back to normal. A constant scale (the death
/// panel's freeze) outranks every claim until <see cref="ResetTime"/>, which also drops them all;
/// the pause screen's stop outranks them too. State is kept per world so that worlds side by side
/// do not share it.
/// </summary>
public static class TimeManager
{
    /// <summary>One slow-down. Release ends it; releasing twice is harmless.</summary>
    public sealed class Claim
    {
        internal readonly State owner;
        internal float scale;
        internal float fixedDeltaTime;
        internal DelayedCall? timer;
        internal Claim(State owner, float scale, float fixedDeltaTime)
        {
            this.owner = owner;
            this.scale = scale;
            this.fixedDeltaTime = fixedDeltaTime;
        }

        public float Scale => scale;
        public float FixedDeltaTime => fixedDeltaTime;
        public bool IsLive => owner.claims.Contains(this);

        public void Release()
        {
            timer?.Kill();
            timer = null;
            if (owner.claims.Remove(this)) owner.Apply();
        }
    }

    internal sealed class State
    {
        public World world = null!;
        public float defaultTimeScale;
        public float defaultFixedDeltaTime;
        public bool isTimeScaleFixed;
        public bool isPaused;
        public readonly List<Claim> claims = new();
        /// <summary>Made by the plain <see cref="SetTimeScale(float)"/> calls: one slot, replaced by each.</summary>
        public Claim? plain;

        public void Resolve(out float scale, out float step)
        {
            scale = defaultTimeScale;
            step = defaultFixedDeltaTime;
            if (claims.Count == 0) return;
            scale = float.MaxValue;
            step = float.MaxValue;
            // the slowest claim sets the scale; the finest step asked for keeps the slowed physics smooth
            for (int i = 0; i < claims.Count; i++)
            {
                if (claims[i].scale < scale) scale = claims[i].scale;
                if (claims[i].fixedDeltaTime < step) step = claims[i].fixedDeltaTime;
            }
        }

        public void Apply()
        {
            if (isTimeScaleFixed || isPaused) return;
            Resolve(out var scale, out var step);
            world.Clock.TimeScale = scale;
            world.Clock.FixedDeltaTime = step;
        }
    }

    private static State Current
    {
        get
        {
            var world = World.Current;
            // looked up every frame: only the first call makes the closure
            return world.GetService<State>() ?? Make(world);
        }
    }

    // the defaults are what the engine had before this service changed anything
    private static State Make(World world) => world.GetOrAddService(() => new State
    {
        world = world,
        defaultTimeScale = world.Clock.TimeScale,
        defaultFixedDeltaTime = world.Clock.FixedDeltaTime,
    });

    public static float DefaultTimeScale => Current.defaultTimeScale;
    public static float DefaultFixedDeltaTime => Current.defaultFixedDeltaTime;
    public static bool IsTimeScaleFixed => Current.isTimeScaleFixed;
    public static bool IsPaused => Current.isPaused;
    /// <summary>How many slow-downs are live.</summary>
    public static int ClaimCount => Current.claims.Count;

    /// <summary>
    /// Slows time to <paramref name="timeScale"/> (physics at <paramref name="fixedDeltaTime"/>,
    /// the default step when not given) until the claim is released, or, with
    /// <paramref name="realSeconds"/> above 0, until that many real seconds have passed.
    /// </summary>
    public static Claim Slow(float timeScale, float fixedDeltaTime = 0f, float realSeconds = 0f)
    {
        var s = Current;
        if (!float.IsFinite(timeScale) || timeScale < 0f) timeScale = s.defaultTimeScale;
        if (!float.IsFinite(fixedDeltaTime) || fixedDeltaTime <= 0f) fixedDeltaTime = s.defaultFixedDeltaTime;
        var claim = new Claim(s, timeScale, fixedDeltaTime);
        s.claims.Add(claim);
        // no owner: the end is kept even when whatever asked for it is destroyed meanwhile
        if (realSeconds > 0f) claim.timer = s.world.Scheduler.After(realSeconds, claim.Release, null, realTime: true);
        s.Apply();
        return claim;
    }

    /// <summary>
    /// Sets the one plain claim; the default scale and step drop it. Claims made through
    /// <see cref="Slow"/> are left as they are.
    /// </summary>
    public static void SetTimeScale(float timeScale) => SetTimeScale(timeScale, Current.defaultFixedDeltaTime);

    public static void SetTimeScale(float timeScale, float deltaTime)
    {
        var s = Current;
        if (s.isTimeScaleFixed) return;
        s.plain?.Release();
        s.plain = null;
        if (timeScale == s.defaultTimeScale && deltaTime == s.defaultFixedDeltaTime) { s.Apply(); return; }
        s.plain = Slow(timeScale, deltaTime);
    }

    /// <summary>
    /// Stops game time for the pause screen, and lets it go on at the scale the live claims ask
    /// for when it ends. A constant scale (the death panel's freeze) outranks the pause: set during
    /// the pause it holds after the pause ends, and a pause does not change it.
    /// </summary>
    public static void SetPaused(bool paused)
    {
        var s = Current;
        if (s.isPaused == paused) return;
        if (paused)
        {
            s.isPaused = true;
            if (!s.isTimeScaleFixed) s.world.Clock.TimeScale = 0f;
            return;
        }
        s.isPaused = false;
        s.Apply();
    }

    /// <summary>Holds the time scale until <see cref="ResetTime"/>; a second call keeps the first value.</summary>
    public static void SetConstTimeScale(float timeScale)
    {
        var s = Current;
        if (s.isTimeScaleFixed) return;
        s.isTimeScaleFixed = true;
        s.world.Clock.TimeScale = timeScale;
    }

    /// <summary>Ends the freeze and every slow-down: the next attempt starts at normal time.</summary>
    public static void ResetTime()
    {
        var s = Current;
        s.isTimeScaleFixed = false;
        foreach (var c in s.claims) { c.timer?.Kill(); c.timer = null; }
        s.claims.Clear();
        s.plain = null;
        s.Apply();
    }
}
