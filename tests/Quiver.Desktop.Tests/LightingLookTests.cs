using System.Numerics;
using Quiver.Desktop.Tests.Gallery;
using Quiver.Desktop.Tests.UI;
using Quiver.Engine;

namespace Quiver.Desktop.Tests;

/// <summary>
/// The lit pass on a small fixture: a post on sandy ground under a sun from the back left,
/// photographed with and without the post, and with shadows on and off.
/// </summary>
[Collection("window")]
public class LightingLookTests
{
    private const int W = 640, H = 360;

    private static ScreenImage Shoot(string name, bool post, bool shadows, Vector3? moveTo = null) => ShootAll(name, post, shadows, moveTo)[^1];

    // with moveTo: pictures right after the post moved there (while it counts as moving) and once it has stood still
    private static List<ScreenImage> ShootAll(string name, bool post, bool shadows, Vector3? moveTo = null)
    {
        var shots = new List<ScreenImage>();
        var dir = Directory.CreateTempSubdirectory("quiver-light-");
        var shot = Path.Combine(dir.FullName, name + ".png");
        using (var host = new DesktopHost(new DesktopOptions { Width = W, Height = H, FpsCap = 0, ScreenshotPath = shot, Audio = false, DataDir = dir.FullName }))
        {
            host.World.MakeCurrent();
            GalleryScene.CameraAtOrigin();
            var sun = new SceneObject("Sun").AddComponent<Light>();
            sun.transform.LookAt(new Vector3(1, -1, 1));
            sun.shadows = shadows;
            // ground as the levels have it: it takes shadows and casts none
            GalleryScene.Mesh("ground", PrimitiveShape.Plane, new Vector3(0, -2, 20), new Vector3(40, 1, 60), "#c8a878").castShadows = false;
            var p = post ? GalleryScene.Mesh("post", PrimitiveShape.Box, new Vector3(-3, -1, 10), new Vector3(1, 2, 1), "#3050c0") : null;
            var o = Console.Out;
            Console.SetOut(TextWriter.Null);
            try
            {
                host.Run(3);
                if (moveTo is { } to && p is not null)
                {
                    // first a step aside, so the post already counts as moving when it comes to its place
                    p.transform.position = new Vector3(-3, -1, 14);
                    host.Run(3);
                    p.transform.position = to;
                    host.Run(3);
                    shots.Add(ScreenImage.Load(shot));
                    host.Run(40);
                }
            }
            finally { Console.SetOut(o); }
        }
        shots.Add(ScreenImage.Load(shot));
        return shots;
    }

    private static int Luma(Raylib_cs.Color c) => c.R * 3 + c.G * 6 + c.B;
    // the post is a deep blue, far bluer than the sky
    private static bool IsPost(Raylib_cs.Color c) => c.B > 2 * c.G && c.B > 60;

    [WindowFact]
    public void The_post_casts_a_shadow_on_the_ground_only_with_shadows_on_and_its_sunlit_face_is_the_brighter()
    {
        var bare = Shoot("bare", post: false, shadows: true);
        var lit = Shoot("shadowed", post: true, shadows: true);
        var flat = Shoot("unshadowed", post: true, shadows: false);

        // ground pixels beside the post that went darker once it stood there: its shadow
        int darker = 0, darkerOff = 0, changedElsewhere = 0;
        double sx = 0;
        for (int y = H / 2; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                var before = bare[x, y];
                var with = lit[x, y];
                if (!IsPost(with))
                {
                    if (Luma(with) < Luma(before) * 0.85) { darker++; sx += x; }
                    else if (Math.Abs(Luma(with) - Luma(before)) > 40) changedElsewhere++;
                }
                if (!IsPost(flat[x, y]) && Luma(flat[x, y]) < Luma(before) * 0.85) darkerOff++;
            }
        Assert.True(darker > 100, $"only {darker} ground pixels in the post's shadow");
        // the sun comes from the back left: the shadow falls right of the post, left of the middle
        Assert.InRange(sx / darker, W * 0.2, W * 0.5);
        Assert.True(changedElsewhere < 20, $"{changedElsewhere} ground pixels changed away from the shadow");
        Assert.True(darkerOff < 10, $"{darkerOff} ground pixels darkened with shadows off");

        // the post's face toward the camera takes the sun; the face on its right is turned away
        var post = lit.Where(IsPost);
        Assert.NotNull(post);
        int row = (int)post!.Value.y, left = W, right = 0;
        for (int x = 0; x < W; x++)
            if (IsPost(lit[x, row])) { left = Math.Min(left, x); right = Math.Max(right, x); }
        Assert.True(right - left > 20, $"the post is {right - left} px wide");
        var front = lit[left + 4, row];
        var side = lit[right - 1, row];
        Assert.True(Luma(front) > Luma(side) * 1.2, $"front face {front.R},{front.G},{front.B} against side {side.R},{side.G},{side.B}");
    }

    [WindowFact]
    public void A_shadow_follows_its_caster_when_it_moves_and_after_it_stands_still_again()
    {
        var bare = Shoot("bare", post: false, shadows: true);
        // the mirror image of the first test's place, right of the middle
        var shots = ShootAll("moved", post: true, shadows: true, moveTo: new Vector3(6, -1, 10));
        Assert.Equal(2, shots.Count);
        foreach (var (moved, when) in shots.Zip(new[] { "just moved", "standing again" }))
        {
            int darkLeft = 0, darkRight = 0;
            for (int y = H / 2; y < H; y++)
                for (int x = 0; x < W; x++)
                {
                    if (IsPost(moved[x, y]) || Luma(moved[x, y]) >= Luma(bare[x, y]) * 0.85) continue;
                    if (x < W / 2) darkLeft++; else darkRight++;
                }
            Assert.True(darkRight > 100, $"{when}: only {darkRight} shadowed ground pixels where the post now stands");
            Assert.True(darkLeft < 10, $"{when}: {darkLeft} ground pixels still dark where the post stood");
        }
    }

    [WindowTheory]
    [InlineData(PrimitiveShape.Plane)]
    [InlineData(PrimitiveShape.Box)]
    public void The_sky_shows_below_the_horizon_past_the_far_edge_of_the_ground(PrimitiveShape ground)
    {
        var dir = Directory.CreateTempSubdirectory("quiver-light-");
        var shot = Path.Combine(dir.FullName, "edge.png");
        using (var host = new DesktopHost(new DesktopOptions { Width = W, Height = H, FpsCap = 0, ScreenshotPath = shot, Audio = false, DataDir = dir.FullName }))
        {
            host.World.MakeCurrent();
            GalleryScene.CameraAtOrigin();
            var light = new SceneObject("Lighting").AddComponent<LightingSettings>();
            light.skyBottomColor = Color.Hex("#ff0000");
            light.fog = false;
            // a ledge 10 m below the eye that ends 20 m ahead: past it the camera looks down into the sky
            var size = ground == PrimitiveShape.Box ? new Vector3(40, 2, 20) : new Vector3(40, 1, 20);
            var at = ground == PrimitiveShape.Box ? new Vector3(0, -11, 10) : new Vector3(0, -10, 10);
            GalleryScene.Mesh("ground", ground, at, size, "#c8a878");
            var o = Console.Out;
            Console.SetOut(TextWriter.Null);
            try { host.Run(3); } finally { Console.SetOut(o); }
        }
        var img = ScreenImage.Load(shot);
        // between the horizon (mid-height) and the ledge's edge (about 0.93 of the height down)
        foreach (int y in new[] { H * 6 / 10, H * 8 / 10 })
            for (int x = 20; x < W; x += 100)
            {
                var c = img[x, y];
                Assert.True(c.R > c.G + 50 && c.R > c.B + 50, $"({x}, {y}) is {c.R},{c.G},{c.B}: not the sky below the horizon");
            }
        // and the ledge itself at the bottom
        var g = img[W / 2, H - 4];
        Assert.True(g.R > g.B && g.G > g.B && Math.Abs(g.R - g.G) < 80, $"the ledge at the bottom is {g.R},{g.G},{g.B}");
    }
}
