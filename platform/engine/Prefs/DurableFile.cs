using System.Runtime.InteropServices;

namespace Quiver.Engine;

/// <summary>File steps that stay whole when the process dies in the middle of them.</summary>
internal static partial class DurableFile
{
    /// <summary>
    /// Makes <paramref name="copy"/> a complete copy of <paramref name="path"/> in one step: a
    /// hard link (or, where links fail, a synced copy) is made beside it and renamed over it.
    /// </summary>
    public static void Snapshot(string path, string copy)
    {
        var temp = $"{copy}.{Environment.ProcessId}.tmp";
        try
        {
            File.Delete(temp);
            if (!TryHardLink(path, temp))
            {
                File.Copy(path, temp, overwrite: true);
                using var fs = new FileStream(temp, FileMode.Open, FileAccess.ReadWrite);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, copy, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    /// <summary>Makes renames inside the folder survive a power cut (no-op where folders cannot be synced).</summary>
    public static void SyncFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            int fd = Open(folder, 0 /* O_RDONLY */);
            if (fd < 0) return;
            FSync(fd);
            Close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    private static bool TryHardLink(string existing, string link)
    {
        if (OperatingSystem.IsWindows()) return false;
        try { return Link(existing, link) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    [LibraryImport("libc", EntryPoint = "link", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Link(string existing, string link);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int FSync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);
}
