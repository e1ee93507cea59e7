/*
 * Guards sound names at three places: the table in code, the calls in the game's source and the
 * marked fields in content. The first test looks up each name of the table in the shipped library,
 * and the second scans the source text for names written as literals. The third builds a small
 * content folder with one library entry and runs the content validator over it, using ChosenSound
 * as the component that holds names.
 */
using System.Text.RegularExpressions;
using Quiver.Engine;
using Quiver.Game.Sound;

namespace Quiver.Game.Tests.Sound;

/// <summary>A sound content chooses, as an explosion or a weapon will.</summary>
public sealed class ChosenSound : Component
{
    /// <summary>
    /// The attribute is what brings a field under the name check; it works on a single string and
    /// on each item of a list. The empty default counts as no sound chosen and gives no fault.
    /// </summary>
    [SoundName] public string sound = "";
    [SoundName] public List<string> variants = new();
}

/// <summary>Every sound name the code or the content uses is an entry of the sound library.</summary>
public class SoundNameTests
{
    private static string Shipped => ContentLibrary.FindContentRoot()!;

    [Fact]
    public void Every_name_the_code_plays_has_an_entry_in_the_shipped_library()
    {
        var missing = SoundNames.All.Where(n => !SoundNameCheck.InLibrary(Shipped, n)).ToList();
        Assert.Empty(missing);
        Assert.Empty(SoundNameCheck.Validate(Shipped));
        Assert.Equal(SoundNames.All.Count, SoundNames.All.Distinct().Count());
        // names the issue's table gives the code, the surface sounds among them
        Assert.Subset(SoundNames.All.ToHashSet(), new HashSet<string> { "music", "draw", "hit", "hit_ground", "hit_metal", "Helicopter", "shoot_rifle_bulletTime" });
    }

    [Fact]
    public void The_code_names_sounds_only_through_the_names_table()
    {
        // a string written at the call would escape validate: it plays nothing when misspelt
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        while (repo is not null && !File.Exists(Path.Combine(repo.FullName, "Quiver.sln"))) repo = repo.Parent;
        // The search climbs from the test's output folder until it finds the solution file, and
        // ends with null at the root of the drive.
        Assert.NotNull(repo);
        var game = Path.Combine(repo!.FullName, "game");
        int calls = 0;
        // Matches within one line only, from the call to its closing bracket and semicolon. Group
        // 2 holds the arguments, and a quote mark anywhere in them makes the call an offender.
        var call = new Regex(@"SoundManager\.(PlaySoundEffect|PlayMusic|StopSound|GetSound)\(([^;]*)\);");
        var offenders = new List<string>();
        foreach (var file in Directory.EnumerateFiles(game, "*.cs", SearchOption.AllDirectories))
        {
            // Sources under obj are build products, not code to hold to the rule.
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")) continue;
            var lines = File.ReadAllLines(file);
            for (int i = 0; i < lines.Length; i++)
                foreach (Match m in call.Matches(lines[i]))
                {
                    calls++;
                    if (m.Groups[2].Value.Contains('"'))
                        offenders.Add($"{Path.GetRelativePath(repo.FullName, file)}:{i + 1}: {m.Value.Trim()}");
                }
        }
        // Without this lower limit, a wrong folder or a pattern that matches nothing would let the
        // test pass with no call examined.
        Assert.True(calls > 10, $"only {calls} sound calls found under {game}");
        Assert.True(offenders.Count == 0, "sound names written at the call instead of SoundNames:\n" + string.Join("\n", offenders));
    }

    [Fact]
    public void A_content_field_naming_a_sound_the_library_lacks_is_a_validate_fault()
    {
        // The scene below names ChosenSound by type, so this test assembly must be registered
        // before the validator reads it.
        ContentTypes.RegisterAssembly(typeof(SoundNameTests).Assembly);
        var root = Directory.CreateTempSubdirectory("quiver-sounds-").FullName;
        try
        {
            File.Copy(Path.Combine(Shipped, ContentLibrary.LayersFile), Path.Combine(root, ContentLibrary.LayersFile));
            var lib = Path.Combine(root, ContentLibrary.ResourcesFolder, SoundLibrary.Folder);
            Directory.CreateDirectory(lib);
            // "hit" is the only entry in the temporary library, so any other well-formed name is
            // missing from it.
            File.Copy(Path.Combine(Shipped, ContentLibrary.ResourcesFolder, SoundLibrary.Folder, "hit.json"), Path.Combine(lib, "hit.json"));
            Directory.CreateDirectory(Path.Combine(root, "scenes"));
            File.WriteAllText(Path.Combine(root, "scenes", "range.json"), """
                { "kind": "scene", "objects": [
                  { "name": "Range", "children": [
                    { "name": "Known", "components": [ { "type": "ChosenSound", "fields": { "sound": "hit", "variants": ["hit"] } } ] },
                    { "name": "Silent", "components": [ { "type": "ChosenSound" } ] },
                    { "name": "Typo", "components": [ { "type": "ChosenSound", "fields": { "sound": "hti", "variants": ["hit", "../prefs"] } } ] }
                  ] } ] }
                """);

            var faults = ContentValidator.Validate(root);

            // Only the Typo object is at fault, in this order. "hti" is a well-formed name without
            // an entry, while "../prefs" fails on its characters before any lookup, so its message
            // differs. The valid "hit" beside it in the list adds nothing.
            Assert.Equal(
            [
                ("Range/Typo", "ChosenSound.sound", "the sound library has no entry \"hti\" (resources/SoundControllers/hti.json)"),
                ("Range/Typo", "ChosenSound.variants", "\"../prefs\" is not a sound name (letters, digits, '_', '-' and '.')"),
            ], faults.Select(f => (f.ObjectPath, f.Field, f.Message)));
            Assert.All(faults, f => Assert.Equal("scenes/range.json", f.File));
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}
