namespace Quiver.App;

/// <summary>Loads every piece of content and reports every fault.</summary>
public static class ValidateCommand
{
    public static int Run(string? contentDir)
    {
        Console.Error.WriteLine("quiver: validation is not available in this build");
        return QuiverCommandLine.GameFailed;
    }
}
