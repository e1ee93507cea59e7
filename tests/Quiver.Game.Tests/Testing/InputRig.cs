using System.Numerics;
using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Flow;
using Quiver.Game.Testing;

namespace Quiver.Game.Tests.Testing;

/// <summary>Counts the times autoplay was told to stop.</summary>
internal sealed class MenuStub : IAutoplayMenu
{
    public int breaks;
    public void BreakAutoPlay() => breaks++;
}

/// <summary>Reads the provider every frame, as the archer would, after the provider has run.</summary>
internal sealed class InputReader : Component
{
    public TestInputProvider? provider;
    public readonly List<(int frame, bool touch, Vector3 position)> seen = new();

    protected override void OnLateFrame()
    {
        if (provider is null) return;
        seen.Add((provider.RelativeFrame, provider.IsTouch, provider.MousePosition));
    }
}

/// <summary>
/// A headless world with the signals the test provider watches, a level scene to name the
/// recordings by, and a screen-covering touch area whose relay the provider takes over.
/// </summary>
internal sealed class InputRig : IDisposable
{
    public const string SceneName = "c9_range";

    public readonly HeadlessHost host = new(seed: 3);
    public readonly ShippedBoard board;
    public readonly SharedBool isPlaying;
    public readonly Signal levelCompleteEvent;
    public readonly IntSignal levelCreateEvent;
    public readonly TestInputConfig config = new() { name = "testInputConfig" };
    public readonly MenuStub menu = new();
    public readonly PointerEventRelay relay;
    public readonly TestInputProvider provider;
    public readonly InputReader reader;

    public InputRig(bool record)
    {
        var world = host.World;
        world.RethrowErrors = true;
        board = new ShippedBoard(world, withBinder: false);
        isPlaying = board.Bool("isPlaying");
        levelCompleteEvent = board.Asset<Signal>("levelCompletedEvent");
        levelCreateEvent = board.Asset<IntSignal>("levelCreateEvent");
        world.Scenes.SetActiveScene(world.Scenes.CreateScene($"scenes/levels/{SceneName}.json"));

        var ui = SceneObject.CreateDetached("PlayerUI");
        ui.AddComponent<Canvas>();
        var touch = SceneObject.CreateDetached("TouchArea");
        touch.transform.SetParentWhileBuilding(ui.transform);
        RectTransform.Of(touch).Stretch();
        touch.AddComponent<Image>().color = Color.Clear;
        relay = touch.AddComponent<PointerEventRelay>();
        ui.Attach();

        var player = new SceneObject("Player");
        provider = player.AddComponent<TestInputProvider>();
        provider.isRecord = record;
        provider.Init(config, isPlaying, levelCompleteEvent, levelCreateEvent, relay, menu);
        reader = player.AddComponent<InputReader>();
        reader.provider = provider;
        host.Step();
    }

    /// <summary>The level is announced and play starts, as the chapter manager and the lobby do it.</summary>
    public void StartMission()
    {
        levelCreateEvent.Raise(0);
        host.Step();
        isPlaying.SetValue(true);
        reader.seen.Clear();
    }

    /// <summary>As <see cref="StartMission"/>, but play begins late in a frame, as a menu click-through's call would start it.</summary>
    public void StartMissionLateInAFrame()
    {
        levelCreateEvent.Raise(0);
        host.Step();
        var starter = new LateCall(() => isPlaying.SetValue(true));
        host.World.AddSystem(starter);
        host.Step();
        host.World.RemoveSystem(starter);
        reader.seen.Clear();
    }

    private sealed class LateCall(Action call) : IFrameSystem
    {
        public FramePhase Phase => FramePhase.Late;
        public int Order => 0;
        public void Tick(World world, float deltaTime) => call();
    }

    public void Dispose() => host.Dispose();
}
