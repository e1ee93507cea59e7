/*
 * Places the shipped window prefab in a headless world and checks its shutter, its glass and the
 * way it breaks. Rig wires a shatter sound and a break counter before it instantiates the window,
 * so nothing the window does at its start goes unseen. A test then begins the step, lets frames
 * run, and reads the two renderers, the count of breaks and the count of shatter sounds. The
 * theory about the starting state uses a bare ShotRig instead, because there the step must be able
 * to begin before the window exists.
 */
using System.Numerics;
using Quiver.Engine;
using Quiver.Game.Flow;
using Quiver.Game.Sound;
using Quiver.Game.Tests.Arrows;

namespace Quiver.Game.Tests.Flow;

/// <summary>The shipped window: shuttered until its step, glass after, shattered by the first arrow or blast.</summary>
public class WindowTests
{
    private sealed class Rig : IDisposable
    {
        public readonly ShotRig shots = new();
        public readonly SceneObject window;
        public readonly WindowController controller;
        public readonly DestructibleController glass;
        /// <summary>
        /// Raised by the board's "wallBroke" signal. It runs over the whole life of the rig, so a
        /// test compares it with a total and not with a difference.
        /// </summary>
        public int broke;

        public Rig(bool underStep = true)
        {
            var library = SoundJournal.Library();
            // The effect must be in the library under this exact name, since Shatters finds it by
            // comparing names.
            library.Add("glass_shatter", new SoundItem { items = { new SoundVariant { synth = new SynthPatch { duration = 0.3f, layers = { new SynthLayer { freq = 880 } } } } } });
            SoundLibrary.Install(shots.host.World, library);
            shots.board.Asset<Signal>("wallBroke").Register(() => broke++);
            var prefab = shots.board.content.GetPrefab("window")!;
            // The parent decides the starting state: a window under the step waits for it behind
            // the shutter, one without a parent shows its glass at once.
            window = underStep
                ? prefab.Instantiate(new Vector3(0, 1.6f, 8f), Quaternion.Identity, shots.step.transform)
                : prefab.Instantiate(new Vector3(0, 1.6f, 8f), Quaternion.Identity);
            controller = window.GetComponent<WindowController>()!;
            glass = window.GetComponent<DestructibleController>()!;
            shots.host.Step(2);
        }

        public Renderer Panel => controller.frontPanelRenderer!;
        /// <summary>
        /// The pane's renderer, not to be confused with the lower-case glass field, which is the
        /// controller that breaks it.
        /// </summary>
        public Renderer Glass => controller.renderer!;
        /// <summary>An arrow that flies as the shipped one does: through shards and bodies already down.</summary>
        public void Shoot(Vector3 from, Vector3 at, Vector3? bowOffset = null) =>
            shots.Shoot(from, at, bowOffset).raycastLayer = Layers.GetMask("Default", "HitZone", "Terrain", "Destructible", "Hostage", "Vehicle");

        public int Shatters => shots.sounds.Effects().Count(s => s == "glass_shatter");

        public void Dispose() => shots.host.Dispose();
    }

    /// <summary>Before, during and after the fade of a window whose step begins after it is placed.</summary>
    [Fact]
    public void The_shutter_hides_the_room_until_the_step_and_fades_in_real_time_even_in_slow_motion()
    {
        using var rig = new Rig();
        // Read from the prefab, so the test follows the shipped duration when it is tuned.
        float fade = rig.controller.transitionDuration;
        Assert.True(rig.Panel.visible);
        Assert.False(rig.Glass.visible);
        Assert.Equal(1f, rig.Panel.material.alpha, 3);
        float metallic = rig.Panel.material.metallic;
        // Keeps the metallic check below meaningful: with a value of 0 its range would be 0 to 0
        // and would pass without any fade.
        Assert.True(metallic > 0.5f);

        rig.shots.step.Begin();
        rig.shots.host.StepSeconds(fade * 0.5f);
        Assert.True(rig.Glass.visible);
        Assert.True(rig.Panel.visible);
        // An even fade would stand at 0.5 here. The wide band leaves room for whole frames and for
        // easing.
        Assert.InRange(rig.Panel.material.alpha, 0.3f, 0.7f);
        Assert.InRange(rig.Panel.material.metallic, metallic * 0.3f, metallic * 0.7f);

        // a blast slows the world halfway through: the shutter still goes when its time is up
        var slow = TimeManager.Slow(0.2f);
        // On slowed time this wait would add only a fifth of itself, leaving the fade at about 0.6
        // of its length and the panel still visible.
        rig.shots.host.StepSeconds(fade * 0.5f + 0.05f);
        Assert.False(rig.Panel.visible);
        Assert.True(rig.Glass.visible);
        slow.Release();
        // The shutter going away is a fade and not a break, so no sound and no broken state may
        // come with it.
        Assert.Equal(0, rig.Shatters);
        Assert.False(rig.glass.IsBroken);
    }

    /// <summary>How a window starts, by where it stands: only a window of a step still to come is shuttered.</summary>
    [Theory]
    [InlineData("under a step still to come", true, false, true)]
    [InlineData("under a step already under way", true, true, false)]
    [InlineData("under no step", false, false, false)]
    public void A_window_starts_shuttered_only_before_its_step(string name, bool underStep, bool begunFirst, bool shuttered)
    {
        _ = name;
        // Rig places its window in the constructor, too early for the case where the step has
        // already begun.
        using var shots = new ShotRig();
        if (begunFirst) shots.step.Begin();
        var prefab = shots.board.content.GetPrefab("window")!;
        var window = prefab.Instantiate(new Vector3(0, 1.6f, 8f), Quaternion.Identity, underStep ? shots.step.transform : null);
        shots.host.Step(2);
        var controller = window.GetComponent<WindowController>()!;
        Assert.Equal(shuttered, controller.frontPanelRenderer!.visible);
        Assert.Equal(!shuttered, controller.renderer!.visible);
        shots.host.Dispose();
    }

    /// <summary>At a slow frame rate a fast arrow covers more than the gap behind the pane in one frame.</summary>
    [Theory]
    [InlineData(40f)]
    [InlineData(150f)]
    public void An_arrow_shatters_the_window_once_and_flies_on_into_the_man_behind_it(float speed)
    {
        using var rig = new Rig();
        rig.shots.arrowSpeed.SetValue(speed);
        // The pane stands at z 8 and the guard at 9.3, a gap of 1.3. An arrow at speed 150 crosses
        // it in about 9 ms, one at 40 in about 33 ms.
        var soldier = rig.shots.Soldier("Guard", new Vector3(0, 0, 9.3f));
        rig.shots.step.Begin();
        rig.shots.host.StepSeconds(1f);

        rig.Shoot(new Vector3(0, 1.6f, 0), soldier.HeadPoint, new Vector3(0.2f, -0.15f, 0));
        Assert.True(rig.shots.host.StepUntil(() => soldier.Health <= 0, 120), "the arrow reaches the guard through the glass: " + rig.shots.log);
        Assert.True(rig.glass.IsBroken);
        // Breaking swaps two objects: the whole pane is switched off and the shards are switched
        // on.
        Assert.False(rig.glass.staticObject!.activeSelf);
        Assert.True(rig.glass.dynamicObject!.activeSelf);
        Assert.False(rig.Panel.visible);
        Assert.Equal(1, rig.broke);
        // the shards fall out of the frame
        var before = rig.glass.Parts.Select(p => p.position.Y).ToArray();
        rig.shots.host.StepSeconds(0.5f);
        // ToArray fixed the earlier heights before the wait; a lazy query would read the fallen
        // parts twice and find no difference. One shard lower by 0.1 is enough, as others may have
        // come to rest on something.
        Assert.Contains(rig.glass.Parts.Select(p => p.position.Y).Zip(before), p => p.First < p.Second - 0.1f);

        // a second arrow through the empty frame breaks nothing and sounds no second shatter
        rig.Shoot(new Vector3(0, 1.6f, 0), new Vector3(0, 1.6f, 20f));
        rig.shots.host.StepSeconds(1f);
        Assert.Equal(1, rig.broke);
        Assert.Equal(1, rig.Shatters);
    }

    /// <summary>
    /// Covers the other order of events: the window breaks while still shuttered, and the step that
    /// would start the fade begins only afterwards.
    /// </summary>
    [Fact]
    public void A_window_blown_in_before_its_step_loses_its_shutter_and_never_fades_back()
    {
        using var rig = new Rig();
        var blast = new SceneObject("Blast");
        // About 1.9 from the window at (0, 1.6, 8): the square root of 1.5² + 0.6² + 1². That is
        // well inside the radius of 3.
        blast.transform.position = new Vector3(1.5f, 1f, 7f);
        var trigger = (ExplosionTrigger)blast.AddComponent(new ExplosionTrigger { radius = 3f, force = 400f, levelCompleteDelay = new SharedFloat { initialValue = 0f } });
        rig.shots.host.Step();
        trigger.Explosion();
        rig.shots.host.Step();
        Assert.True(rig.glass.IsBroken);
        Assert.False(rig.Panel.visible);
        Assert.Equal(1, rig.Shatters);

        rig.shots.step.Begin();
        rig.shots.host.StepSeconds(1f);
        Assert.False(rig.Panel.visible);
        Assert.False(rig.glass.staticObject!.activeSelf);
        // A hidden panel alone would not prove this, because a fade could still be running on its
        // material unseen.
        Assert.False(Tween.IsTweening(rig.Panel.material));
        Assert.Equal(1, rig.Shatters);
    }
}
