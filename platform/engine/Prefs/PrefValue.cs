/*
 * Tags a preference with its kind and keeps one slot per type; the Of overloads fill the matching
 * slot, and Prefs checks Kind before reading it.
 */
using System.Globalization;

namespace Quiver.Engine;

/// <summary>
/// Int is zero, so default(PrefValue) reads as the int 0.
/// </summary>
public enum PrefKind { Int, Float, String }

/// <summary>One stored preference: an int, a float or a string, never confused with each other.</summary>
public readonly record struct PrefValue
{
    private PrefValue(PrefKind kind, int i, float f, string? s)
    {
        Kind = kind;
        IntValue = i;
        FloatValue = f;
        StringValue = s;
    }

    public PrefKind Kind { get; }
    public int IntValue { get; }
    public float FloatValue { get; }
    public string? StringValue { get; }

    public static PrefValue Of(int v) => new(PrefKind.Int, v, 0, null);
    public static PrefValue Of(float v) => new(PrefKind.Float, 0, v, null);
    /// <summary>
    /// Null becomes "", so GetString can return StringValue without a null check.
    /// </summary>
    public static PrefValue Of(string v) => new(PrefKind.String, 0, 0, v ?? "");

    /// <summary>
    /// Invariant culture writes 0.5f as "0.5" even where the locale uses a comma.
    /// </summary>
    public override string ToString() => Kind switch
    {
        PrefKind.Int => IntValue.ToString(CultureInfo.InvariantCulture),
        PrefKind.Float => FloatValue.ToString("R", CultureInfo.InvariantCulture),
        _ => StringValue ?? "",
    };
}
