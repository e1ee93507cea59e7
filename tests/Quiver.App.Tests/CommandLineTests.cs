/*
 * Checks the command line from argument list to exit code: 0 for success, 2 for bad arguments or
 * content, 1 when no display can be opened. Most tests go through InProcess.RunForErrors and read
 * the code with the error text. The sound and display tests call QuiverCommandLine.Run directly;
 * the first then inspects the files it wrote, the second swaps the console and environment itself
 * and puts them back.
 */
using Quiver.App;

// these tests swap the process-wide console and environment, so they run one at a time
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Quiver.App.Tests;

/// <summary>The command line as a player or CI meets it: exit codes and the messages that go with them.</summary>
public class CommandLineTests
{
    private static (int code, string err) Run(params string[] args) => InProcess.RunForErrors(args);

    /// <summary>
    /// Not every row is malformed: --missions 3 is a proper number, refused because it stands
    /// alone, and --frames 0 parses but leaves the bench nothing to measure.
    /// </summary>
    [Theory]
    [InlineData("--frames", "abc")]
    [InlineData("--window", "12x")]
    [InlineData("--window", "1280by720")]
    [InlineData("--fps-cap", "-1")]
    [InlineData("--missions", "3")]
    [InlineData("--content-server", "ftp://example.org")]
    [InlineData("--no-such-flag")]
    [InlineData("bench", "--frames", "0")]
    public void Bad_arguments_exit_2_with_a_usage_line(params string[] args)
    {
        var (code, err) = Run(args);
        Assert.Equal(2, code);
        Assert.Contains("usage: quiver", err);
    }

    [Fact]
    public void Headless_run_of_many_frames_exits_0()
    {
        // A fresh data folder starts the run without an earlier save.
        var dir = Directory.CreateTempSubdirectory("quiver-cli-").FullName;
        var (code, err) = Run("--headless", "--frames", "600", "--data-dir", dir);
        Assert.True(code == 0, err);
    }

    [Fact]
    public void Shipped_content_validates()
    {
        var (code, err) = Run("validate");
        Assert.True(code == 0, err);
    }

    [Fact]
    public void Validate_names_every_broken_file_and_exits_2()
    {
        var dir = Directory.CreateTempSubdirectory("quiver-content-").FullName;
        File.WriteAllText(Path.Combine(dir, "layers.json"), """{ "kind": "layers", "layers": { "0": "Default" } }""");
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        // The text stops inside the first object, so this file fails as JSON.
        File.WriteAllText(Path.Combine(dir, "scenes", "cut.json"), """{ "kind": "scene", "objects": [ { "name": "A", """);
        // This one parses; its fault is a child naming a prefab the folder does not have, which
        // only a check of references finds.
        File.WriteAllText(Path.Combine(dir, "scenes", "dangling.json"),
            """{ "kind": "scene", "objects": [ { "name": "A", "components": [ { "type": "FrameLoadProbe" } ], "children": [ { "prefab": "nowhere" } ] } ] }""");
        var (code, err) = Run("validate", "--content", dir);
        Assert.Equal(2, code);
        // Both names must come from the same run, so validation has to go on after the first
        // broken file.
        Assert.Contains("scenes/cut.json", err);
        Assert.Contains("scenes/dangling.json", err);
        Assert.Contains("nowhere", err);
    }

    [Fact]
    public void Validate_of_a_missing_folder_exits_2()
    {
        var (code, err) = Run("validate", "--content", "/nonexistent/quiver-content");
        Assert.Equal(2, code);
        Assert.Contains("not found", err);
    }

    [Fact]
    public void A_missing_scene_is_bad_input()
    {
        var (code, err) = Run("--headless", "--frames", "5", "--scene", "scenes/no-such-scene.json");
        Assert.Equal(2, code);
        Assert.Contains("no-such-scene", err);
    }
}

public class SoundsCommandTests
{
    [Fact]
    public void Every_sound_of_the_library_renders_to_a_playable_wav()
    {
        var dir = Directory.CreateTempSubdirectory("quiver-sounds-").FullName;
        Assert.Equal(0, QuiverCommandLine.Run(new[] { "sounds", "--out", dir }));
        var files = Directory.GetFiles(dir, "*.wav");
        // Without a file known by name, an empty folder would pass, as the loop below would check
        // nothing.
        Assert.Contains(files, f => Path.GetFileName(f) == "music.wav");
        foreach (var f in files)
        {
            var b = File.ReadAllBytes(f);
            // 44 bytes are the plain WAV header; more than 100 bytes of samples must follow.
            Assert.True(b.Length > 44 + 100, $"{f} is empty");
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
            // Bytes 4 to 7 hold the RIFF size, so the format tag starts at 8.
            Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(b, 8, 4));
            // a sound that is all silence is a broken patch
            bool loud = false;
            // Reads 16-bit samples from just after the header, two bytes a step, and stops at the
            // first one beyond 300, about 1% of full scale. The i + 1 bound keeps an odd last byte
            // from being read as half a sample.
            for (int i = 44; i + 1 < b.Length && !loud; i += 2) loud = Math.Abs(BitConverter.ToInt16(b, i)) > 300;
            Assert.True(loud, $"{Path.GetFileName(f)} is silent");
        }
    }

    [Fact]
    public void Sounds_without_an_out_folder_is_bad_input()
    {
        Assert.Equal(2, QuiverCommandLine.Run(new[] { "sounds" }));
    }
}

public class NoDisplayTests
{
    [Fact]
    public void Without_a_display_the_window_run_says_so_and_exits_1()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        var err = new StringWriter();
        var old = Console.Error;
        try
        {
            // Null removes a variable. Both go, since either one can lead to a display.
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            Console.SetError(err);
            var dir = Directory.CreateTempSubdirectory("quiver-nodisplay-").FullName;
            // The arguments are good and the machine is what falls short, hence 1 and not 2.
            Assert.Equal(1, QuiverCommandLine.Run(new[] { "--frames", "5", "--data-dir", dir }));
            Assert.Contains("--headless", err.ToString());
        }
        finally
        {
            // Restored even when an assertion fails: later tests in this process would otherwise
            // write their errors to this writer and find no display. A variable that was unset
            // comes back as null and stays unset.
            Console.SetError(old);
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }
}
