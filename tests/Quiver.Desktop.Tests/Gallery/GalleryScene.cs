using System.Numerics;
using Quiver.Engine;

namespace Quiver.Desktop.Tests.Gallery;

/// <summary>
/// The look gallery built in code: ground, a row of every primitive, characters made of
/// primitives, running particles, an outlined soldier, a bar, a trail, a monitor showing
/// a second camera, under a sun with shadows.
/// </summary>
public static class GalleryScene
{
    public static readonly Color SkyTop = Color.Hex("#4f8fd6");
    public static readonly Color SkyHorizon = Color.Hex("#cfe6f5");
    public static readonly Color OutlineColor = Color.Hex("#ff3b30");

    public static void Build(World world)
    {
        world.MakeCurrent();
        var env = new SceneObject("Lighting").AddComponent<LightingSettings>();
        env.skyTopColor = SkyTop;
        env.skyHorizonColor = SkyHorizon;
        env.fogColor = SkyHorizon;
        env.fogStart = 35f;
        env.fogEnd = 120f;

        var sun = new SceneObject("Sun");
        sun.transform.rotation = MathQ.Euler(38f, -60f, 0f);
        sun.AddComponent<Light>();

        var cam = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        var look = new SceneObject("Gallery Focus");
        look.transform.position = new Vector3(0f, 1f, 6.5f);
        var vcam = new SceneObject("Gallery Camera").AddComponent<VirtualCamera>();
        vcam.transform.position = new Vector3(0f, 4.2f, -5.5f);
        vcam.lookAt = look.transform;
        vcam.fieldOfView = 60f;

        Mesh("Ground", PrimitiveShape.Plane, new Vector3(0, 0, 10), new Vector3(80, 1, 80), "#7fb069", castShadows: false);

        // a row of every primitive
        float x = -7.5f;
        Mesh("Box", PrimitiveShape.Box, new Vector3(x, 0.6f, 3), new Vector3(1.2f, 1.2f, 1.2f), "#e07a5f"); x += 2.5f;
        Mesh("Sphere", PrimitiveShape.Sphere, new Vector3(x, 0.7f, 3), new Vector3(1.4f, 1.4f, 1.4f), "#f2cc8f"); x += 2.5f;
        Mesh("Capsule", PrimitiveShape.Capsule, new Vector3(x, 1f, 3), new Vector3(0.9f, 2f, 0.9f), "#81b29a"); x += 2.5f;
        var metal = Mesh("Cylinder", PrimitiveShape.Cylinder, new Vector3(x, 0.75f, 3), new Vector3(1.1f, 1.5f, 1.1f), "#9aa5b1");
        metal.sharedMaterial!.metallic = 0.9f;
        metal.sharedMaterial.smoothness = 0.8f;
        x += 2.5f;
        Mesh("Cone", PrimitiveShape.Cone, new Vector3(x, 0.8f, 3), new Vector3(1.3f, 1.6f, 1.3f), "#3d405b"); x += 2.5f;
        var glow = Mesh("Glow", PrimitiveShape.Box, new Vector3(x, 0.5f, 3), new Vector3(0.8f, 1f, 0.8f), "#ffb703");
        glow.sharedMaterial!.emission = Color.Hex("#663c00"); x += 2.5f;
        var glass = Mesh("Glass", PrimitiveShape.Box, new Vector3(x, 1f, 3), new Vector3(1.6f, 2f, 0.15f), "#9fd8ff");
        glass.sharedMaterial!.alpha = 0.45f;

        // characters: soldiers olive, the special unit dark blue, the hostage orange with hands up, the archer its own colour
        var soldier = Character("Soldier", new Vector3(-4.5f, 0, 8), "#6b7a3a", handsUp: false);
        var outline = soldier.AddComponent<Outline>();
        outline.color = OutlineColor;
        outline.width = 0.05f;
        var bar = new SceneObject("Health Bar");
        bar.transform.SetParent(soldier.transform, false);
        bar.transform.localPosition = new Vector3(0, 2.25f, 0);
        var bb = bar.AddComponent<BillboardRenderer>();
        bb.size = new Vector2(1f, 0.14f);
        bb.fill = 0.65f;
        bb.material.color = Color.Hex("#e63946");
        Character("Soldier 2", new Vector3(-2.2f, 0, 9), "#6b7a3a", handsUp: false);
        Character("Special", new Vector3(0.3f, 0, 8.5f), "#1d3557", handsUp: false, helmet: true);
        Character("Hostage", new Vector3(2.6f, 0, 8), "#f4a261", handsUp: true);
        Character("Archer", new Vector3(5f, 0, 7.5f), "#2a9d8f", handsUp: false);

        // props with effects
        var barrel = Mesh("Barrel", PrimitiveShape.Cylinder, new Vector3(7.5f, 0.55f, 8), new Vector3(0.9f, 1.1f, 0.9f), "#c1121f");
        Effect("Flames", barrel.transform, new Vector3(0, 0.6f, 0), "flames");
        Effect("Smoke", barrel.transform, new Vector3(0, 1.2f, 0), "smoke");
        var sparks = Effect("Sparks", null, new Vector3(-7.5f, 0.4f, 8), "sparks");
        sparks.loop = true;
        sparks.transform.rotation = MathQ.Euler(-70f, 0, 0);
        sparks.Play();
        var blood = Effect("Blood", null, new Vector3(-4.5f, 1.4f, 7.6f), "blood");
        blood.loop = true;
        blood.duration = 0.6f;
        blood.Play();

        for (int i = 0; i < 4; i++)
            Mesh("Crate " + i, PrimitiveShape.Box, new Vector3(-9f + i * 1.1f, 0.5f, 12f + (i % 2) * 0.3f), Vector3.One, "#a47148");
        Mesh("Wall", PrimitiveShape.Box, new Vector3(3f, 1.25f, 14f), new Vector3(10f, 2.5f, 0.5f), "#d4c7b0");
        Mesh("Tower", PrimitiveShape.Cylinder, new Vector3(-12f, 3f, 18f), new Vector3(2f, 6f, 2f), "#b08968");
        Mesh("Tower Roof", PrimitiveShape.Cone, new Vector3(-12f, 7f, 18f), new Vector3(2.8f, 2f, 2.8f), "#6d4c41");

        // an arrow flying circles with its trail
        var arrow = new SceneObject("Arrow");
        var orbit = arrow.AddComponent<Orbit>();
        orbit.centre = new Vector3(0, 2.6f, 6f);
        orbit.radius = 3.5f;
        var shaft = new SceneObject("Shaft");
        shaft.transform.SetParent(arrow.transform, false);
        var sr = shaft.AddComponent<MeshRenderer>();
        sr.shape = PrimitiveShape.Cylinder;
        sr.size = new Vector3(0.05f, 0.8f, 0.05f);
        shaft.transform.localRotation = MathQ.Euler(90, 0, 0);
        sr.sharedMaterial = new Material(Color.Hex("#5d4037"));
        var trail = arrow.AddComponent<TrailRenderer>();
        trail.time = 0.35f;
        trail.startWidth = 0.12f;
        trail.startColor = new Color(1f, 1f, 1f, 0.8f);

        // a second camera rendering into a texture shown on a monitor
        var rt = new RenderTexture(256, 160, "monitor feed");
        var feed = new SceneObject("Monitor Camera");
        feed.transform.position = new Vector3(0, 3f, 16f);
        feed.transform.LookAt(new Vector3(0, 1f, 8f));
        var fc = feed.AddComponent<Camera>();
        fc.targetTexture = rt;
        fc.fieldOfView = 50f;
        var screen = Mesh("Monitor", PrimitiveShape.Quad, new Vector3(9.5f, 2.4f, 12f), new Vector3(3.2f, 2f, 1f), "#ffffff", castShadows: false);
        screen.transform.rotation = MathQ.Euler(0, 20, 0);
        screen.sharedMaterial!.unlit = true;
        screen.sharedMaterial.mainTexture = rt;
        Mesh("Monitor Stand", PrimitiveShape.Box, new Vector3(9.5f, 0.7f, 12.1f), new Vector3(0.2f, 1.4f, 0.2f), "#333333");
    }

    public static MeshRenderer Mesh(string name, PrimitiveShape shape, Vector3 at, Vector3 size, string hex, bool castShadows = true, Transform? parent = null)
    {
        var o = new SceneObject(name);
        if (parent is not null) o.transform.SetParent(parent, false);
        o.transform.localPosition = at;
        var r = o.AddComponent<MeshRenderer>();
        r.shape = shape;
        r.size = size;
        r.castShadows = castShadows;
        r.sharedMaterial = new Material(Color.Hex(hex), name);
        return r;
    }

    private static ParticleSystem Effect(string name, Transform? parent, Vector3 at, string preset)
    {
        var o = SceneObject.CreateDetached(name);
        o.transform.localPosition = at;
        var p = o.AddComponent<ParticleSystem>();
        p.preset = preset;
        p.playOnCreated = true;
        if (parent is not null) o.Attach(null, parent); else o.Attach();
        return p;
    }

    /// <summary>A figure of primitives: legs, body, arms, head; hands up for hostages.</summary>
    public static SceneObject Character(string name, Vector3 at, string hex, bool handsUp, bool helmet = false)
    {
        var root = new SceneObject(name);
        root.transform.position = at;
        root.transform.rotation = MathQ.Euler(0, 180, 0); // facing the camera
        var skin = "#e0b48c";
        Mesh("Leg L", PrimitiveShape.Capsule, new Vector3(-0.15f, 0.45f, 0), new Vector3(0.22f, 0.9f, 0.22f), hex, parent: root.transform);
        Mesh("Leg R", PrimitiveShape.Capsule, new Vector3(0.15f, 0.45f, 0), new Vector3(0.22f, 0.9f, 0.22f), hex, parent: root.transform);
        Mesh("Body", PrimitiveShape.Capsule, new Vector3(0, 1.2f, 0), new Vector3(0.55f, 0.85f, 0.35f), hex, parent: root.transform);
        float armY = handsUp ? 1.75f : 1.15f;
        Mesh("Arm L", PrimitiveShape.Capsule, new Vector3(-0.38f, armY, 0), new Vector3(0.16f, 0.7f, 0.16f), hex, parent: root.transform);
        Mesh("Arm R", PrimitiveShape.Capsule, new Vector3(0.38f, armY, 0), new Vector3(0.16f, 0.7f, 0.16f), hex, parent: root.transform);
        Mesh("Head", PrimitiveShape.Sphere, new Vector3(0, 1.85f, 0), new Vector3(0.34f, 0.36f, 0.34f), skin, parent: root.transform);
        if (helmet) Mesh("Helmet", PrimitiveShape.Sphere, new Vector3(0, 1.93f, 0), new Vector3(0.4f, 0.26f, 0.4f), "#0b1d33", parent: root.transform);
        return root;
    }
}
