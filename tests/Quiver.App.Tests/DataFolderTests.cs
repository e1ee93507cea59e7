/*
 * Runs the command line in-process against data folders it must refuse or cannot write to, and
 * checks the exit code and what reaches standard error. The lock test holds a folder itself, runs,
 * lets go and runs again. The full-disk tests mount a small tmpfs over a temporary folder, fill
 * it, run, and unmount in a finally. They return early, and so pass, off Linux or where the mount
 * fails.
 */
using System.Diagnostics;
using Quiver.App;

namespace Quiver.App.Tests;

/// <summary>The data folder as two runs, a script with an empty variable and a full disk meet it.</summary>
public class DataFolderTests
{
    private static (int code, string output, string err) Run(params string[] args) => InProcess.Run(args);

    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    public void An_empty_data_folder_name_is_refused_not_taken_for_the_players_own(string name)
    {
        var (code, _, err) = Run("--headless", "--frames", "5", "--data-dir", name);
        Assert.Equal(2, code);
        Assert.Contains("--data-dir", err);
    }

    [Fact]
    public void A_folder_another_run_holds_is_refused_and_free_again_once_it_ends()
    {
        var dir = Directory.CreateTempSubdirectory("quiver-lock-").FullName;
        // The lock is held by this same process, so the refusal must work within one process too.
        // Leaving the block disposes it, which the second run below depends on.
        using (var other = DataFolder.Lock(dir, out var error))
        {
            Assert.NotNull(other);
            var (code, _, err) = Run("--headless", "--frames", "5", "--data-dir", dir);
            Assert.Equal(2, code);
            Assert.Contains("in use", err);
            Assert.Contains(dir, err);
            Assert.False(File.Exists(Path.Combine(dir, "prefs.json")));   // nothing of the other run's was touched
        }
        var again = Run("--headless", "--frames", "5", "--data-dir", dir);
        Assert.True(again.code == 0, again.err);
    }

    /// <summary>
    /// True once the tmpfs is in place. A non-zero exit, or a mount program that cannot be started
    /// (Win32Exception), gives false, and the caller skips its test.
    /// </summary>
    private static bool Mount(string dir, string size)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("mount", $"-t tmpfs -o size={size} tmpfs {dir}") { RedirectStandardError = true });
            p!.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    private static void Unmount(string dir)
    {
        using var p = Process.Start(new ProcessStartInfo("umount", dir) { RedirectStandardError = true });
        p!.WaitForExit();
    }

    /// <summary>Fills the disk under <paramref name="dir"/> to the last byte.</summary>
    private static void Fill(string dir)
    {
        try
        {
            // With no buffer each write reaches the disk at once, so the full disk shows up inside
            // the loop and not at dispose. The exception is the loop's way out: 64k holds at most
            // 16 blocks of 4096 bytes.
            using var f = new FileStream(Path.Combine(dir, "filler"), FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
            var block = new byte[4096];
            while (true) f.Write(block);
        }
        catch (IOException) { }
    }

    [Fact]
    public void On_a_full_disk_the_bot_wins_its_mission_says_the_progress_was_not_saved_and_exits_1()
    {
        if (!OperatingSystem.IsLinux()) return;
        var dir = Directory.CreateTempSubdirectory("quiver-full-").FullName;
        if (!Mount(dir, "64k")) return;   // mounting needs root; where it is not allowed there is nothing to test
        // Entered after a successful mount, so the finally has something to unmount.
        try
        {
            Fill(dir);
            var (code, output, err) = Run("--headless", "--bot", "--missions", "1", "--seed", "1", "--data-dir", dir);
            Assert.Contains("missions completed: 1/1", output);
            Assert.Contains("progress could not be saved", err);
            Assert.Contains("No space left", err);
            Assert.Equal(1, code);
            // analytics went with one line, not once an event
            Assert.Single(err.Split('\n'), l => l.Contains("analytics:", StringComparison.Ordinal));
        }
        finally { Unmount(dir); }
    }

    [Fact]
    public void Sounds_to_a_full_disk_end_with_one_line_and_exit_1()
    {
        if (!OperatingSystem.IsLinux()) return;
        var dir = Directory.CreateTempSubdirectory("quiver-full-").FullName;
        if (!Mount(dir, "64k")) return;
        try
        {
            Fill(dir);
            var (code, _, err) = Run("sounds", "--out", Path.Combine(dir, "wav"));
            Assert.Equal(1, code);
            // Dropping empty entries removes the piece after the final newline, so Single counts
            // real lines.
            var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("No space left", line);
        }
        finally { Unmount(dir); }
    }
}
