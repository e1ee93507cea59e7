/*
 * Exercises the components that feed drawing, such as mesh renderers, outlines, particles, trails,
 * lights and humanoid looks, in a headless world, so it checks the state a renderer would read and
 * not pixels. Each test opens its own host first, because new scene objects join a world without
 * being handed one, and moves time only through Step. Objects whose settings must be in place
 * before their components start are made with CreateDetached and enter the world at Attach.
 * RenderRegistry.Of gives a world's live drawables and its current sky and sun.
 */
using System.Numerics;
using Quiver.Engine;
using Quiver.Engine.Tests.Animation;

namespace Quiver.Engine.Tests.Rendering;

public class RenderModelTests
{
    /// <summary>
    /// Frames last 0.02 s, so Step(10) is 0.2 s, and the frame counts in the tests are chosen by
    /// that. RethrowErrors is on so that an exception in a component can fail the test.
    /// </summary>
    private static HeadlessHost NewHost()
    {
        var h = new HeadlessHost(frameTime: 0.02f);
        h.World.RethrowErrors = true;
        return h;
    }

    /// <summary>
    /// Sets only sharedMaterial. Reading material would give the renderer a copy of its own and cut
    /// its tie to the shared one.
    /// </summary>
    private static MeshRenderer Barrel(Material shared)
    {
        var o = new SceneObject("barrel");
        var r = o.AddComponent<MeshRenderer>();
        r.shape = PrimitiveShape.Cylinder;
        r.sharedMaterial = shared;
        return r;
    }

    [Fact]
    public void Each_renderer_gets_its_own_material_copy_so_one_barrel_recolours_alone()
    {
        using var h = NewHost();
        var red = new Material(Color.Red, "barrel red") { metallic = 0.8f };
        var a = Barrel(red);
        var b = Barrel(red);

        // The first read of material makes the copy, and the next two lines get that same copy
        // back, so the colour, metallic and alpha changes add up on it while red keeps its values.
        a.material.color = Color.Black;
        a.material.SetFloat(Material.MetallicProperty, 0f);
        a.material.alpha = 0.25f;

        Assert.Equal(Color.Red, red.color);
        Assert.Equal(Color.Red, b.DrawColor);
        Assert.Equal(new Color(0, 0, 0, 0.25f), a.DrawColor);
        Assert.Equal(0.8f, b.sharedMaterial!.metallic);
        // the copy is made once and kept
        Assert.Same(a.material, a.material);
        Assert.True(a.material.IsInstance);
        Assert.True(a.material.IsTransparent);
        // the shared one changes every user that has not made its own copy
        red.color = Color.Green;
        // No Step in between: a renderer without its own copy reads the shared material when
        // asked, not a colour stored earlier.
        Assert.Equal(Color.Green, b.DrawColor);
    }

    [Fact]
    public void The_registry_holds_exactly_the_live_drawables()
    {
        using var h = NewHost();
        var reg = RenderRegistry.Of(h.World);
        var r = Barrel(new Material());
        var outline = r.gameObject.AddComponent<Outline>();
        Assert.Contains(r, reg.meshes);
        Assert.Contains(outline, reg.outlines);

        // Being registered follows both the component's enabled flag and the object's active
        // state, and changes at once, without a frame in between.
        r.enabled = false;
        Assert.DoesNotContain(r, reg.meshes);
        r.enabled = true;
        r.gameObject.SetActive(false);
        Assert.DoesNotContain(r, reg.meshes);
        Assert.DoesNotContain(outline, reg.outlines);
        r.gameObject.SetActive(true);
        Assert.Contains(r, reg.meshes);

        Component.Destroy(r.gameObject);
        // Destruction is complete only after a frame has run. The lists can then be checked for
        // being empty, since these two were the only drawables in this world.
        h.Step();
        Assert.Empty(reg.meshes);
        Assert.Empty(reg.outlines);
    }

    [Fact]
    public void Outline_covers_the_mesh_renderers_of_its_children()
    {
        using var h = NewHost();
        var root = new SceneObject("soldier");
        root.AddComponent<MeshRenderer>();
        var head = new SceneObject("head");
        head.transform.SetParent(root.transform);
        head.AddComponent<MeshRenderer>().shape = PrimitiveShape.Sphere;
        var outline = root.AddComponent<Outline>();
        // Two: the renderer on the outlined object itself and the one on its child.
        Assert.Equal(2, outline.CollectRenderers().Count);
    }

    [Fact]
    public void Burst_particles_fall_under_gravity_and_die_at_their_lifetime()
    {
        using var h = NewHost();
        var o = new SceneObject("fx");
        var p = o.AddComponent<ParticleSystem>();
        p.burstCount = 25;
        p.lifetimeMin = p.lifetimeMax = 0.5f;
        p.speedMin = p.speedMax = 0f;
        p.gravityModifier = 1f;
        p.startColor = Color.White;
        p.endColor = Color.Clear;
        p.Play();
        // The burst appears within Play, before a frame has run. With speed 0, gravity alone moves
        // the particles afterwards.
        Assert.Equal(25, p.particleCount);
        Assert.False(p.isEmitting);

        h.Step(10); // 0.2 s
        var first = p.Particles[0];
        Assert.True(first.position.Y < -0.1f, "gravity pulls particles down");
        // Alpha fades from 1 to 0 over the 0.5 s lifetime, so at 0.2 s it is about 1 - 0.4 = 0.6,
        // the middle of the range.
        Assert.InRange(p.ColorOf(first).a, 0.5f, 0.7f);
        // 10 + 16 frames make 0.52 s, just over the lifetime. The system stops playing when its
        // last particle is gone.
        h.Step(16); // past 0.5 s
        Assert.Equal(0, p.particleCount);
        Assert.False(p.isPlaying);
    }

    [Fact]
    public void Rate_emission_runs_for_its_duration_and_respects_the_cap()
    {
        using var h = NewHost();
        var p = new SceneObject("smoke").AddComponent<ParticleSystem>();
        p.burstCount = 0;
        p.rateOverTime = 50;
        p.duration = 0.5f;
        p.lifetimeMin = p.lifetimeMax = 5f;
        p.maxParticles = 1000;
        p.Play();
        h.Step(50);
        // 50 per second for 0.5 s gives 25, with one either way for rounding at frame edges. The
        // 50 frames run for 1 s, past the duration but well short of the 5 s lifetime, so none has
        // died yet.
        Assert.InRange(p.particleCount, 24, 26);
        Assert.False(p.isEmitting);

        p.maxParticles = 10;
        // Emptied first, so that the 10 counted below all come from Emit being held to the new
        // cap.
        p.Clear();
        p.Emit(100);
        Assert.Equal(10, p.particleCount);
    }

    [Fact]
    public void Particles_stand_still_while_game_time_is_stopped()
    {
        using var h = NewHost();
        var p = new SceneObject("fx").AddComponent<ParticleSystem>();
        p.lifetimeMin = p.lifetimeMax = 0.1f;
        p.Play();
        h.World.Clock.TimeScale = 0;
        h.Step(20);
        // The 20 come from the component's default settings. The 20 frames would be 0.4 s of
        // running time, four times the lifetime, so a clock that still moved would leave fewer.
        Assert.Equal(20, p.particleCount);
    }

    [Theory]
    [InlineData("blood", true)]
    [InlineData("Explosion", true)]
    [InlineData("flames", true)]
    [InlineData("glitter", false)]
    public void Presets_apply_by_name_and_an_unknown_one_is_reported(string preset, bool known)
    {
        using var h = NewHost();
        var warnings = new List<string>();
        void Sink(LogLevel l, string m) { if (l == LogLevel.Warning && m.Contains("preset")) warnings.Add(m); }
        Log.AddSink(Sink);
        try
        {
            var o = SceneObject.CreateDetached("fx");
            var p = o.AddComponent<ParticleSystem>();
            p.preset = preset;
            p.sizeMin = p.sizeMax = 123f; // every preset sets its own size
            // The preset is applied on entering the world, so it overwrites the 123 set before; an
            // unknown name leaves it in place.
            o.Attach();
            Assert.Equal(known, p.sizeMin != 123f);
            // Log is shared by the process, so only warnings that hold this case's name are
            // counted: none for a known preset, one for glitter.
            Assert.Equal(known ? 0 : 1, warnings.Count(w => w.Contains(preset)));
        }
        finally { Log.RemoveSink(Sink); }
    }

    [Fact]
    public void Trail_lays_points_as_the_object_moves_and_forgets_them_after_its_time()
    {
        using var h = NewHost();
        var o = new SceneObject("arrow");
        var t = o.AddComponent<TrailRenderer>();
        t.time = 0.2f;
        t.minVertexDistance = 0.1f;
        // Each frame moves 1 unit, over the 0.1 minimum, so each adds a point. Ten frames are 0.2
        // s, equal to the trail's time, so the oldest point may be about to go, hence 9 to 11.
        for (int i = 0; i < 10; i++) { o.transform.position = new Vector3(0, 0, i); h.Step(); }
        Assert.InRange(t.pointCount, 9, 11);
        var (newest, age) = t.GetPoint(t.pointCount - 1);
        Assert.Equal(9f, newest.Z, 3);
        Assert.True(age < 0.03f);
        // 0.3 s at rest outlasts the 0.2 s trail time. At most one point may remain.
        h.Step(15);
        Assert.True(t.pointCount <= 1);
    }

    [Fact]
    public void Face_camera_turns_a_bar_toward_the_main_camera()
    {
        using var h = NewHost();
        new SceneObject("cam").AddComponent<VirtualCamera>().transform.position = new Vector3(0, 0, -10);
        var bar = new SceneObject("bar");
        bar.transform.position = new Vector3(5, 0, 0);
        bar.AddComponent<FaceCamera>();
        h.Step(2);
        // Forward runs from the camera through the bar: (5, 0, 10) divided by its length 11.18,
        // about (0.45, 0, 0.89).
        var expected = Vector3.Normalize(bar.transform.position - new Vector3(0, 0, -10));
        Assert.True(Vector3.Distance(expected, bar.transform.forward) < 1e-3f);
    }

    [Fact]
    public void A_humanoid_look_builds_the_rig_and_dresses_its_bones_in_its_colours()
    {
        using var h = NewHost();
        var o = SceneObject.CreateDetached("Hostage");
        var look = o.AddComponent<HumanoidLook>();
        look.animator = ShippedAnimators.Hostage;
        look.clothColor = Color.Hex("#f4a261");
        o.AddComponent<Outline>();
        // The animator and cloth colour are set before this because the look builds its rig after
        // entering the world.
        o.Attach();
        h.Step(2);
        Assert.NotNull(look.Rig);
        var head = look.Rig!.GetBone(HumanBone.Head)!;
        Assert.Equal(look.skinColor, head.gameObject.GetComponent<MeshRenderer>()!.DrawColor);
        Assert.Equal(look.clothColor, look.Rig.GetBone(HumanBone.Chest)!.gameObject.GetComponent<MeshRenderer>()!.DrawColor);
        var renderers = o.GetComponent<Outline>()!.CollectRenderers();
        Assert.True(renderers.Count >= 17, $"{renderers.Count} parts");
        Assert.NotNull(look.Rig.gameObject.GetComponent<Animator>());
        // a copy made by the renderer for a tint stays that renderer's own
        head.gameObject.GetComponent<MeshRenderer>()!.material.color = Color.Red;
        // The hand has the same skin colour as the head, so it would turn red as well if the tint
        // went into a material they share.
        Assert.Equal(look.skinColor, look.Rig.GetBone(HumanBone.LeftHand)!.gameObject.GetComponent<MeshRenderer>()!.DrawColor);
    }

    /// <summary>
    /// NaN fails both &lt; and &gt; comparisons, so a plain range check lets it through. The caps
    /// cover far too many, zero and negative.
    /// </summary>
    [Theory]
    [InlineData(1_000_000_000, float.NaN, -5f)]
    [InlineData(0, float.PositiveInfinity, 0f)]
    [InlineData(-3, -1f, float.NaN)]
    public void Bad_numbers_from_content_give_a_dull_effect_not_a_fault(int max, float lifetime, float size)
    {
        using var h = NewHost();
        var o = SceneObject.CreateDetached("fx");
        var p = o.AddComponent<ParticleSystem>();
        p.maxParticles = max;
        p.burstCount = 50;
        p.lifetimeMin = p.lifetimeMax = lifetime;
        p.sizeMin = p.sizeMax = size;
        p.playOnCreated = true;
        o.Attach();
        // The cap is held between 1 and ParticleLimit: a maximum of 0 or -3 still shows something,
        // and a billion does not allocate a billion.
        Assert.InRange(p.particleCount, 1, ParticleSystem.ParticleLimit);
        h.Step(5);
        // size >= 0 is false for NaN too, so this rules out NaN as well as negative sizes.
        foreach (var q in p.Particles) Assert.True(float.IsFinite(q.lifetime) && q.size >= 0);
        // Together with the 5 frames above this is 4.1 s, by which time even the particles given
        // an infinite lifetime must be gone.
        h.Step(200);
        Assert.Equal(0, p.particleCount);
    }

    [Fact]
    public void A_missions_sky_and_sun_outrank_the_menus_while_they_live()
    {
        using var h = NewHost();
        var reg = RenderRegistry.Of(h.World);
        var menu = new SceneObject("menu");
        var menuSky = menu.AddComponent<LightingSettings>();
        var menuSun = menu.AddComponent<Light>();
        var mission = new SceneObject("mission setting");
        var missionSky = mission.AddComponent<LightingSettings>();
        // The priority is raised after the component has joined the registry, so the choice must
        // use the current value and not one noted at registration.
        missionSky.priority = 1;
        var missionSun = mission.AddComponent<Light>();
        missionSun.priority = 1;
        // a later one of the menu's rank changes nothing: the first among equals stays
        var extra = new SceneObject("extra");
        var extraSky = extra.AddComponent<LightingSettings>();
        var extraSun = extra.AddComponent<Light>();

        Assert.Same(missionSky, reg.Lighting);
        Assert.Same(missionSun, reg.Sun);

        mission.SetActive(false);
        // Menu and extra have equal rank, and menu joined first, so it takes over as soon as the
        // mission is inactive, without a frame in between.
        Assert.Same(menuSky, reg.Lighting);
        Assert.Same(menuSun, reg.Sun);

        menu.SetActive(false);
        Assert.Same(extraSky, reg.Lighting);
        Assert.Same(extraSun, reg.Sun);

        extra.SetActive(false);
        // With no settings left, Lighting falls back to the shared Defaults while Sun is null, so
        // code that reads the sun has to allow for none.
        Assert.Same(LightingSettings.Defaults, reg.Lighting);
        Assert.Null(reg.Sun);
    }
}
