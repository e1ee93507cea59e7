using System.Numerics;

namespace Quiver.Engine;

/// <summary>
/// Camera-facing particles: a burst of N at once and/or a steady rate, each with a
/// lifetime, speed, gravity, and size and colour that change over its life. Simulated
/// here in game time (slow motion slows them) so the headless host sees the same
/// particles the window draws. Used for blood, dust, sparks, explosions, smoke, flames
/// and muzzle flashes (<see cref="ParticlePresets"/>).
/// </summary>
public sealed class ParticleSystem : Component
{
    public struct Particle
    {
        public Vector3 position;
        public Vector3 velocity;
        public float age;
        public float lifetime;
        public float size;
        public float spin;
    }

    /// <summary>A preset applied when the system is created ("blood", "dust", "sparks", "explosion", "smoke", "flames", "muzzle").</summary>
    public string preset = "";
    public bool playOnCreated;
    public bool loop;
    /// <summary>Seconds a play emits at its rate (a loop repeats it).</summary>
    public float duration = 1f;
    /// <summary>Emitted at once when play starts.</summary>
    public int burstCount = 20;
    /// <summary>Emitted each second while playing.</summary>
    public float rateOverTime;
    public float lifetimeMin = 0.5f, lifetimeMax = 1f;
    public float speedMin = 1f, speedMax = 3f;
    public float sizeMin = 0.1f, sizeMax = 0.2f;
    /// <summary>Size at the end of life as a multiple of the start size.</summary>
    public float endSizeFactor = 1f;
    public Color startColor = Color.White;
    public Color endColor = new(1f, 1f, 1f, 0f);
    /// <summary>Multiple of the world's gravity (9.81 down).</summary>
    public float gravityModifier;
    /// <summary>Share of the speed lost each second.</summary>
    public float drag;
    /// <summary>Cone half-angle around the object's forward, degrees; 180 throws every way.</summary>
    public float spreadAngle = 25f;
    /// <summary>The cone opens around world up instead of the object's forward (smoke, flames).</summary>
    public bool emitUpward;
    /// <summary>Particles start anywhere inside this radius.</summary>
    public float shapeRadius;
    public int maxParticles = 200;
    /// <summary>Drawn additively (fire, sparks, flashes) rather than blended.</summary>
    public bool additive;
    public bool useUnscaledTime;

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private float _playElapsed;
    private float _emitDebt;
    private bool _emitting;

    public int particleCount => _count;
    public bool isEmitting => _emitting;
    /// <summary>Emitting, or particles still alive.</summary>
    public bool isPlaying => _emitting || _count > 0;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Most particles one system keeps alive; content asking for more gets this many.</summary>
    public const int ParticleLimit = 10_000;

    protected internal override void OnCreated()
    {
        Sanitize();
        if (!string.IsNullOrEmpty(preset) && !ParticlePresets.Apply(this, preset))
            Log.Warning($"{gameObject.Path}: unknown particle preset \"{preset}\" (known: {string.Join(", ", ParticlePresets.Names)})");
        if (playOnCreated) Play();
    }

    // content can hold anything: keep the numbers usable so a bad value shows as a dull effect, not a fault
    private void Sanitize()
    {
        static float F(float v, float fallback) => float.IsFinite(v) ? v : fallback;
        maxParticles = Math.Clamp(maxParticles, 1, ParticleLimit);
        burstCount = Math.Clamp(burstCount, 0, ParticleLimit);
        duration = MathF.Max(0.01f, F(duration, 1f));
        rateOverTime = Math.Clamp(F(rateOverTime, 0f), 0f, ParticleLimit);
        lifetimeMin = MathF.Max(0.01f, F(lifetimeMin, 0.5f));
        lifetimeMax = MathF.Max(lifetimeMin, F(lifetimeMax, 1f));
        speedMin = F(speedMin, 1f); speedMax = F(speedMax, speedMin);
        sizeMin = MathF.Max(0f, F(sizeMin, 0.1f)); sizeMax = MathF.Max(sizeMin, F(sizeMax, 0.2f));
        endSizeFactor = MathF.Max(0f, F(endSizeFactor, 1f));
        gravityModifier = F(gravityModifier, 0f);
        drag = MathF.Max(0f, F(drag, 0f));
        spreadAngle = Math.Clamp(F(spreadAngle, 25f), 0f, 180f);
        shapeRadius = MathF.Max(0f, F(shapeRadius, 0f));
    }

    protected internal override void OnEnabled() => RenderRegistry.Of(World).Add(this);
    protected internal override void OnDisabled() => RenderRegistry.Of(World).Remove(this);

    /// <summary>Starts a play: the burst now, then the rate for the duration.</summary>
    public void Play()
    {
        _emitting = true;
        _playElapsed = 0f;
        _emitDebt = 0f;
        if (burstCount > 0) Emit(burstCount);
        if (rateOverTime <= 0f && !loop) _emitting = false;
    }

    /// <summary>Stops emitting; live particles finish unless cleared.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear) Clear();
    }

    public void Clear() => _count = 0;

    /// <summary>Emits n particles now, at the object's position along its forward.</summary>
    public void Emit(int n)
    {
        if (n <= 0) return;
        int cap = Math.Clamp(maxParticles, 1, ParticleLimit);
        if (_particles.Length < cap) Array.Resize(ref _particles, Math.Min(cap, Math.Max(_particles.Length * 2, Math.Min(cap, Math.Max(n, 16)))));
        var rnd = World.Random;
        var origin = transform.position;
        var rot = emitUpward ? MathQ.Euler(-90f, 0f, 0f) : transform.rotation;
        float cosMax = MathF.Cos(Math.Clamp(spreadAngle, 0f, 180f) * MathQ.Deg2Rad);
        for (int i = 0; i < n; i++)
        {
            if (_count >= cap) break;
            if (_count >= _particles.Length) Array.Resize(ref _particles, Math.Min(cap, _particles.Length * 2));
            // a direction inside the cone: uniform over the spherical cap
            float z = MathQ.LerpUnclamped(1f, cosMax, rnd.Value);
            float phi = rnd.Range(0f, MathF.PI * 2f);
            float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            var local = new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
            var dir = Vector3.Transform(local, rot);
            var start = origin;
            if (shapeRadius > 0f) start += rnd.InsideUnitSphere * shapeRadius;
            _particles[_count++] = new Particle
            {
                position = start,
                velocity = dir * rnd.Range(speedMin, speedMax),
                age = 0f,
                lifetime = MathF.Max(0.01f, rnd.Range(lifetimeMin, lifetimeMax)),
                size = rnd.Range(sizeMin, sizeMax),
                spin = rnd.Range(0f, 360f),
            };
        }
    }

    protected internal override void OnFrame()
    {
        float dt = useUnscaledTime ? World.Clock.UnscaledDeltaTime : World.Clock.FrameDeltaTime;
        if (dt <= 0f) return;
        Simulate(dt);
    }

    /// <summary>Advances every particle and the emission by dt seconds.</summary>
    public void Simulate(float dt)
    {
        if (_emitting)
        {
            _playElapsed += dt;
            if (rateOverTime > 0f)
            {
                _emitDebt += rateOverTime * dt;
                int n = (int)_emitDebt;
                if (n > 0) { _emitDebt -= n; Emit(n); }
            }
            if (_playElapsed >= duration)
            {
                if (loop) { _playElapsed -= duration; if (burstCount > 0) Emit(burstCount); }
                else _emitting = false;
            }
        }

        var g = new Vector3(0f, -9.81f * gravityModifier, 0f);
        float keep = drag > 0f ? MathF.Max(0f, 1f - drag * dt) : 1f;
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            var p = _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime) continue;
            p.velocity = (p.velocity + g * dt) * keep;
            p.position += p.velocity * dt;
            _particles[w++] = p;
        }
        _count = w;
    }

    /// <summary>Colour of a particle at its age.</summary>
    public Color ColorOf(in Particle p) => Color.Lerp(startColor, endColor, p.age / p.lifetime);
    /// <summary>Size of a particle at its age.</summary>
    public float SizeOf(in Particle p) => p.size * MathQ.LerpUnclamped(1f, endSizeFactor, Math.Clamp(p.age / p.lifetime, 0f, 1f));
}
