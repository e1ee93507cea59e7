/*
 * Holds a colour as four floats and converts it to and from hex text. Parsing packs the digits
 * into one 32-bit RRGGBBAA value and divides each byte by 255; ToHex scales back and rounds. The
 * operators and LerpUnclamped treat alpha like the other channels and do not clamp, so results can
 * leave [0, 1] until ToHex clamps them.
 */
using System.Globalization;
using System.Numerics;

namespace Quiver.Engine;

/// <summary>Linear RGBA, components in [0, 1]. Content writes it as "#rrggbb" or "#rrggbbaa".</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    public Color WithAlpha(float alpha) => this with { a = alpha };

    public static Color Lerp(Color x, Color y, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return LerpUnclamped(x, y, t);
    }

    public static Color LerpUnclamped(Color x, Color y, float t) =>
        new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

    public static Color operator *(Color x, float s) => new(x.r * s, x.g * s, x.b * s, x.a * s);
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);

    public Vector4 ToVector4() => new(r, g, b, a);

    /// <summary>Parses "#rgb", "#rrggbb" or "#rrggbbaa"; false on anything else.</summary>
    public static bool TryParseHex(string? s, out Color c)
    {
        // Set first, so a failed parse hands the caller White.
        c = White;
        if (string.IsNullOrEmpty(s) || s[0] != '#') return false;
        var h = s.AsSpan(1);
        if (h.Length == 3)
        {
            // Doubles each digit and parses again: "#f80" becomes "#ff8800". Six digits never
            // reach this branch, so the recursion is one level deep.
            Span<char> full = stackalloc char[6] { h[0], h[0], h[1], h[1], h[2], h[2] };
            return TryParseHex("#" + new string(full), out c);
        }
        if (h.Length != 6 && h.Length != 8) return false;
        if (!uint.TryParse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits carry no alpha, so an opaque byte is shifted in: 0xFF8800 becomes 0xFF8800FF.
        if (h.Length == 6) v = (v << 8) | 0xFF;
        c = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    public static Color Hex(string s) => TryParseHex(s, out var c) ? c : throw new FormatException($"not a colour: {s}");

    public string ToHex()
    {
        static int B(float f) => (int)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);
        // Alpha from 0.999 up would round to ff, so it is left out and parses back as 1.
        return a >= 0.999f ? $"#{B(r):x2}{B(g):x2}{B(b):x2}" : $"#{B(r):x2}{B(g):x2}{B(b):x2}{B(a):x2}";
    }
}
