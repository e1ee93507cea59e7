namespace Quiver.Engine;

/// <summary>
/// A rule on what content may leave in a public field of a component or data asset, checked by
/// <c>quiver validate</c> on every built object (<see cref="FieldChecks"/>). The game defines
/// its own rules (sound names) beside the engine's <see cref="RequiredAttribute"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = true, Inherited = true)]
public abstract class FieldCheckAttribute : Attribute
{
    /// <summary>What is wrong with the value, or null when it is fine.</summary>
    public abstract string? Fault(object? value, ContentLibrary content);
}

/// <summary>
/// Marks a field its component cannot work without: a reference, a name or a list that content
/// must set (a list must hold at least one entry). The game still tests the field before use;
/// <c>quiver validate</c> names every one left unset.
/// </summary>
public sealed class RequiredAttribute : FieldCheckAttribute
{
    public const string Message = "is required and not set";

    public override string? Fault(object? value, ContentLibrary content) => IsUnset(value) ? Message : null;

    /// <summary>Null, a destroyed object, an empty name or an empty list.</summary>
    public static bool IsUnset(object? value) => value switch
    {
        null => true,
        EngineObject o => !o,
        string s => s.Length == 0,
        System.Collections.ICollection c => c.Count == 0,
        _ => false,
    };
}
