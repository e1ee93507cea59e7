using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Flow;
using Quiver.Game.Player;
using Archer = Quiver.Game.Player.Player;

namespace Quiver.Game.Testing;

/// <summary>What a test run (the bot, autoplay) puts in place once the main scene is up.</summary>
public static class TestRunSetup
{
    public const string ArcherPrefab = "archer";

    /// <summary>Whether the bot or a replay of recordings drives this world (or is about to).</summary>
    public static bool IsDriving(World world) =>
        world.GetSystem<PlaytestBot>() is not null || world.GetSystem<AutoplayRun>() is not null || world.GetSystem<TestRunStarter>() is not null;

    /// <summary>
    /// The archer of the run: the main scene's own, or else the shipped archer prefab, kept across
    /// level loads like the game keeps its player. False while the main scene is still loading.
    /// </summary>
    public static bool EnsureArcher(World world)
    {
        if (Archer.Instance is not null) return true;
        if (ChapterManager.Instance is null) return false;
        var prefab = ContentLibrary.Of(world)?.GetPrefab(ArcherPrefab);
        if (prefab is null) return false;
        var archer = prefab.Instantiate();
        archer.SetActive(true);
        SceneObject.KeepAcrossLoads(archer);
        return Archer.Instance is not null;
    }

    /// <summary>Puts a test provider in place of the archer's live input, on the same touch relay.</summary>
    public static TestInputProvider? UseTestInput(World world, TestInputConfig config, bool record, IAutoplayMenu? menu)
    {
        var archer = Archer.Instance;
        if (archer is null) return null;
        var live = archer.GetComponent<DefaultInputProvider>();
        var relay = live?.eventTrigger;
        if (live is not null) Component.Destroy(live);
        var provider = archer.gameObject.AddComponent<TestInputProvider>();
        provider.isRecord = record;
        var binder = GlobalBinder.Instance;
        provider.Init(config, binder?.isPlaying, binder?.levelCompletedEvent, binder?.levelCreateEvent, relay, menu);
        return provider;
    }
}
