using Quiver.Engine;

namespace Quiver.Game.Sound;

/// <summary>
/// A string field (or list of strings) that holds sound names content chooses, such as an
/// explosion's or a weapon's own sound: each must be an entry of the sound library. Empty means
/// no sound; mark the field <see cref="RequiredAttribute"/> as well when one must be given.
/// </summary>
public sealed class SoundNameAttribute : FieldCheckAttribute
{
    public override string? Fault(object? value, ContentLibrary content)
    {
        var missing = new List<string>();
        switch (value)
        {
            case string s: Check(s, content, missing); break;
            case IEnumerable<string> list: foreach (var s in list) Check(s, content, missing); break;
        }
        return missing.Count == 0 ? null : string.Join("; ", missing);
    }

    private static void Check(string? name, ContentLibrary content, List<string> missing)
    {
        if (string.IsNullOrEmpty(name)) return;
        if (!SoundNameCheck.InLibrary(content.Root, name))
            missing.Add(SoundNameCheck.Missing(name));
    }
}
