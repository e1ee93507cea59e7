using Quiver.Engine;

namespace Quiver.Game.Testing;

/// <summary>Waits for the main scene and its archer, then starts a test run once.</summary>
public sealed class TestRunStarter : IFrameSystem
{
    private readonly World _world;
    private readonly Action _start;
    private int _readyFrames;

    public TestRunStarter(World world, Action start)
    {
        _world = world;
        _start = start;
    }

    public FramePhase Phase => FramePhase.Late;
    public int Order => 4000;

    public void Tick(World world, float deltaTime)
    {
        if (!TestRunSetup.EnsureArcher(_world)) return;
        // the archer's live input wires the touch area on its first frame: let it, then take over
        if (++_readyFrames < 3) return;
        _world.RemoveSystem(this);
        _start();
    }

    /// <summary>Starts the playtest bot on a world whose main scene is loading.</summary>
    /// <param name="around">what goes into the frame in the bot's place, e.g. a measure that leaves the bot's own work out</param>
    public static PlaytestBot StartBot(World world, int missions, Action<string> print, TestInputConfig? recordInto = null, Action<string>? recorded = null,
        Func<PlaytestBot, IFrameSystem>? around = null)
    {
        var bot = new PlaytestBot(world, missions, print);
        world.AddSystem(new TestRunStarter(world, () =>
        {
            if (recordInto is not null)
            {
                var provider = TestRunSetup.UseTestInput(world, recordInto, record: true, menu: null);
                if (provider is not null && recorded is not null) provider.Recorded += recorded;
            }
            world.AddSystem(around?.Invoke(bot) ?? bot);
        }));
        return bot;
    }

    /// <summary>Starts a replay of recordings on a world whose main scene is loading.</summary>
    public static AutoplayRun StartAutoplay(World world, TestInputConfig recordings, int missions, Action<string> print)
    {
        var run = new AutoplayRun(world, recordings, missions, print);
        world.AddSystem(new TestRunStarter(world, run.Start));
        return run;
    }
}
