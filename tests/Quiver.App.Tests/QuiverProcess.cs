using System.Diagnostics;
using System.Text;

namespace Quiver.App.Tests;

/// <summary>
/// The quiver program run as its own process, from a copy of the build beside this test with a
/// content folder of the test's own, for what only a whole process shows: boot on damaged content,
/// signals, exit codes.
/// </summary>
internal sealed class QuiverProcess : IDisposable
{
    public readonly string folder;
    public string Content => Path.Combine(folder, "content");

    public QuiverProcess()
    {
        folder = Directory.CreateTempSubdirectory("quiver-install-").FullName;
        var build = AppContext.BaseDirectory;
        foreach (var f in Directory.GetFiles(build)) File.Copy(f, Path.Combine(folder, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(build)) CopyTree(d, Path.Combine(folder, Path.GetFileName(d)));
    }

    public Process Start(params string[] args)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = folder,
        };
        psi.ArgumentList.Add(Path.Combine(folder, "quiver.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    /// <summary>Runs to the end (a minute at most) and gives the exit code and both streams.</summary>
    public (int code, string output, string error) Run(params string[] args)
    {
        using var p = Start(args);
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"quiver {string.Join(' ', args)} did not end within a minute");
        }
        return (p.ExitCode, output.Result, error.Result);
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
    }

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
