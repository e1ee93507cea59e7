namespace Quiver.App.Tests;

/// <summary>The quiver command line run inside the test process, with what it prints captured.</summary>
internal static class InProcess
{
    /// <summary>Runs the command line once; the exit code, standard output and standard error.</summary>
    public static (int code, string output, string err) Run(params string[] args)
    {
        var output = new StringWriter();
        var err = new StringWriter();
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        Console.SetOut(output);
        Console.SetError(err);
        try { return (QuiverCommandLine.Run(args), output.ToString(), err.ToString()); }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
    }

    /// <summary>Runs the command line once; the exit code and standard error.</summary>
    public static (int code, string err) RunForErrors(params string[] args)
    {
        var (code, _, err) = Run(args);
        return (code, err);
    }
}
