/*
 * Turns a JSON value into a Sprite for the content reader. Register hands Convert to ContentTypes
 * when the module loads. Convert looks a string up in Sprites, or builds a sprite from an object
 * by matching property names to Sprite's public fields through reflection, with TryRead checking
 * each value against the field's type. A failure returns false with a message and leaves the
 * result null, so a half-filled sprite does not get out.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Quiver.Engine.UI;

/// <summary>Reads sprites written in content: a ready-made name, or fields over an optional base.</summary>
public static class SpriteContent
{
#pragma warning disable CA2255 // content must know sprites before any file is read, whoever reads first
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => ContentTypes.RegisterConverter(typeof(Sprite), Convert);

    public static bool Convert(JsonElement json, out object? value, out string? error)
    {
        value = null;
        error = null;
        if (json.ValueKind == JsonValueKind.String)
        {
            var n = json.GetString()!;
            // This hands out the shared instance itself, not a copy; changing its fields later
            // changes it for every user of that name.
            if (Sprites.TryGet(n, out var s)) { value = s; return true; }
            error = $"unknown sprite '{n}'; ready-made ones are: {string.Join(", ", Sprites.All.Select(x => x.name).Order())}";
            return false;
        }
        if (json.ValueKind != JsonValueKind.Object)
        {
            error = "a sprite is the name of a ready-made one or an object of its fields";
            return false;
        }
        Sprite sprite = new();
        // The base is read before the loop, so the other fields override it wherever "base" stands
        // in the object.
        if (json.TryGetProperty("base", out var b))
        {
            if (b.ValueKind != JsonValueKind.String || !Sprites.TryGet(b.GetString()!, out var baseSprite))
            {
                error = $"sprite base {b.GetRawText()} is not a ready-made sprite";
                return false;
            }
            // With clones, so the writes below leave the shared sprite untouched. The copy keeps
            // the base's name unless "name" is given.
            sprite = baseSprite.With(_ => { });
        }
        foreach (var p in json.EnumerateObject())
        {
            if (p.Name == "base") continue;
            // The match is case-sensitive and covers fields only: "lip" is found, while "Lip" and
            // the NaturalAspect property are refused.
            var f = typeof(Sprite).GetField(p.Name, BindingFlags.Public | BindingFlags.Instance);
            if (f is null)
            {
                error = $"sprites have no field '{p.Name}'";
                return false;
            }
            if (!TryRead(f.FieldType, p.Value, out var v))
            {
                error = $"sprite field '{p.Name}': {p.Value.GetRawText()} is not a valid {f.FieldType.Name}";
                return false;
            }
            f.SetValue(sprite, v);
        }
        value = sprite;
        return true;
    }

    private static bool TryRead(Type t, JsonElement e, out object? v)
    {
        v = null;
        if (t == typeof(string)) { if (e.ValueKind != JsonValueKind.String) return false; v = e.GetString(); return true; }
        // The check follows the narrowing to float, because 1e300 is a finite double but becomes
        // infinity here.
        if (t == typeof(float)) { if (e.ValueKind != JsonValueKind.Number) return false; var f = (float)e.GetDouble(); v = f; return float.IsFinite(f); }
        if (t == typeof(int)) { if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out var i)) return false; v = i; return true; }
        if (t.IsEnum)
        {
            // Enum.TryParse also accepts numbers, so "99" would parse; IsDefined turns it down.
            if (e.ValueKind != JsonValueKind.String || !Enum.TryParse(t, e.GetString(), ignoreCase: false, out var en) || !Enum.IsDefined(t, en!)) return false;
            v = en;
            return true;
        }
        if (t == typeof(Color))
        {
            if (e.ValueKind == JsonValueKind.String) { if (!Color.TryParseHex(e.GetString(), out var c)) return false; v = c; return true; }
            if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() is 3 or 4)
            {
                // Alpha starts at 1, so an array of three numbers gives an opaque colour.
                Span<float> k = stackalloc float[4] { 0, 0, 0, 1 };
                int i = 0;
                foreach (var x in e.EnumerateArray())
                {
                    if (x.ValueKind != JsonValueKind.Number) return false;
                    k[i++] = (float)x.GetDouble();
                }
                v = new Color(k[0], k[1], k[2], k[3]);
                return true;
            }
        }
        return false;
    }
}
