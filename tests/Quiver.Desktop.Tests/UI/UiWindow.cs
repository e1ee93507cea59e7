using System.Numerics;
using Quiver.Desktop.UI;
using Quiver.Engine;
using Raylib_cs;

namespace Quiver.Desktop.Tests.UI;

/// <summary>
/// A real window for drawing tests (one at a time: raylib has one window per process).
/// Without a display the tests that need it return early.
/// </summary>
internal static class UiWindow
{
    public static readonly object Gate = new();

    public static bool DisplayAvailable =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Where screenshots go: QUIVER_SCREENSHOT_DIR, else a folder beside the tests.</summary>
    public static string OutputDir
    {
        get
        {
            var d = Environment.GetEnvironmentVariable("QUIVER_SCREENSHOT_DIR");
            if (string.IsNullOrEmpty(d)) d = Path.Combine(AppContext.BaseDirectory, "screenshots");
            Directory.CreateDirectory(d);
            return d;
        }
    }

    /// <summary>Opens a window, draws the world's UI over a clear screen, and returns the pixels read back.</summary>
    public static Pixels Capture(World world, int width, int height, string? savePath = null, int frames = 2)
    {
        lock (Gate)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
            Raylib.InitWindow(width, height, "Quiver UI");
            try
            {
                using var drawer = new UiDrawer();
                Pixels? result = null;
                for (int f = 0; f < frames; f++)
                {
                    Raylib.BeginDrawing();
                    Raylib.ClearBackground(new Raylib_cs.Color(10, 12, 20, 255));
                    drawer.Draw(world, width, height);
                    Rlgl.DrawRenderBatchActive();
                    if (f == frames - 1)
                    {
                        var img = Raylib.LoadImageFromScreen();
                        try
                        {
                            if (savePath is not null) Raylib.ExportImage(img, savePath);
                            result = Pixels.From(img);
                        }
                        finally { Raylib.UnloadImage(img); }
                    }
                    Raylib.EndDrawing();
                }
                return result!;
            }
            finally { Raylib.CloseWindow(); }
        }
    }
}

/// <summary>Pixels read back from the screen, top row first, as RGBA bytes.</summary>
internal sealed class Pixels
{
    public int Width, Height;
    public byte[] Rgba = Array.Empty<byte>();

    public static unsafe Pixels From(Image img)
    {
        var copy = Raylib.ImageCopy(img);
        Raylib.ImageFormat(ref copy, PixelFormat.UncompressedR8G8B8A8);
        var p = new Pixels { Width = copy.Width, Height = copy.Height, Rgba = new byte[copy.Width * copy.Height * 4] };
        new ReadOnlySpan<byte>(copy.Data, p.Rgba.Length).CopyTo(p.Rgba);
        Raylib.UnloadImage(copy);
        return p;
    }

    /// <summary>The colour at a UI point (origin lower left, y up, as the UI measures).</summary>
    public Quiver.Engine.Color At(Vector2 ui)
    {
        int x = Math.Clamp((int)ui.X, 0, Width - 1), y = Math.Clamp(Height - 1 - (int)ui.Y, 0, Height - 1);
        int i = (y * Width + x) * 4;
        return new Quiver.Engine.Color(Rgba[i] / 255f, Rgba[i + 1] / 255f, Rgba[i + 2] / 255f, Rgba[i + 3] / 255f);
    }

    /// <summary>Share of pixels in a UI rectangle that are close to a colour.</summary>
    public float ShareNear(Quiver.Engine.UI.UiRect r, Quiver.Engine.Color c, float tolerance = 0.08f)
    {
        int hits = 0, all = 0;
        for (int y = (int)r.yMin; y < (int)r.yMax; y += 2)
            for (int x = (int)r.xMin; x < (int)r.xMax; x += 2)
            {
                var p = At(new Vector2(x, y));
                all++;
                if (MathF.Abs(p.r - c.r) < tolerance && MathF.Abs(p.g - c.g) < tolerance && MathF.Abs(p.b - c.b) < tolerance) hits++;
            }
        return all == 0 ? 0 : hits / (float)all;
    }
}
