using Quiver.Engine;

namespace Quiver.App;

/// <summary>Loads every piece of content and reports every fault; exit 2 when there is any.</summary>
public static class ValidateCommand
{
    public static int Run(string? contentDir)
    {
        Boot.RegisterGameTypes();
        var root = contentDir ?? ContentLibrary.FindContentRoot();
        if (root is null)
        {
            Console.Error.WriteLine("quiver: no content folder found beside the program or above the working directory; name one with --content DIR");
            return QuiverCommandLine.BadInput;
        }
        if (!Directory.Exists(root))
        {
            Console.Error.WriteLine($"quiver: content folder not found: {root}");
            return QuiverCommandLine.BadInput;
        }
        // what the game will load comes first: a folder that is not the game's content is not read further
        var faults = new List<ContentFault>(Quiver.Game.Flow.MissionCatalogueCheck.Check(root, Boot.RemoteFolder, Boot.CatalogueFile));
        if (!faults.Any(f => f.File == Path.GetFullPath(root)))
        {
            faults.AddRange(ContentValidator.Validate(root));
            // the names the code plays are checked here: the content has no file that lists them
            faults.AddRange(Quiver.Game.Sound.SoundNameCheck.Validate(root));
        }
        if (faults.Count == 0)
        {
            Console.WriteLine($"content ok: {Path.GetFullPath(root)}");
            return QuiverCommandLine.Ok;
        }
        Console.Error.WriteLine($"content has {faults.Count} fault{(faults.Count == 1 ? "" : "s")} in {Path.GetFullPath(root)}:");
        Console.Error.WriteLine(ContentFault.Describe(faults));
        return QuiverCommandLine.BadInput;
    }
}
