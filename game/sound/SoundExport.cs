using Quiver.Engine;

namespace Quiver.Game.Sound;

/// <summary>Renders the sound library to WAV files (16-bit PCM, mono) so that its sounds can be listened to outside the game.</summary>
public static class SoundExport
{
    /// <summary>
    /// As below, with one stream of lines for <paramref name="report"/>: "file.wav  1.20 s" for
    /// each file written and "name: no entry that can be read ..." for each entry skipped.
    /// </summary>
    public static IReadOnlyList<string> RenderLibrary(string outDir, string? contentRoot, Action<string> report)
    {
        var problems = new List<string>();
        var written = RenderLibrary(outDir, contentRoot, problems, report);
        foreach (var p in problems) report(p);
        return written;
    }

    /// <summary>
    /// Writes every sound of the library to <paramref name="outDir"/>: "name.wav" for the first
    /// variant and "name.k.wav" for variant k after it. Returns the files written; an entry with
    /// faults is skipped and named in <paramref name="problems"/>. The content folder is the
    /// shipped one unless <paramref name="contentRoot"/> names another.
    /// </summary>
    public static IReadOnlyList<string> RenderLibrary(string outDir, string? contentRoot = null, List<string>? problems = null, Action<string>? progress = null)
    {
        var root = contentRoot ?? ContentLibrary.FindContentRoot()
            ?? throw new DirectoryNotFoundException("no content folder was found beside the program or above the working directory");
        Directory.CreateDirectory(outDir);
        // the sound library's entries are the game's own data assets
        ContentTypes.RegisterAssembly(typeof(SoundExport).Assembly);
        var previous = World.CurrentOrNull;
        var world = new World(seed: 1);
        try
        {
            var content = ContentLibrary.Install(world, root);
            var written = new List<string>();
            foreach (var name in new ContentSoundLibrary(content).Names)
            {
                var faults = new List<ContentFault>();
                if (content.LoadResource(SoundLibrary.PathOf(name), faults) is not SoundItem item || item.Count == 0)
                {
                    problems?.Add($"{name}: no entry that can be read: " + (faults.Count > 0 ? ContentFault.Describe(faults) : "not a SoundItem with variants"));
                    continue;
                }
                item.PrepareNow();
                for (int i = 0; i < item.Count; i++)
                {
                    var clip = item.ClipOf(i)!;
                    var path = Path.Combine(outDir, item.ClipName(i) + ".wav");
                    WavFile.Write(path, clip.Samples, clip.SampleRate);
                    written.Add(path);
                    progress?.Invoke($"{Path.GetFileName(path)}  {clip.length:0.00} s");
                }
            }
            return written;
        }
        finally
        {
            world.Shutdown();
            previous?.MakeCurrent();
        }
    }
}
