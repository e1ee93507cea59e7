using System.Diagnostics;
using Quiver.Engine;
using Quiver.Engine.UI;
using Raylib_cs;

namespace Quiver.Desktop.UI;

/// <summary>
/// The UI's typeface: a TTF found on the system (DejaVu Sans Bold unless a setting names
/// another), loaded at each pixel size the screen asks for so text stays sharp at every
/// size; raylib's own font when no file can be found or loaded. Needs a window.
/// </summary>
public sealed class UiFonts : ITextMeasurer, IDisposable
{
    /// <summary>Setting that names another font file.</summary>
    public const string FontVariable = "QUIVER_UI_FONT";

    private const int MeasureSize = 64;
    private const int MaxLoaded = 24;
    private static readonly string[] CommonPaths =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf",
        "/usr/local/share/fonts/DejaVuSans-Bold.ttf",
        "/Library/Fonts/DejaVuSans-Bold.ttf",
        "C:\\Windows\\Fonts\\DejaVuSans-Bold.ttf",
    };

    private static readonly int[] Codepoints = BuildCodepoints();
    private readonly Dictionary<int, Font> _bySize = new();
    private readonly LinkedList<int> _recent = new();
    private readonly float[] _advance = new float[256];
    private readonly Dictionary<int, float> _advanceWide = new();
    private Font _measureFont;
    private bool _loadedMeasure;

    public UiFonts(string? fontPath = null)
    {
        FilePath = Find(fontPath, out var note);
        Note = note;
        if (FilePath is not null) Log.Info($"ui font: {FilePath}");
        else Log.Warning($"ui font: {note}; using the built-in font");
    }

    /// <summary>The font file in use, or null for raylib's built-in font.</summary>
    public string? FilePath { get; private set; }
    public string Note { get; }
    public int LoadedSizes => _bySize.Count;

    /// <summary>
    /// The file to use: the one asked for, else the setting, else DejaVu Sans Bold as the
    /// system's font list or a usual place has it. Null when none is readable.
    /// </summary>
    public static string? Find(string? wanted, out string note)
    {
        note = "";
        var setting = Environment.GetEnvironmentVariable(FontVariable);
        foreach (var (path, source) in new[] { (wanted, "the font asked for"), (setting, FontVariable) })
        {
            if (string.IsNullOrWhiteSpace(path)) continue;
            if (File.Exists(path)) return Path.GetFullPath(path);
            note = $"{source} '{path}' does not exist";
        }
        var matched = FromFontConfig();
        if (matched is not null) return matched;
        foreach (var p in CommonPaths) if (File.Exists(p)) return p;
        if (note.Length == 0) note = "DejaVu Sans Bold was not found";
        return null;
    }

    private static string? FromFontConfig()
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add("DejaVu Sans:bold");
            using var p = Process.Start(psi);
            if (p is null) return null;
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(2000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            output = output.Trim();
            // fontconfig answers with its nearest match; only DejaVu is what we asked for
            if (output.Length > 0 && File.Exists(output) && Path.GetFileName(output).Contains("DejaVuSans-Bold", StringComparison.OrdinalIgnoreCase))
                return output;
        }
        catch (System.ComponentModel.Win32Exception) { }
        catch (IOException) { }
        return null;
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2026, 0x2013, 0x2014, 0x2022, 0x00D7, 0x20AC, 0x2191, 0x2193, 0x2192, 0x2190, 0x2605, 0x2713 });
        return list.ToArray();
    }

    private int _loadsThisFrame;

    /// <summary>Starts a frame's drawing: a frame loads at most one new size.</summary>
    public void BeginFrame() => _loadsThisFrame = 0;

    /// <summary>
    /// The font for a pixel size (sizes are shared in steps, larger ones more coarsely).
    /// Text that grows or shrinks in an animation would ask for a new size every frame; past
    /// the first load of a frame the nearest loaded size stands in, drawn scaled, until the
    /// exact one has been made on a later frame.
    /// </summary>
    public Font Get(float pixelSize)
    {
        int size = Quantise(pixelSize);
        if (_bySize.TryGetValue(size, out var f))
        {
            _recent.Remove(size);
            _recent.AddFirst(size);
            return f;
        }
        if (_loadsThisFrame > 0 && Nearest(size, out var near)) return near;
        _loadsThisFrame++;
        f = Load(size);
        _bySize[size] = f;
        _recent.AddFirst(size);
        while (_recent.Count > MaxLoaded)
        {
            int old = _recent.Last!.Value;
            _recent.RemoveLast();
            if (_bySize.Remove(old, out var gone)) Unload(gone);
        }
        return f;
    }

    private bool Nearest(int size, out Font font)
    {
        int best = -1;
        foreach (var s in _bySize.Keys)
            if (best < 0 || MathF.Abs(MathF.Log((float)s / size)) < MathF.Abs(MathF.Log((float)best / size))) best = s;
        font = best >= 0 ? _bySize[best] : default;
        return best >= 0;
    }

    public static int Quantise(float px)
    {
        int s = (int)MathF.Round(MathF.Max(6f, px));
        if (s <= 40) return s;
        if (s <= 96) return s & ~1;
        return Math.Min(320, (s + 4) / 8 * 8);
    }

    private Font Load(int size)
    {
        if (FilePath is null) return Raylib.GetFontDefault();
        var f = Raylib.LoadFontEx(FilePath, size, Codepoints, Codepoints.Length);
        if (!Raylib.IsFontValid(f) || f.Texture.Id == 0)
        {
            Log.Warning($"ui font: {FilePath} could not be loaded; using the built-in font");
            FilePath = null;
            return Raylib.GetFontDefault();
        }
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        return f;
    }

    private void Unload(Font f)
    {
        if (f.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(f);
    }

    /// <summary>Horizontal advance of one character at a size, as raylib lays glyphs out.</summary>
    public float Advance(Font f, int codepoint, float size)
    {
        int i = Raylib.GetGlyphIndex(f, codepoint);
        unsafe
        {
            var g = f.Glyphs[i];
            float adv = g.AdvanceX != 0 ? g.AdvanceX : f.Recs[i].Width;
            return adv * size / f.BaseSize;
        }
    }

    /// <summary>Letter spacing raylib adds between glyphs: none for real fonts, a little for its pixel font.</summary>
    public float Spacing(float size) => FilePath is null ? size / 10f : 0f;

    // ---- measuring for layout, from one loaded size ----

    public float Measure(ReadOnlySpan<char> text, float fontSize)
    {
        EnsureMeasure();
        float w = 0;
        int n = 0;
        foreach (var ch in text)
        {
            w += ch < 256 ? _advance[ch] : WideAdvance(ch);
            n++;
        }
        float spacing = FilePath is null ? 0.1f : 0f;
        return w * fontSize + (n > 1 ? spacing * fontSize * (n - 1) : 0);
    }

    public float LineHeight(float fontSize) => fontSize * 1.12f;

    private float WideAdvance(int ch)
    {
        if (_advanceWide.TryGetValue(ch, out var a)) return a;
        a = Advance(_measureFont, ch, 1f);
        _advanceWide[ch] = a;
        return a;
    }

    private void EnsureMeasure()
    {
        if (_loadedMeasure) return;
        _loadedMeasure = true;
        // kept apart from the size cache, which may let sizes go
        _measureFont = Load(MeasureSize);
        for (int c = 0; c < 256; c++) _advance[c] = Advance(_measureFont, c < 32 ? 32 : c, 1f);
    }

    public void Dispose()
    {
        if (_loadedMeasure) Unload(_measureFont);
        _loadedMeasure = false;
        foreach (var f in _bySize.Values) Unload(f);
        _bySize.Clear();
        _recent.Clear();
    }
}
