/*
 * Takes one needed piece out of a copy of the shipped content, either a scene field or a sound
 * file, and runs validate on the copy. Each test makes its own copy, damages it, calls Validate
 * for the exit code and standard error, and deletes the copy in a finally. The messages are
 * matched closely enough to show which piece is missing.
 */
using Quiver.App;
using Quiver.Engine;

namespace Quiver.App.Tests;

/// <summary>validate on a copy of the shipped content with one wire cut: the file, the object and the field are named.</summary>
public class WiresValidateTests
{
    private static string CopyOfShippedContent()
    {
        var from = ContentLibrary.FindContentRoot()!;
        var to = Directory.CreateTempSubdirectory("quiver-wires-").FullName;
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
        return to;
    }

    private static (int code, string err) Validate(string root)
    {
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        // The tuple is evaluated left to right, so the run has finished before the captured text
        // is read.
        try { return (QuiverCommandLine.Run(["validate", "--content", root]), err.ToString()); }
        finally { Console.SetError(old); }
    }

    /// <summary>
    /// Each cut takes its own comma along, so the JSON stays valid and the missing wire is the
    /// fault found. The third cut removes list entries but not the key, so an emptied list must be
    /// reported like a missing field.
    /// </summary>
    [Theory]
    [InlineData("scenes/levels/chapter1/c1_01_sentry.json", "\"stepController\": {\"ref\": \"Level/Steps\", \"component\": \"StepController\"}, ", "object 'Level', field 'Level.stepController'")]
    [InlineData("scenes/levels/chapter1/c1_01_sentry.json", ", \"playerSpawnPoint\": {\"ref\": \"Level/Spawn\"}", "object 'Level', field 'Level.playerSpawnPoint'")]
    [InlineData("scenes/levels/chapter1/c1_01_sentry.json", "{\"ref\": \"Level/Steps/Step1\", \"component\": \"LevelStep\"}, {\"ref\": \"Level/Steps/Step2\", \"component\": \"LevelStep\"}", "object 'Level/Steps', field 'StepController.paths'")]
    public void A_required_field_removed_from_a_mission_exits_2_naming_file_object_and_field(string file, string cut, string named)
    {
        var root = CopyOfShippedContent();
        try
        {
            var path = Path.Combine(root, file);
            var text = File.ReadAllText(path);
            // Replace does nothing when the text is absent; this stops the test there if the
            // scene's formatting has changed.
            Assert.Contains(cut, text);
            File.WriteAllText(path, text.Replace(cut, ""));

            var (code, err) = Validate(root);

            Assert.Equal(2, code);
            Assert.Contains($"{file}: {named}: {RequiredAttribute.Message}", err);
            // The space after "fault" rules out "faults": one cut must give one fault, with no
            // follow-on errors.
            Assert.Contains("content has 1 fault ", err);
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    [Fact]
    public void A_sound_the_code_plays_missing_from_the_library_exits_2_naming_it()
    {
        var root = CopyOfShippedContent();
        try
        {
            File.Delete(Path.Combine(root, "resources", "SoundControllers", "draw.json"));

            var (code, err) = Validate(root);

            Assert.Equal(2, code);
            Assert.Contains("the game plays \"draw\", but the sound library has no entry \"draw\" (resources/SoundControllers/draw.json)", err);
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}
