/*
 * Runs validate on content folders that must be refused, and checks for exit code 2 and the
 * expected message. Damages pairs a damage name with a file and a message; the theory copies the
 * built content, has Damage apply the named change, and validates the copy. Damage works through
 * small helpers that pick a mission or a catalogue entry and pass it to Edit, which rewrites the
 * JSON file. A second theory covers folders that are not the game's content at all.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quiver.App.Tests;

/// <summary>
/// validate checks what the game will load: a folder that is not the game's content, a chapter
/// catalogue whose missions cannot be played, a download catalogue with entries the game refuses.
/// Each is refused with exit 2, naming the file the fault is in.
/// </summary>
public class ValidateMissionTests
{
    private const string Chapter = "assets/chapters/chapter1.json";
    private const string Downloads = "remote/catalogue.json";

    private static (int code, string err) Validate(string dir) => InProcess.RunForErrors("validate", "--content", dir);

    /// <summary>
    /// Damage name, file the error must name, and part of the message. The name must match a case
    /// in Damage, which throws on an unknown one. The file named is where the fault is reported,
    /// not always the one changed: a deleted mission scene is reported against the chapter that
    /// lists it.
    /// </summary>
    public static TheoryData<string, string, string> Damages => new()
    {
        { "deleted mission scene", Chapter, "scene not found" },
        { "climbing mission path", Chapter, "climbs out of the content folder" },
        { "absolute mission path", Chapter, "is absolute" },
        { "empty level list", Chapter, "has no missions" },
        { "no chapters", "assets/chapters/chapterConfig.json", "has no chapters" },
        { "mission scene without its level", Chapter, "no object tagged \"Level\"" },
        { "truncated mission scene", Chapter, "the scene cannot load" },
        { "download address climbing out", Downloads, "starts with a dot" },
        { "download url climbing out", Downloads, "url has a segment \"..\"" },
        { "negative download size", Downloads, "size must be above 0" },
        { "downloadable mission not in the catalogue", Chapter, "not in the download catalogue" },
        { "shipped download unlike its entry", Chapter, "the download catalogue says" },
        { "missing main scene", "scenes/main.json", "the main scene is missing" },
        { "helicopter mission without its mark", Chapter, "mark it with isHelicopter" },
        { "helicopter mark on an ordinary mission", Chapter, "is marked a helicopter mission, but its level has no HelicopterLevelController" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void ContentTheGameCannotLoadIsRefusedNamingTheFile(string damage, string file, string message)
    {
        var dir = Directory.CreateTempSubdirectory("quiver-validate-").FullName;
        try
        {
            var content = Path.Combine(dir, "content");
            // A fresh copy for each row, so one damage cannot show up in another row's result.
            CopyTree(Path.Combine(AppContext.BaseDirectory, "content"), content);
            Damage(content, damage);
            var (code, err) = Validate(content);
            Assert.Equal(2, code);
            // File and message must stand on the same line, so two unrelated errors cannot satisfy
            // the check between them.
            Assert.Contains(err.Split('\n'), l => l.Contains(file) && l.Contains(message));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("/etc")]
    [InlineData("other files")]
    public void AFolderWithoutTheGamesContentIsRefused(string which)
    {
        var dir = Directory.CreateTempSubdirectory("quiver-validate-").FullName;
        try
        {
            if (which == "other files")
            {
                Directory.CreateDirectory(Path.Combine(dir, "scenes"));
                // Valid JSON in a folder named scenes, to show that the folder name alone does not
                // make it the game's content.
                File.WriteAllText(Path.Combine(dir, "scenes", "notes.json"), """{ "kind": "asset", "type": "Nothing" }""");
            }
            // Only the temporary folder is deleted at the end, also when /etc is the one
            // validated.
            var folder = which == "/etc" ? "/etc" : dir;
            var (code, err) = Validate(folder);
            Assert.Equal(2, code);
            Assert.Contains($"{folder}: not the game's content folder", err);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    private static void Damage(string content, string damage)
    {
        switch (damage)
        {
            case "deleted mission scene": File.Delete(Path.Combine(content, "scenes/levels/chapter1/c1_03_file.json")); break;
            case "climbing mission path": Mission(content, 0, m => m["path"] = "../scenes/levels/chapter1/c1_01_sentry.json"); break;
            // The path leads to a scene that exists in the copy, so it is refused for being
            // absolute and not for a missing file.
            case "absolute mission path": Mission(content, 0, m => m["path"] = Path.Combine(content, "scenes/levels/chapter1/c1_01_sentry.json")); break;
            case "empty level list": Edit(content, Chapter, c => c["fields"]!["levels"] = new JsonArray()); break;
            case "no chapters": Edit(content, "assets/chapters/chapterConfig.json", c => c["fields"]!["chapters"] = new JsonArray()); break;
            case "mission scene without its level":
                // The object is named Level but has no tag, so a check by name would wrongly
                // accept it.
                File.WriteAllText(Path.Combine(content, "scenes/levels/chapter1/c1_02_ridge.json"), """{ "kind": "scene", "objects": [ { "name": "Level" } ] }""");
                break;
            case "truncated mission scene":
                var scene = Path.Combine(content, "scenes/levels/chapter1/c1_04_checkpoint.json");
                var text = File.ReadAllText(scene);
                // Half the text leaves the opening brace unclosed, so the JSON cannot parse.
                File.WriteAllText(scene, text[..(text.Length / 2)]);
                break;
            case "download address climbing out": Entry(content, e => e["address"] = "../levels/c1_07_gate.json"); break;
            // One step down and two up ends one folder above the start, though the url does not
            // begin with dots.
            case "download url climbing out": Entry(content, e => e["url"] = "levels/../../c1_07_gate.json"); break;
            case "negative download size": Entry(content, e => e["size"] = -1); break;
            case "downloadable mission not in the catalogue": Downloadable(content, m => m["path"] = "levels/c1_07_nowhere.json"); break;
            // A trailing newline leaves the JSON valid but makes the file one byte longer than
            // before, so it differs from its catalogue entry without being broken.
            case "shipped download unlike its entry": File.AppendAllText(Path.Combine(content, "remote/levels/c1_07_gate.json"), "\n"); break;
            case "helicopter mission without its mark": Helicopter(content, m => m["isHelicopter"] = false); break;
            // Relies on the chapter's first mission being an ordinary one.
            case "helicopter mark on an ordinary mission": Mission(content, 0, m => m["isHelicopter"] = true); break;
            case "missing main scene": File.Delete(Path.Combine(content, "scenes/main.json")); break;
            default: throw new ArgumentException(damage);
        }
    }

    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Parses, changes and writes back one file, given relative to the content folder. Comments and
    /// trailing commas are accepted on reading and are gone from the rewritten file.
    /// </summary>
    private static void Edit(string content, string rel, Action<JsonNode> edit)
    {
        var path = Path.Combine(content, rel);
        var node = JsonNode.Parse(File.ReadAllText(path), documentOptions: Lenient)!;
        edit(node);
        File.WriteAllText(path, node.ToJsonString());
    }

    private static void Mission(string content, int index, Action<JsonNode> edit) =>
        Edit(content, Chapter, c => edit(c["fields"]!["levels"]![index]!));

    /// <summary>Edits the chapter's first helicopter mission.</summary>
    private static void Helicopter(string content, Action<JsonNode> edit) =>
        Edit(content, Chapter, c =>
        {
            // A mission without the field casts to null, which is not equal to true, so it is
            // passed over. With no match nothing is edited.
            foreach (var m in c["fields"]!["levels"]!.AsArray())
                if ((bool?)m!["isHelicopter"] == true) { edit(m); return; }
        });

    /// <summary>Edits the chapter's downloadable mission, wherever in the chapter it sits.</summary>
    private static void Downloadable(string content, Action<JsonNode> edit) =>
        Edit(content, Chapter, c =>
        {
            foreach (var m in c["fields"]!["levels"]!.AsArray())
                if ((bool?)m!["isDownloadable"] == true) { edit(m); return; }
        });

    /// <summary>Edits the download catalogue's entry for the chapter's downloadable mission.</summary>
    private static void Entry(string content, Action<JsonNode> edit) =>
        Edit(content, Downloads, c =>
        {
            // Finds the entry by its address. If that mission is renamed in the content, this text
            // and the paths in Damage must follow, or nothing is edited.
            foreach (var e in c["entries"]!.AsArray())
                if ((string?)e!["address"] == "levels/c1_07_gate.json") edit(e);
        });

    /// <summary>
    /// The target must be new, because File.Copy without overwrite throws on a file that exists.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
