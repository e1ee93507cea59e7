using System.Globalization;

namespace Quiver.Engine.UI;

/// <summary>
/// Numbers on screen look the same on every machine: a decimal point, no thousands
/// separators unless asked, whatever the player's regional settings are.
/// </summary>
public static class UiFormat
{
    public static readonly CultureInfo Culture = CultureInfo.InvariantCulture;

    /// <summary>Composite formatting ("${0}", "%{0}", "x{0}") with invariant numbers.</summary>
    public static string Format(string format, object? arg0) => string.Format(Culture, format, arg0);
    public static string Format(string format, object? arg0, object? arg1) => string.Format(Culture, format, arg0, arg1);
    public static string Format(string format, params object?[] args) => string.Format(Culture, format, args);

    /// <summary>A number with a numeric format ("0.#", "0", "0.00").</summary>
    public static string Number(float value, string format = "0.#") => value.ToString(format, Culture);
    public static string Number(double value, string format = "0.#") => value.ToString(format, Culture);
    public static string Number(int value) => value.ToString(Culture);

    /// <summary>A fraction 0..1 as a whole percentage: 0.455 gives "46%".</summary>
    public static string Percent(float fraction) => (MathF.Round(fraction * 100f, MidpointRounding.AwayFromZero)).ToString("0", Culture) + "%";
}
