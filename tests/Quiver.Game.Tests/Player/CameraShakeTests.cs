/*
 * Covers two separate effects: CameraShakeEffect, which puts a noise stage on a virtual camera for
 * a limited time, and ShakeEffect, which jitters an object around its place. Both tests step a
 * headless world and read the result from the camera's noise list or the object's local position.
 */
using System.Numerics;
using Quiver.Engine;
using Quiver.Game.Player;

namespace Quiver.Game.Tests.Player;

public class CameraShakeTests
{
    [Fact]
    public void A_second_shake_replaces_the_first_and_the_release_shake_takes_its_fields_by_name()
    {
        using var host = new HeadlessHost();
        var cam = (VirtualCamera)new SceneObject("Cam").AddComponent(new VirtualCamera());
        var shake = (CameraShakeEffect)new SceneObject("Shake").AddComponent(new CameraShakeEffect
        {
            shakeCamera = cam, intensity = 3f, amplitude = 0.5f, duration = 0.25f,
        });
        host.Step(1);
        shake.StartShaking(1f, 2f, 2f);
        shake.StartShaking(1f, 1f, 1f);
        Assert.Single(cam.Noises);

        // The fields hold different values, so swapping intensity (frequency) and amplitude would
        // show. The duration of 0.25 lies between the checks at 0.2 and 0.3 seconds.
        shake.ReleaseShake();
        var stage = Assert.Single(cam.Noises);
        Assert.Equal(0.5f, stage.amplitudeGain);
        Assert.Equal(3f, stage.frequencyGain);
        host.StepSeconds(0.2f);
        Assert.True(shake.IsShaking);
        host.StepSeconds(0.1f);
        Assert.False(shake.IsShaking);
        Assert.Empty(cam.Noises);
    }

    [Fact]
    public void A_trembling_object_stays_where_it_was_placed()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("Sign");
        o.transform.localPosition = new Vector3(5f, 2f, -1f);
        o.AddComponent(new ShakeEffect { baseShakeStrength = 0.1f });
        float farthest = 0f;
        bool moved = false;
        for (int i = 0; i < 120; i++)
        {
            host.Step(1);
            var d = o.transform.localPosition - new Vector3(5f, 2f, -1f);
            farthest = MathF.Max(farthest, d.Length());
            moved |= d.Length() > 1e-4f;
            Assert.Equal(-1f, o.transform.localPosition.Z, 5);
        }
        // Guards against an effect that does nothing, which would pass the distance check.
        Assert.True(moved);
        // A strength of 0.1 on both X and Y gives a length of about 0.141, just under the limit;
        // offsets adding up over 120 frames would break it.
        Assert.True(farthest <= 0.15f, $"drifted {farthest}");
    }
}
