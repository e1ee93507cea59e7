/*
 * Checks the timing of ShineEffect by stepping the host and reading Position, which runs from
 * -bandWidth up to 1 during a sweep and is -1 when no sweep is showing. One test follows a looping
 * shine through sweep, pause and next sweep, and the other replays a single sweep.
 */
using System.Numerics;
using Quiver.Engine.UI;

namespace Quiver.Engine.Tests.UI;

public class ShineTests
{
    [Fact]
    public void A_sweep_crosses_the_image_then_waits_before_the_next_even_while_time_stands_still()
    {
        using var s = new UiScene();
        var img = s.Image("Buy", null, Vector2.Zero, new Vector2(300, 100));
        var shine = img.gameObject.AddComponent<ShineEffect>();
        shine.duration = 0.5f;
        shine.interval = 1f;
        s.Host.Step();
        Assert.False(shine.IsPlaying);
        s.World.Clock.TimeScale = 0f;   // a frozen game (the death panel) still shines
        shine.Play();
        s.Host.Step();
        float early = shine.Position;
        s.Host.StepSeconds(0.2f);
        Assert.True(shine.Position > early);
        // With the 0.2 seconds before it, this passes the 0.5-second sweep and lands in the
        // 1-second pause. The effect still counts as playing there.
        s.Host.StepSeconds(0.4f);
        Assert.Equal(-1f, shine.Position);   // between sweeps
        Assert.True(shine.IsPlaying);
        s.Host.StepSeconds(1f);
        // About 1.6 seconds after Play the second sweep, due at 1.5, is under way.
        Assert.True(shine.Position >= -shine.bandWidth && shine.Position < 1f);
        shine.Stop();
        Assert.False(shine.IsPlaying);
        Assert.Equal(-1f, shine.Position);
    }

    [Fact]
    public void A_single_sweep_plays_once_from_its_start()
    {
        using var s = new UiScene();
        var img = s.Image("Bar", null, Vector2.Zero, new Vector2(300, 40));
        var shine = img.gameObject.AddComponent<ShineEffect>();
        shine.loop = false;
        shine.duration = 0.3f;
        shine.Play();
        s.Host.StepSeconds(0.5f);
        Assert.False(shine.IsPlaying);
        shine.Play();
        Assert.True(shine.IsPlaying);
        // Read before any frame is stepped, so Play itself must rewind the finished sweep.
        Assert.Equal(-shine.bandWidth, shine.Position, 4);
    }
}
