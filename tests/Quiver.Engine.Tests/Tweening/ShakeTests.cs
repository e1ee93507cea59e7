/*
 * Tests shakes and punches, which push a value away from its start and must bring it back there.
 * Shakes draw their directions from the kit's seeded randomness, so a run can be repeated; the
 * tests therefore check bounds, end values and repeatability instead of fixed paths. A default
 * frame is 0.02 seconds, so a one-second shake ends on frame 50, and the movement is measured in
 * the frames up to its end.
 */
using System.Numerics;
using Quiver.Engine;

namespace Quiver.Engine.Tests.Tweening;

public class ShakeTests
{
    /// <summary>
    /// Uses a new kit and object for each run, so the seed is the only thing that differs between
    /// two recordings of the same shake. One value is read after each step, and the kit is disposed
    /// on return.
    /// </summary>
    private static List<Vector3> Record(int seed, Func<Transform, Tween> shake, Func<Transform, Vector3> read, int frames)
    {
        using var k = new TweenTestKit(seed);
        var o = new SceneObject("o");
        o.transform.localPosition = new Vector3(1, 2, 3);
        o.transform.localRotation = MathQ.Euler(10, 20, 30);
        shake(o.transform);
        var path = new List<Vector3>();
        for (int i = 0; i < frames; i++) { k.Step(); path.Add(read(o.transform)); }
        return path;
    }

    public static TheoryData<string> Kinds => new() { "position", "rotation", "scale" };

    /// <summary>
    /// An unknown kind falls through to scale, so a name added to Kinds needs its own arm here.
    /// </summary>
    private static Tween Shake(string kind, Transform t) => kind switch
    {
        "position" => t.ShakePosition(1f, 0.5f, 10, 90),
        "rotation" => t.ShakeRotation(1f, 20f, 10, 90),
        _ => t.ShakeScale(1f, 1f, 10, 90),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_shake_moves_about_and_ends_exactly_where_it_started(string kind)
    {
        using var k = new TweenTestKit();
        var o = new SceneObject("o");
        o.transform.localPosition = new Vector3(1, 2, 3);
        o.transform.localRotation = MathQ.Euler(10, 20, 30);
        o.transform.localScale = new Vector3(1, 2, 1);
        // The start values differ from zero, identity and one, so a shake that ended on a default
        // instead of its start would be caught.
        var (p, r, s) = (o.transform.localPosition, o.transform.localRotation, o.transform.localScale);
        var t = Shake(kind, o.transform).OnComplete(k.Note("done"));
        float moved = 0;
        for (int i = 0; i < 49; i++)
        {
            k.Step();
            moved = MathF.Max(moved, Vector3.Distance(o.transform.localPosition, p) + MathQ.Angle(o.transform.localRotation, r)
                + Vector3.Distance(o.transform.localScale, s));
        }
        Assert.True(moved > 0.1f, $"{kind} barely moved: {moved}");
        k.Step();
        Assert.Equal(new[] { "done@50" }, k.Journal);
        Assert.Equal(p, o.transform.localPosition);
        Assert.Equal(s, o.transform.localScale);
        // Position and scale must match exactly, but rotation is compared by angle with a small
        // tolerance.
        Assert.True(MathQ.Angle(r, o.transform.localRotation) < 1e-3f);
    }

    [Fact]
    public void The_same_seed_replays_the_same_shake_and_another_seed_does_not()
    {
        // The shake lasts 25 frames and 20 are recorded, so the recordings compare movement and
        // not the common resting value at the end.
        Func<Transform, Tween> shake = t => t.ShakePosition(0.5f, 1f, 20, 90);
        Func<Transform, Vector3> read = t => t.localPosition;
        var a = Record(7, shake, read, 20);
        var b = Record(7, shake, read, 20);
        var c = Record(8, shake, read, 20);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }

    [Fact]
    public void No_randomness_shakes_along_one_line_and_fading_out_dies_down()
    {
        using var k = new TweenTestKit();
        var o = new SceneObject("o");
        o.transform.ShakePosition(1f, 1f, 10, randomness: 0, fadeOut: true);
        var offsets = new List<Vector3>();
        for (int i = 0; i < 50; i++) { k.Step(); offsets.Add(o.transform.localPosition); }
        // The object starts at the origin, so its position is the offset itself. The first offset
        // longer than 0.1 gives a usable direction, and the length of the cross product with that
        // unit axis is the distance from the line.
        var axis = Vector3.Normalize(offsets.First(v => v.Length() > 0.1f));
        foreach (var v in offsets)
            Assert.True(Vector3.Cross(axis, v).Length() < 1e-3f, $"{v} is off the line");
        // Compares the largest offset in the first 12 frames with that in the last 12. The bound
        // on the early one is the shake's strength of 1 plus room for rounding.
        float early = offsets.Take(12).Max(v => v.Length());
        float late = offsets.Skip(38).Max(v => v.Length());
        Assert.True(late < early * 0.5f, $"early {early}, late {late}");
        Assert.True(early <= 1.0001f);
    }

    [Fact]
    public void A_looping_flat_shake_of_a_field_stays_in_its_plane_and_is_back_at_each_loop_end()
    {
        // the trembling effect: a shake of an offset field that restarts forever, with no movement along z
        using var k = new TweenTestKit();
        var offset = Vector3.Zero;
        var t = Tween.Shake(null, () => offset, v => offset = v, 0.2f, new Vector3(0.1f, 0.1f, 0), 10, 90, fadeOut: true, ignoreZ: true)
            .SetLoops(-1);
        int loops = 0;
        // A loop of 0.2 seconds is ten frames, so 100 frames make ten loops. The offset must be
        // back at zero when each loop ends, or an endless shake would drift.
        t.OnStepComplete(() => { loops++; Assert.Equal(Vector3.Zero, offset); });
        float biggest = 0;
        for (int i = 0; i < 100; i++)
        {
            k.Step();
            Assert.Equal(0f, offset.Z);
            biggest = MathF.Max(biggest, offset.Length());
        }
        Assert.Equal(10, loops);
        Assert.True(biggest > 0.01f);
        Assert.True(t.IsActive);
        // Stops this tween alone while it stays active; the offset must hold its last value and
        // not snap back.
        t.TimeScale = 0;
        var held = offset;
        k.Step(5);
        Assert.Equal(held, offset);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void A_punch_goes_toward_the_punch_and_springs_back(float elasticity)
    {
        using var k = new TweenTestKit();
        var o = new SceneObject("o");
        o.transform.PunchScale(new Vector3(0.5f), 0.5f, vibrato: 6, elasticity: elasticity);
        // Both extremes begin at the resting scale. A low of exactly 1 therefore means the scale
        // did not dip below its start, which is required when elasticity is 0; with 1 it must
        // swing past the start, below 0.9.
        float high = 1, low = 1;
        for (int i = 0; i < 24; i++)
        {
            k.Step();
            high = MathF.Max(high, o.transform.localScale.X);
            low = MathF.Min(low, o.transform.localScale.X);
        }
        k.Step();
        Assert.Equal(Vector3.One, o.transform.localScale);
        Assert.True(high > 1.2f);
        if (elasticity == 0) Assert.Equal(1f, low);
        else Assert.True(low < 0.9f);
    }

    [Fact]
    public void A_rotation_punch_ends_on_the_start_rotation()
    {
        using var k = new TweenTestKit();
        var o = new SceneObject("o");
        var start = MathQ.Euler(0, 45, 0);
        o.transform.localRotation = start;
        o.transform.PunchRotation(new Vector3(0, 0, 30), 0.3f);
        // The punch lasts 15 frames: frame 5 must be clearly turned away, and frame 15 back at the
        // start.
        k.Step(5);
        Assert.True(MathQ.Angle(start, o.transform.localRotation) > 1f);
        k.Step(10);
        Assert.True(MathQ.Angle(start, o.transform.localRotation) < 1e-3f);
    }
}
