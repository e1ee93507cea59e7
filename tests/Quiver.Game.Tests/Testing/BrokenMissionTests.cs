/*
 * Runs automated play against damaged content and checks that it gives up cleanly. BrokenCopy
 * copies the shipped content to a temporary folder and applies one named fault to it, mostly by
 * editing JSON. A test then opens a MainSceneRig on the copy, starts a bot or a replay for three
 * missions and steps until it finishes. AssertFailedToLoad checks the bot's report and the state
 * of the menu. The rig is disposed at the end of the try block, before the finally block deletes
 * the folder.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Quiver.Engine;
using Quiver.Game.Flow;
using Quiver.Game.Testing;
using Quiver.Game.Tests.Chapters;

namespace Quiver.Game.Tests.Testing;

/// <summary>
/// The first mission of a copy of the shipped content is broken in each way a mission can be:
/// the game goes back to the menu and says so once, and the bot reports the mission as failed to
/// load and ends the run with exit 1 well within a minute of game time, instead of tapping Play forever.
/// </summary>
public class BrokenMissionTests
{
    /// <summary>
    /// Path inside the content folder. It must stay the scene of the first entry in the chapter's
    /// levels, or damaging it would not affect the mission that is played first.
    /// </summary>
    private const string FirstScene = "scenes/levels/chapter1/c1_01_sentry.json";
    private const string ChapterFile = "assets/chapters/chapter1.json";

    /// <summary>
    /// The first value must be a case of BrokenCopy, which throws on an unknown one; the second is
    /// text expected within the bot's first line.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "truncated", "bad JSON" },
        { "missing", "scene not found" },
        { "no level object", "no object tagged \"Level\"" },
        { "climbing path", "refused: it climbs out of the content folder" },
        { "absolute path", "refused: it is absolute" },
        { "empty chapter", "has no missions" },
        { "refused catalogue entry", "not in the catalogue" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ABrokenMissionEndsTheBotRunWithALineThatSaysItFailedToLoad(string broken, string reason)
    {
        var content = BrokenCopy(broken);
        try
        {
            using var rig = new MainSceneRig(contentRoot: content);
            var bot = TestRunStarter.StartBot(rig.host.World, 3, _ => { });
            // a minute of game time at 60 frames a second
            Assert.True(rig.host.StepUntil(() => bot.Finished, 60 * 60), string.Join(" | ", bot.Lines));
            // Runs while the rig is still open, as it steps the world further.
            AssertFailedToLoad(rig, bot, reason);
        }
        finally { Directory.Delete(Path.GetDirectoryName(content)!, recursive: true); }
    }

    [Fact]
    public void ABrokenMissionEndsAReplayOfTheRecordingsToo()
    {
        var content = BrokenCopy("truncated");
        try
        {
            using var rig = new MainSceneRig(contentRoot: content);
            var lines = new List<string>();
            var run = TestRunStarter.StartAutoplay(rig.host.World, RecordingFile.Load(rig.content), 3, lines.Add);
            Assert.True(rig.host.StepUntil(() => run.Finished, 60 * 60), string.Join(" | ", lines));
            Assert.Equal(1, run.ExitCode);
            // One line for the failed mission and one for the total: missions 2 and 3 are not
            // tried after the first fails.
            Assert.Equal(2, lines.Count);
            Assert.StartsWith("autoplay mission 1: failed to load (", lines[0]);
            Assert.Contains("bad JSON", lines[0]);
            Assert.Equal("missions completed: 0/3", lines[^1]);
        }
        finally { Directory.Delete(Path.GetDirectoryName(content)!, recursive: true); }
    }

    [Fact]
    public void AMissionTheServerDoesNotHaveEndsTheBotRunToo()
    {
        // The catalogue entry stays intact here, so the mission gets as far as asking the server,
        // whose folder is empty.
        var content = BrokenCopy("downloadable first");
        var empty = Directory.CreateTempSubdirectory("quiver-empty-server-").FullName;
        try
        {
            using var server = new TestContentServer(empty).Start();
            using var rig = new MainSceneRig(server.BaseAddress, contentRoot: content);
            var bot = TestRunStarter.StartBot(rig.host.World, 3, _ => { });
            Assert.True(rig.StepUntil(() => bot.Finished, 60), string.Join(" | ", bot.Lines));
            // The limit is checked on the game clock as well, apart from the wait above.
            Assert.True(rig.host.World.Clock.UnscaledTime < 60, $"ended after {rig.host.World.Clock.UnscaledTime:0.0} s of game time");
            AssertFailedToLoad(rig, bot, "is not on the server (404)");
            // Confirms that the failure came from a missing file and not from one that was
            // delivered and then rejected.
            Assert.Equal(0, server.FilesServed);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(content)!, recursive: true);
            Directory.Delete(empty, recursive: true);
        }
    }

    /// <summary>
    /// Expects exactly two lines from a run of three missions: the failure with its reason, then
    /// the total. Exit code 1 marks the run as failed.
    /// </summary>
    private static void AssertFailedToLoad(MainSceneRig rig, PlaytestBot bot, string reason)
    {
        Assert.Equal(1, bot.ExitCode);
        Assert.Equal(2, bot.Lines.Count);
        Assert.StartsWith("mission 1 (chapter 1, mission 1): failed to load (", bot.Lines[0]);
        Assert.Contains(reason, bot.Lines[0]);
        Assert.Equal("missions completed: 0/3", bot.Lines[^1]);
        // the player is back at the menu with the cover gone, told once
        rig.host.Step(2);
        Assert.True(rig.MenuShown);
        Assert.False(rig.Find<LoadingPanel>().IsShown);
        // Exactly one such line may be present, so neither a missing message nor a repeated one
        // passes.
        Assert.Single(rig.Lines(), l => l == ChapterManager.LoadFailedText);
        Assert.Equal(1, rig.Chapters.FailedLoads);
    }

    /// <summary>A copy of the shipped content with its first mission broken one way.</summary>
    internal static string BrokenCopy(string how)
    {
        var root = ContentLibrary.FindContentRoot()!;
        var dir = Directory.CreateTempSubdirectory("quiver-broken-").FullName;
        // The copy sits one level below the temporary folder, which leaves room for a file beside
        // it. Callers get the inner path and therefore delete its parent.
        var copy = Path.Combine(dir, "content");
        CopyTree(root, copy);
        var scene = Path.Combine(copy, FirstScene);
        switch (how)
        {
            case "truncated":
                // Half of the text leaves the outermost object unclosed, so the file exists but
                // cannot be parsed.
                var text = File.ReadAllText(scene);
                File.WriteAllText(scene, text[..(text.Length / 2)]);
                break;
            case "missing":
                File.Delete(scene);
                break;
            case "no level object":
                // Valid JSON that loads as a scene, so only the missing tag can be the reason for
                // failing.
                File.WriteAllText(scene, """{ "kind": "scene", "objects": [ { "name": "Nothing here" } ] }""");
                break;
            case "climbing path":
                // a good scene waits outside the content folder: it must not be what loads
                File.Copy(scene, Path.Combine(dir, "outside.json"));
                EditFirstMission(copy, m => m["path"] = "../outside.json");
                break;
            case "absolute path":
                // The path points at the intact scene in the copy; the file could be read, so the
                // refusal must come from the form of the path.
                EditFirstMission(copy, m => m["path"] = scene);
                break;
            case "empty chapter":
                // The chapter itself stays readable and keeps its other fields; only its list of
                // missions is emptied.
                EditChapter(copy, c => c["fields"]!["levels"] = new JsonArray());
                break;
            case "refused catalogue entry":
                // the shipped entry with a size no file can have is refused, so the mission has none
                EditCatalogue(copy, e => { if ((string?)e["address"] == "levels/c1_07_gate.json") e["size"] = -5; });
                EditFirstMission(copy, m => { m["path"] = "levels/c1_07_gate.json"; m["isDownloadable"] = true; });
                break;
            case "downloadable first":
                // The same mission edit as in the case above, but without touching the catalogue,
                // so the address is still found there.
                EditFirstMission(copy, m => { m["path"] = "levels/c1_07_gate.json"; m["isDownloadable"] = true; });
                break;
            default: throw new ArgumentException(how);
        }
        return copy;
    }

    /// <summary>
    /// Accepts comments and trailing commas when the shipped files are parsed for editing. The
    /// edited copy is written back without them.
    /// </summary>
    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Parses the chapter, lets the caller change the tree in place and overwrites the file in the
    /// copy. The path is built from the folder passed in, so callers must pass the copy and not the
    /// shipped content.
    /// </summary>
    private static void EditChapter(string content, Action<JsonNode> edit)
    {
        var path = Path.Combine(content, ChapterFile);
        var node = JsonNode.Parse(File.ReadAllText(path), documentOptions: Lenient)!;
        edit(node);
        File.WriteAllText(path, node.ToJsonString());
    }

    /// <summary>
    /// Hands over the first element of the levels list, which must not be empty. Changes to that
    /// node are part of the chapter's tree and so are written with it.
    /// </summary>
    private static void EditFirstMission(string content, Action<JsonNode> edit) =>
        EditChapter(content, c => edit(c["fields"]!["levels"]![0]!));

    /// <summary>
    /// Calls the edit for every entry, so the caller's action has to pick out the one it wants, as
    /// the size edit does by address.
    /// </summary>
    private static void EditCatalogue(string content, Action<JsonNode> edit)
    {
        var path = Path.Combine(content, "remote", "catalogue.json");
        var node = JsonNode.Parse(File.ReadAllText(path), documentOptions: Lenient)!;
        foreach (var e in node["entries"]!.AsArray()) edit(e!);
        File.WriteAllText(path, node.ToJsonString());
    }

    /// <summary>
    /// Copies files first and then descends into each subfolder. The target folder is created
    /// before anything else because File.Copy does not create it, and an existing target file would
    /// make the copy throw.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
