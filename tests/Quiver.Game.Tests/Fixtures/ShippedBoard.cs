using System.Text.Json.Nodes;
using Quiver.Engine;
using Quiver.Game.Flow;

namespace Quiver.Game.Tests;

/// <summary>
/// The signal board as the main scene ships it, for the rigs: the scene's Board object (its
/// binder and every signal the binder names) loaded from content into the rig's world, and
/// any other shipped asset of the board by name. Each board is a fresh library, so its
/// signals start from their shipped values and nothing leaks between rigs. A rig that needs
/// another starting value says so where it takes the signal.
/// </summary>
internal sealed class ShippedBoard
{
    public const string BoardObject = "Board";
    public const string SceneRoot = "boardfixture";

    public readonly ContentLibrary content;
    /// <summary>The main scene's binder, alive and kept across loads; null when the rig asked for the signals only.</summary>
    public readonly GlobalBinder? binder;

    private static readonly Lazy<string> BoardScene = new(ExtractBoardScene);

    /// <param name="world">the rig's world (the current one when null)</param>
    /// <param name="withBinder">load the main scene's Board object too, not only its assets</param>
    public ShippedBoard(World? world = null, bool withBinder = true)
    {
        world ??= World.Current;
        var root = ContentLibrary.FindContentRoot() ?? throw new InvalidOperationException("no content folder");
        content = ContentLibrary.Install(world, root);
        if (!withBinder) return;
        content.AddSceneRoot(SceneRoot, Path.GetDirectoryName(BoardScene.Value)!);
        var path = $"{SceneRoot}:{Path.GetFileName(BoardScene.Value)}";
        var scene = world.Scenes.LoadSceneNow(path) ?? throw new InvalidOperationException("the main scene's board does not load");
        var board = scene.Roots.Single(r => r.name == BoardObject);
        binder = board.GetComponent<GlobalBinder>() ?? throw new InvalidOperationException("the main scene's board has no binder");
        // the game's board lives as long as the run: keep it so, and leave the rig's scenes as the rig makes them
        SceneObject.KeepAcrossLoads(board);
        var unload = world.Scenes.UnloadSceneAsync(path);
        while (!unload.IsDone) unload.Tick();
    }

    public T Asset<T>(string name) where T : DataAsset =>
        content.GetAsset<T>(name) ?? throw new InvalidOperationException($"the board has no {typeof(T).Name} named {name}");

    public SharedBool Bool(string name, bool? initial = null) => Start(Asset<SharedBool>(name), initial);
    public SharedInt Int(string name, int? initial = null) => Start(Asset<SharedInt>(name), initial);
    public SharedFloat Float(string name, float? initial = null) => Start(Asset<SharedFloat>(name), initial);

    private static TVar Start<TVar, T>(TVar v, T? initial) where TVar : SharedVariable<T> where T : struct
    {
        if (initial is T value) v.initialValue = value;
        return v;
    }

    /// <summary>
    /// The Board object of content/scenes/main.json as a scene of its own, written once per run
    /// beside the tests: the rigs load exactly what the game loads, through the content loader.
    /// </summary>
    private static string ExtractBoardScene()
    {
        var root = ContentLibrary.FindContentRoot() ?? throw new InvalidOperationException("no content folder");
        var main = JsonNode.Parse(File.ReadAllText(Path.Combine(root, "scenes", "main.json")),
            documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        var board = main["objects"]!.AsArray().Single(o => (string?)o!["name"] == BoardObject)!.DeepClone();
        var scene = new JsonObject { ["kind"] = "scene", ["objects"] = new JsonArray(board) };
        var dir = Path.Combine(AppContext.BaseDirectory, "board-fixture");
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "board.json");
        File.WriteAllText(file, scene.ToJsonString());
        return file;
    }
}
