namespace Quiver.App;

/// <summary>Renders every sound of the library to WAV files.</summary>
public static class SoundsCommand
{
    public static int Run(string outDir)
    {
        Console.Error.WriteLine("quiver: the sound library is not available in this build");
        return QuiverCommandLine.GameFailed;
    }
}
