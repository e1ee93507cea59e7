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

    /// <summary>The library installed in the world, else the shipped one found on disk, else an empty one.</summary>
    public static ISoundLibrary Of(World world)
    {
        var lib = world.GetService<ISoundLibrary>();
        if (lib is not null) return lib;
        var root = FindContentRoot();
        lib = root is null ? new MemorySoundLibrary() : new FileSoundLibrary(root);
        Install(world, lib);
        return lib;
    }

    public static void Install(World world, ISoundLibrary library) => world.SetService(library);

    /// <summary>The content folder beside the program, or above the working folder (tests, tools).</summary>
    public static string? FindContentRoot()
    {
        string? Probe(string dir)
        {
            var c = Path.Combine(dir, "content");
            return Directory.Exists(Path.Combine(c, "resources", Folder)) ? c : null;
        }
        if (Probe(AppContext.BaseDirectory) is { } beside) return beside;
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d is not null; d = d.Parent)
            if (Probe(d.FullName) is { } up) return up;
        return null;
    }
}
