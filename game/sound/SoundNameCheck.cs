using Quiver.Engine;

namespace Quiver.Game.Sound;

/// <summary>
/// Holds the sound names the code plays (<see cref="SoundNames"/>) against the sound library of
/// a content folder: a name without an entry would play nothing, silently, in the game.
/// </summary>
public static class SoundNameCheck
{
    public static string LibraryFolder => ContentLibrary.ResourcesFolder + "/" + SoundLibrary.Folder;

    /// <summary>A fault for every name of the code that the library of <paramref name="contentRoot"/> lacks.</summary>
    public static List<ContentFault> Validate(string contentRoot)
    {
        var faults = new List<ContentFault>();
        foreach (var name in SoundNames.All)
            if (!InLibrary(contentRoot, name))
                faults.Add(new ContentFault(LibraryFolder, null, null, $"the game plays \"{name}\", but {Missing(name)}"));
        return faults;
    }

    public static bool InLibrary(string contentRoot, string name) =>
        SoundLibrary.IsValidName(name) && File.Exists(Path.Combine(contentRoot, ContentLibrary.ResourcesFolder, SoundLibrary.Folder, name + ".json"));

    public static string Missing(string name) => SoundLibrary.IsValidName(name)
        ? $"the sound library has no entry \"{name}\" ({LibraryFolder}/{name}.json)"
        : $"\"{name}\" is not a sound name (letters, digits, '_', '-' and '.')";
}
