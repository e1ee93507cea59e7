using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

// The yardstick for the game's frame rate: a plain raylib loop with no engine, drawing a
// plane, 200 cubes, 20 rounded rectangles and 5 lines of text. It is timed as the game's
// window run is (frames over the wall time of the whole loop, no frame cap, no vsync) and
// prints the same last line, so a script can set the two side by side.
//
//   reference [--frames N] [--window WxH] [--screenshot FILE]

int frames = 600, width = 1280, height = 720;
string? shot = null;
for (int i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--frames": frames = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--window":
        {
            var p = Next().Split('x');
            width = int.Parse(p[0], CultureInfo.InvariantCulture);
            height = int.Parse(p[1], CultureInfo.InvariantCulture);
            break;
        }
        case "--screenshot": shot = Next(); break;
        default: Console.Error.WriteLine($"reference: unknown argument {args[i]}"); return 2;
    }
}
if (frames < 1 || width < 64 || height < 64) { Console.Error.WriteLine("reference: frames must be at least 1 and the window at least 64x64"); return 2; }

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(width, height, "reference loop");
if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("reference: cannot open a window"); return 1; }
Raylib.SetTargetFPS(0);

var camera = new Camera3D
{
    Position = new Vector3(0, 9, 18),
    Target = new Vector3(0, 0, 0),
    Up = Vector3.UnitY,
    FovY = 55,
    Projection = CameraProjection.Perspective,
};
// 200 cubes on a 20 by 10 grid, each its own colour
var cubes = new (Vector3 at, Color color)[200];
for (int i = 0; i < cubes.Length; i++)
{
    int gx = i % 20, gz = i / 20;
    cubes[i] = (new Vector3(-14.25f + gx * 1.5f, 0.5f, -12f + gz * 1.5f),
        new Color((byte)(60 + gx * 9), (byte)(90 + gz * 15), (byte)(200 - gx * 5), (byte)255));
}

var sw = Stopwatch.StartNew();
int done = 0;
for (int f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
{
    float t = (float)sw.Elapsed.TotalSeconds;
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(150, 190, 230, 255));
    Raylib.BeginMode3D(camera);
    Raylib.DrawPlane(Vector3.Zero, new Vector2(60, 60), new Color(220, 200, 150, 255));
    for (int i = 0; i < cubes.Length; i++)
    {
        var (at, color) = cubes[i];
        at.Y += 0.25f * MathF.Sin(t * 2f + i * 0.3f);
        Raylib.DrawCube(at, 1f, 1f, 1f, color);
    }
    Raylib.EndMode3D();
    for (int i = 0; i < 20; i++)
    {
        int col = i % 5, row = i / 5;
        var r = new Rectangle(40 + col * 240, 40 + row * 90, 220, 70);
        Raylib.DrawRectangleRounded(r, 0.4f, 8, new Color((byte)30, (byte)36, (byte)50, (byte)200));
    }
    for (int i = 0; i < 5; i++)
        Raylib.DrawText($"Line {i + 1}: frame {f}", 60, height - 220 + i * 40, 30, Color.White);
    if (f == frames - 1 && shot is not null)
    {
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(img, shot);
        Raylib.UnloadImage(img);
    }
    Raylib.EndDrawing();
    done++;
}
double elapsed = sw.Elapsed.TotalSeconds;
Raylib.CloseWindow();
Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "frames {0}, average fps {1:0.0}", done, elapsed > 0 ? done / elapsed : 0));
return 0;
