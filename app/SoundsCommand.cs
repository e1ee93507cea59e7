/*
 * Finds the content folder, creates the output folder and lets SoundExport render the library into
 * it, sorting its progress lines between the two output streams. Sounds that were skipped are
 * counted on the way and decide the exit code.
 */
using Quiver.Engine;
using Quiver.Game.Sound;

namespace Quiver.App;

/// <summary>Renders every sound of the library to WAV files, so they can be heard and checked outside the game.</summary>
public static class SoundsCommand
{
    public static int Run(string outDir)
    {
        var root = ContentLibrary.FindContentRoot();
        if (root is null)
        {
            Console.Error.WriteLine("quiver: no content folder found beside the program or above the working directory");
            return QuiverCommandLine.BadInput;
        }
        try
        {
            // Done before rendering, so a folder that cannot be made counts as bad input (2),
            // while a disk that fails later is a failed run (1).
            Directory.CreateDirectory(outDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Console.Error.WriteLine($"quiver: cannot write to {outDir}: {e.Message}");
            return QuiverCommandLine.BadInput;
        }
        using var world = new World(seed: 1);
        int skipped = 0;
        IReadOnlyList<string> written;
        try
        {
            written = SoundExport.RenderLibrary(outDir, root, line =>
            {
                // The wording of the line is the signal: if SoundExport's "no entry" text changes,
                // skipped sounds go uncounted and the command exits with 0.
                if (line.Contains("no entry", StringComparison.Ordinal)) { skipped++; Console.Error.WriteLine($"quiver: {line}"); }
                else Console.WriteLine(line);
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a full or read-only disk: one line, not a stack trace
            Console.Error.WriteLine($"quiver: cannot write the sounds to {Path.GetFullPath(outDir)}: {e.Message}");
            return QuiverCommandLine.GameFailed;
        }
        Console.WriteLine($"{written.Count} sound files in {Path.GetFullPath(outDir)}");
        // One skipped sound is enough for exit code 2, even though the other files were written.
        return skipped > 0 ? QuiverCommandLine.BadInput : QuiverCommandLine.Ok;
    }
}
