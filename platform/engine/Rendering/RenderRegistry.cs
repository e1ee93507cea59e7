namespace Quiver.Engine;

/// <summary>
/// Everything drawable that is live in a world, kept as components come and go so the
/// host never walks the scene tree to draw a frame. One per world: <see cref="Of"/>.
/// </summary>
public sealed class RenderRegistry
{
    public readonly List<MeshRenderer> meshes = new();
    public readonly List<BillboardRenderer> billboards = new();
    public readonly List<ParticleSystem> particles = new();
    public readonly List<TrailRenderer> trails = new();
    public readonly List<Outline> outlines = new();
    public readonly List<Light> lights = new();
    public readonly List<LightingSettings> lighting = new();

    /// <summary>Bumped when the set of mesh renderers changes (the host rebuilds batches).</summary>
    public int MeshSetVersion { get; private set; }

    public static RenderRegistry Of(World world) => world.GetOrAddService(() => new RenderRegistry());

    /// <summary>The sun of the highest priority; the first added among equals.</summary>
    public Light? Sun
    {
        get
        {
            Light? best = null;
            for (int i = 0; i < lights.Count; i++)
                if (best == null || lights[i].priority > best.priority) best = lights[i];
            return best;
        }
    }

    /// <summary>The sky and fog of the highest priority (a mission's setting over the menu's); the first added among equals.</summary>
    public LightingSettings Lighting
    {
        get
        {
            LightingSettings? best = null;
            for (int i = 0; i < lighting.Count; i++)
                if (best == null || lighting[i].priority > best.priority) best = lighting[i];
            return best ?? LightingSettings.Defaults;
        }
    }

    internal void Add(Renderer r)
    {
        switch (r)
        {
            case MeshRenderer m: if (!meshes.Contains(m)) { meshes.Add(m); MeshSetVersion++; } break;
            case BillboardRenderer b: if (!billboards.Contains(b)) billboards.Add(b); break;
        }
    }

    internal void Remove(Renderer r)
    {
        switch (r)
        {
            case MeshRenderer m: if (meshes.Remove(m)) MeshSetVersion++; break;
            case BillboardRenderer b: billboards.Remove(b); break;
        }
    }

    internal void Add(ParticleSystem p) { if (!particles.Contains(p)) particles.Add(p); }
    internal void Remove(ParticleSystem p) => particles.Remove(p);
    internal void Add(TrailRenderer t) { if (!trails.Contains(t)) trails.Add(t); }
    internal void Remove(TrailRenderer t) => trails.Remove(t);
    internal void Add(Outline o) { if (!outlines.Contains(o)) outlines.Add(o); }
    internal void Remove(Outline o) => outlines.Remove(o);
    internal void Add(Light l) { if (!lights.Contains(l)) lights.Add(l); }
    internal void Remove(Light l) => lights.Remove(l);
    internal void Add(LightingSettings s) { if (!lighting.Contains(s)) lighting.Add(s); }
    internal void Remove(LightingSettings s) => lighting.Remove(s);
}
