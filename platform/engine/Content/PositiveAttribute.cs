namespace Quiver.Engine;

/// <summary>
/// A number content must set above 0: a speed, a rate, anything the game divides by.
/// <c>quiver validate</c> names a value of 0 or less (or not a number) with its file, object and field.
/// </summary>
public sealed class PositiveAttribute : FieldCheckAttribute
{
    public const string Message = "must be above 0";

    public override string? Fault(object? value, ContentLibrary content) => value switch
    {
        float f => f > 0f && float.IsFinite(f) ? null : $"{Message} (it is {f.ToString(System.Globalization.CultureInfo.InvariantCulture)})",
        double d => d > 0d && double.IsFinite(d) ? null : $"{Message} (it is {d.ToString(System.Globalization.CultureInfo.InvariantCulture)})",
        int i => i > 0 ? null : $"{Message} (it is {i})",
        _ => null,
    };
}
