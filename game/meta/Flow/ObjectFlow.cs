using System.Numerics;
using Quiver.Engine;

namespace Quiver.Game.Meta;

/// <summary>
/// A burst of copies of one template that spring out around the effect and then fly, each on
/// its own curve, to a target that may move on the way (coins from a reward line into the
/// money display). The motion is flat: x and y change, z stays. The copies come from a pool,
/// so bursts after the first make nothing new. Each burst ends exactly once, when its last
/// copy lands or when it is stopped, and then runs the action it was given.
/// </summary>
public sealed class ObjectFlow : Component
{
    [Required]
    public Prefab? Projectile;
    /// <summary>Copies a burst sends.</summary>
    public int ProjectileAmount = 8;
    /// <summary>Range of the flight's speed: a flight lasts between 1/MaxSpeed and 1/MinSpeed seconds.</summary>
    [Positive]
    public float MinSpeed = 1.2f;
    [Positive]
    public float MaxSpeed = 2f;
    /// <summary>The burst out lasts 1/ExplosionSpeed seconds.</summary>
    [Positive]
    public float ExplosionSpeed = 4f;
    /// <summary>Half the side of the square around the effect where the copies burst to.</summary>
    public float SpreadRadius = 60f;
    public Ease ExplosionCurveX = Ease.OutCubic;
    public Ease ExplosionCurveY = Ease.OutCubic;
    /// <summary>Where the copies fly to; read every frame.</summary>
    [Required]
    public Transform? Target;
    public Ease FlowCurveX = Ease.InSine;
    public Ease FlowCurveY = Ease.InCubic;
    /// <summary>Runs on real time, so a screen over stopped game time still plays it.</summary>
    public bool realTime = true;

    public readonly List<FlowObject> projectiles = new();
    public ObjectPool<FlowObject>? pool;

    private Action? _onEnd;
    private bool _running;
    private RandomSource? _random;

    /// <summary>A burst is under way.</summary>
    public bool IsRunning => _running;

    protected override void OnCreated() => EnsurePool();

    private ObjectPool<FlowObject> EnsurePool()
    {
        if (pool is not null) return pool;
        // its own draws: a burst on a screen never shifts the luck of what plays next
        _random = new RandomSource(World.Random.Seed ^ 0x51F10);
        pool = new ObjectPool<FlowObject>(() =>
        {
            var copy = Projectile!.Instantiate(transform);
            copy.SetActive(false);
            return new FlowObject(copy.transform);
        });
        return pool;
    }

    /// <summary>Starts a burst; a burst under way ends first (its own action runs). A burst of no copies ends at once.</summary>
    public void Flow(Action? onEnd)
    {
        if (_running) Stop();
        var p = EnsurePool();
        if (Projectile is null || ProjectileAmount <= 0)
        {
            // nothing to send: the burst is over as soon as it has begun
            onEnd?.Invoke();
            return;
        }
        _onEnd = onEnd;
        projectiles.Clear();
        var origin = transform.position;
        float burst = 1f / Positive(ExplosionSpeed);
        for (int i = 0; i < ProjectileAmount; i++)
        {
            float dx = _random!.Range(-SpreadRadius, SpreadRadius);
            float dy = _random.Range(-SpreadRadius, SpreadRadius);
            var copy = p.Get();
            copy.SetActive(true);
            copy.Init(ExplosionCurveX, ExplosionCurveY, origin, origin + new Vector3(dx, dy, 0f), burst);
            copy.state = FlowObject.State.explosion;
            projectiles.Add(copy);
        }
        _running = true;
    }

    /// <summary>Ends the burst under way at once: its copies go back to the pool and its action runs. Idle, nothing happens.</summary>
    public void Stop()
    {
        if (!_running) return;
        _running = false;
        foreach (var copy in projectiles)
        {
            if (copy.transform.gameObject) copy.SetActive(false);
            pool?.Return(copy);
        }
        projectiles.Clear();
        End();
    }

    protected override void OnFrame()
    {
        if (!_running) return;
        float dt = realTime ? Time.unscaledDeltaTime : Time.deltaTime;
        for (int i = 0; i < projectiles.Count; i++)
        {
            var copy = projectiles[i];
            if (!copy.transform.gameObject)
            {
                // a copy destroyed from outside is simply gone from the burst
                projectiles.RemoveAt(i--);
                if (FinishIfEmpty()) return;
                continue;
            }
            copy.startTime += dt / Math.Max(copy.speed, 1e-6f);
            float p = Math.Clamp(copy.startTime, 0f, 1f);
            if (copy.state == FlowObject.State.flow && Target is { } moving && moving.gameObject)
            {
                copy.target = moving.position;
                copy.direction = copy.target - copy.startPosition;
            }
            var at = copy.transform.position;
            copy.transform.position = new Vector3(
                copy.startPosition.X + Easing.Evaluate(copy.curveX, p) * copy.direction.X,
                copy.startPosition.Y + Easing.Evaluate(copy.curveY, p) * copy.direction.Y,
                at.Z);
            // a leg ends when its time is up, wherever the target stands in depth
            if (copy.startTime < 1f) continue;
            if (copy.state == FlowObject.State.explosion)
            {
                var to = Target is { } t && t.gameObject ? t.position : copy.transform.position;
                float slow = 1f / Positive(MinSpeed), fast = 1f / Positive(MaxSpeed);
                float flight = _random!.Range(Math.Min(slow, fast), Math.Max(slow, fast));
                copy.Init(FlowCurveX, FlowCurveY, copy.transform.position, to, flight);
                copy.state = FlowObject.State.flow;
                continue;
            }
            copy.SetActive(false);
            projectiles.RemoveAt(i--);
            pool?.Return(copy);
            if (FinishIfEmpty()) return;
        }
    }

    private bool FinishIfEmpty()
    {
        if (projectiles.Count > 0) return false;
        _running = false;
        End();
        return true;
    }

    private void End()
    {
        // taken first: the action may start the next burst
        var onEnd = _onEnd;
        _onEnd = null;
        onEnd?.Invoke();
    }

    protected override void OnDestroyed()
    {
        // a burst cut short by its screen going still ends once, so whoever waits on it is not left waiting
        bool wasRunning = _running;
        _running = false;
        projectiles.Clear();
        pool?.Clear();
        if (wasRunning) End();
        _onEnd = null;
    }

    // content the check refuses can still be loaded in a test: such a speed is read as a fast one
    private static float Positive(float speed) => speed > 0f && float.IsFinite(speed) ? speed : 1000f;
}
