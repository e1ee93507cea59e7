namespace Quiver.App;

/// <summary>Where saves, analytics and caches live unless --data-dir says otherwise.</summary>
public static class DataFolder
{
    public static string Default()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Quiver");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", "Quiver");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        return Path.Combine(string.IsNullOrEmpty(xdg) ? Path.Combine(home, ".local", "share") : xdg, "quiver");
    }

    public const string LockFileName = "quiver.lock";

    /// <summary>Creates the folder; null with a message when it cannot be used.</summary>
    public static string? Prepare(string? requested, out string? error)
    {
        error = null;
        // an empty name is a mistake in a script, not a wish for the player's own saves
        if (requested is not null && string.IsNullOrWhiteSpace(requested))
        {
            error = "--data-dir needs the name of a folder; it was given an empty one";
            return null;
        }
        var dir = Path.GetFullPath(requested ?? Default());
        try
        {
            Directory.CreateDirectory(dir);
            return dir;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            error = $"cannot use data folder {dir}: {e.Message}";
            return null;
        }
    }

    /// <summary>
    /// Takes the data folder for this process until the returned handle is disposed (or the
    /// process ends, however it ends); null with a message when another run holds it. Two
    /// runs on one folder would overwrite each other's saves and analytics.
    /// </summary>
    public static IDisposable? Lock(string dir, out string? error)
    {
        error = null;
        var path = Path.Combine(dir, LockFileName);
        try
        {
            // an exclusive share is an advisory lock of the whole file on Unix and a share lock on Windows
            // unbuffered, so that closing it never has anything left to write to a full disk
            var f = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
            try
            {
                f.SetLength(0);
                f.Write(System.Text.Encoding.ASCII.GetBytes($"{Environment.ProcessId}\n"));
            }
            catch (IOException) { }   // a full disk still locks: the number inside only tells a person which run holds it
            return f;
        }
        catch (IOException) when (File.Exists(path))
        {
            error = $"the data folder {dir} is in use by another quiver; close it, or give this run its own folder with --data-dir";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"cannot lock data folder {dir}: {e.Message}";
            return null;
        }
    }
}
