using Quiver.Engine;

namespace Quiver.Game.Sound;

/// <summary>The sound library of the current world, and where its entries live.</summary>
public static class SoundLibrary
{
    public const string Folder = "SoundControllers";

    public static string PathOf(string name) => Folder + "/" + name;

    /// <summary>A sound name is a plain file name: it can never reach outside the library's folder.</summary>
    public static bool IsValidName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 100 || name == "." || name == "..") return false;
        foreach (char c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.')) return false;
        return !name.StartsWith('.');
    }

    /// <summary>The library installed in the world, else the world's content resources, else an empty one.</summary>
    public static ISoundLibrary Of(World world)
    {
        var lib = world.GetService<ISoundLibrary>();
        if (lib is not null) return lib;
        if (ContentLibrary.Of(world) is { } content) lib = new ContentSoundLibrary(content);
        else
        {
            Log.Warning("no content is installed: sounds play nothing");
            lib = new MemorySoundLibrary();
        }
        Install(world, lib);
        return lib;
    }

    public static void Install(World world, ISoundLibrary library) => world.InstallService(library);
}
