using System.Globalization;
using Quiver.Engine;
using Quiver.Game.Flow;
using Quiver.Game.Meta;

namespace Quiver.Game.Testing;

/// <summary>
/// A run of recorded missions: the test provider replays each level's recording and clicks
/// through to the next mission; this starts the first one, reports each mission, and stops
/// the run after the last, at a loss, or when a level has no recording.
/// </summary>
public sealed class AutoplayRun : IAutoplayMenu, IFrameSystem
{
    private readonly World _world;
    private readonly TestInputConfig _recordings;
    private readonly int _missions;
    private readonly Action<string> _print;
    private TestInputProvider? _provider;
    private bool _started, _tapped;
    private double _missionStart;
    private SharedInt? _index;

    public AutoplayRun(World world, TestInputConfig recordings, int missions, Action<string> print)
    {
        _world = world;
        _recordings = recordings;
        _missions = Math.Max(1, missions);
        _print = print;
    }

    public FramePhase Phase => FramePhase.Late;
    public int Order => 5000;
    public int Won { get; private set; }
    public bool Finished { get; private set; }
    public int ExitCode => Finished && Won == _missions ? 0 : 1;
    public event Action? Done;

    public void Start()
    {
        // recordings count frames: every replayed frame is as long as a recorded one, in the window too
        _world.Clock.TargetFrameRate = TestMenu.ReplayFrameRate;
        _world.Clock.FixedFrameTime = 1f / TestMenu.ReplayFrameRate;
        _provider = TestRunSetup.UseTestInput(_world, _recordings, record: false, menu: this);
        // a mission counts as won when the chapter moves past it: a failed ambush also clears its last step
        _index = ChapterManager.Instance?.currentLevelIndex;
        _index?.ChangeEvent.Register(OnLevelCompleted);
        GlobalBinder.Instance?.isPlaying?.ChangeEvent.Register(OnPlayingChanged);
        _started = true;
        _world.AddSystem(this);
    }

    public void BreakAutoPlay() => End($"autoplay stopped: {_provider?.BreakReason ?? TestInputProvider.NoRecordText} ({ChapterManager.Instance?.LevelScene?.Name})");

    private void OnPlayingChanged()
    {
        if (GlobalBinder.Instance?.isPlaying is { Value: true }) _missionStart = Time.timeAsDouble;
    }

    private void OnLevelCompleted()
    {
        if (Finished) return;
        Won++;
        _print(string.Format(CultureInfo.InvariantCulture, "autoplay mission {0} ({1}): won in {2:0.0} s of game time",
            Won, ChapterManager.Instance?.LevelScene?.Name, Time.timeAsDouble - _missionStart));
        if (Won >= _missions) End(null);
    }

    public void Tick(World world, float deltaTime)
    {
        if (!_started || Finished) return;
        var scenes = world.Scenes;
        // the first mission waits in its lobby; later ones are started by the provider's click-through
        if (!_tapped && scenes.FindObjectOfType<LobbyHudManager>(includeInactive: true) is { IsShown: true } lobby
            && scenes.FindObjectOfType<LoadingPanel>(includeInactive: true)?.CanvasGroup is not { alpha: > 0f })
        {
            _tapped = true;
            if (_provider is not null) _provider.TapToPlay(lobby);
            else lobby.ButtonTapToPlay();
        }
        // a mission that cannot be loaded leaves the game at the menu, where no recording goes on
        if (ChapterManager.Instance is { FailedLoads: > 0 } chapters)
            End($"autoplay mission {Won + 1}: failed to load ({PlaytestBot.OneLine(chapters.LoadFailure ?? "no reason given")})");
        else if (DeadPanel.Instance is { IsShown: true } dead) End($"autoplay mission {Won + 1}: lost (\"{dead.infoText?.text}\")");
        else if (GlobalBinder.Instance?.isPlaying is { Value: true } && Time.timeAsDouble - _missionStart > PlaytestBot.MissionTimeLimit)
            End($"autoplay mission {Won + 1}: not won within ten minutes of game time");
    }

    private void End(string? why)
    {
        if (Finished) return;
        if (why is not null) _print(why);
        _print($"missions completed: {Won}/{_missions}");
        Finished = true;
        _index?.ChangeEvent.Unregister(OnLevelCompleted);
        GlobalBinder.Instance?.isPlaying?.ChangeEvent.Unregister(OnPlayingChanged);
        Done?.Invoke();
    }
}
