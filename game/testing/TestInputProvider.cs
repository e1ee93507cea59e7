using System.Collections;
using System.Numerics;
using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Flow;
using Quiver.Game.Meta;
using Quiver.Game.Player;

namespace Quiver.Game.Testing;

/// <summary>
/// Input for test runs, in place of the live provider. Recording, it passes the pointer on as
/// the live provider does and keeps a sample for every frame the pointer is held and one at
/// each lift, counted in frames from the start of play; when a mission is won the samples
/// become that level scene's recording. Replaying, it reports a level's recording frame by
/// frame, so the archer cannot tell it from a finger, and after each won mission it clicks
/// through the screens to the next one.
/// Both modes do their per-frame work in the input phase, right after the pointer relay, so a
/// replayed sample reaches the archer in the same frame and phase as the finger it stands for,
/// and frame 0 is the first frame that runs in play, however play was started.
/// </summary>
public sealed class TestInputProvider : Component, IInputProvider, IFrameSystem
{
    public const string NoRecordText = "There is no auto play record for this scene";
    public const string WrongScreenText = "This scene was recorded at {0}x{1}: replay it in a {0}x{1} window, not {2}x{3}";

    /// <summary>Record mode when true, replay mode when false.</summary>
    public bool isRecord;

    private TestInputConfig? _testInputConfig;
    private SharedBool? _isPlaying;
    private BoolSignal? _playingEvent;
    private Signal? _levelCompleteEvent;
    private IntSignal? _levelCreateEvent;
    private PointerEventRelay? _eventTrigger;
    private IAutoplayMenu? _menu;
    private List<InputRecordData> _data = new();
    private int _dataIndex;
    private int _startFrame;
    /// <summary>The random seed of the mission being recorded.</summary>
    private int? _seed;
    private bool _replaySeedSet;
    private bool _startPending;
    private bool _registered;
    private bool _ticking;
    private LobbyHudManager? _pendingTap;
    private Sequence? _menuRun;
    private Sequence? _lobbyRun;

    /// <summary>Why replay stopped, once it has.</summary>
    public string? BreakReason { get; private set; }

    public Vector3 MousePosition { get; private set; }
    public bool IsTouch { get; set; }

    /// <summary>Frames since play last started: 0 in the first frame that runs in play.</summary>
    public int RelativeFrame => _startPending ? 0 : Time.frameCount - _startFrame;

    // after the UI (order 100) has handed this frame's pointer events to the relay
    public FramePhase Phase => FramePhase.Input;
    public int Order => 150;
    /// <summary>The recording being taken, or the one being replayed.</summary>
    public IReadOnlyList<InputRecordData> Data => _data;
    public TestInputConfig? Config => _testInputConfig;
    /// <summary>The screens are being clicked through to the next mission.</summary>
    public bool IsRunningMenus => _menuRun is { IsRunning: true };

    /// <summary>Raised in record mode when a won mission's recording has been stored, with the scene name.</summary>
    public event Action<string>? Recorded;

    public void Init(TestInputConfig testInputConfig, SharedBool? isPlaying, Signal? levelCompleteEvent, IntSignal? levelCreateEvent,
        PointerEventRelay? eventTrigger, IAutoplayMenu? menu)
    {
        Unregister();
        _data = new List<InputRecordData>();
        _testInputConfig = testInputConfig;
        _isPlaying = isPlaying;
        _levelCompleteEvent = levelCompleteEvent;
        _levelCreateEvent = levelCreateEvent;
        _eventTrigger = eventTrigger;
        _menu = menu;

        // no replay: an old level's creation must not reach a fresh recording
        _levelCompleteEvent?.Register(this, OnLevelCompleted);
        _levelCreateEvent?.Register(this, OnLevelCreated);
        if (_isPlaying is not null)
        {
            _playingEvent = _isPlaying.ChangeEvent;
            _playingEvent.Register(this, OnPlayStateChanged);
        }
        _registered = true;
        if (_isPlaying is { Value: true }) MarkPlayStarted();
        if (!_ticking)
        {
            World.AddSystem(this);
            _ticking = true;
        }

        if (eventTrigger is null)
        {
            Log.Error($"{this}: no pointer relay to take over; only recorded input reaches the archer");
            return;
        }
        // the same wiring as the live provider: the relay drives the touch state and nothing else
        eventTrigger.entries.Clear();
        var up = new PointerEventEntry(PointerEventType.PointerUp);
        up.callback.AddListener(_ => OnPointerUp());
        var down = new PointerEventEntry(PointerEventType.PointerDown);
        down.callback.AddListener(_ => IsTouch = true);
        eventTrigger.entries.Add(up);
        eventTrigger.entries.Add(down);
    }

    /// <summary>The relay this provider took over, to hand back to live input.</summary>
    public PointerEventRelay? EventTrigger => _eventTrigger;

    protected override void OnDestroyed()
    {
        Unregister();
        // live play after a replay goes back to the run's own seeds
        if (_replaySeedSet) MissionRandom.PlayFrom(World, null);
    }

    /// <summary>
    /// Taps the lobby's play button in the next input phase, where a finger's tap lands, so that
    /// play starts at the same point of a frame as it did while the recording was taken.
    /// </summary>
    public void TapToPlay(LobbyHudManager lobby) => _pendingTap = lobby;

    /// <summary>The name a level's recording is kept under: the scene's file name, without the mount a download was given.</summary>
    public static string RecordingKey(string sceneName)
    {
        int cut = sceneName.LastIndexOfAny(new[] { ':', '/', '\\' });
        return cut >= 0 ? sceneName[(cut + 1)..] : sceneName;
    }

    private void Unregister()
    {
        if (_ticking)
        {
            World.RemoveSystem(this);
            _ticking = false;
        }
        if (!_registered) return;
        _levelCompleteEvent?.Unregister(OnLevelCompleted);
        _levelCreateEvent?.Unregister(OnLevelCreated);
        _playingEvent?.Unregister(OnPlayStateChanged);
        _playingEvent = null;
        _registered = false;
    }

    private void OnPointerUp()
    {
        IsTouch = false;
        if (!isRecord || _isPlaying is not { Value: true }) return;
        var p = Input.mousePosition;
        MousePosition = new Vector3(p.X, p.Y, 0f);
        _data.Add(new InputRecordData(RelativeFrame, MousePosition, false));
    }

    private void OnPlayStateChanged()
    {
        if (_isPlaying is not { Value: true }) return;
        MarkPlayStarted();
        // play has just begun from the mission's seed: a recording keeps it
        if (isRecord) _seed = MissionRandom.MissionSeed(World);
    }

    // play that starts before this frame's input tick starts at this frame, later play at the next
    private void MarkPlayStarted() => _startPending = true;

    private void OnLevelCreated()
    {
        if (isRecord)
        {
            IsTouch = false;
            MousePosition = Vector3.Zero;
            // a restarted attempt starts its own recording: samples of the lost one would replay
            // out of step, their frames counted from another start
            _data.Clear();
            return;
        }
        _data.Clear();
        _dataIndex = 0;
        var name = CurrentSceneName();
        var entry = name is null ? null : _testInputConfig?.Find(name);
        // the mission about to be played meets the luck its recording was taken with; a recording
        // from before seeds were kept plays from the run's own, as it always has
        MissionRandom.PlayFrom(World, entry?.seed);
        _replaySeedSet = true;
        if (entry is null)
        {
            BreakReason = NoRecordText;
            LineInfo.Show(NoRecordText, 1f);
            _menu?.BreakAutoPlay();
            return;
        }
        var (w, h) = entry.ScreenSize;
        if (w != World.Screen.Width || h != World.Screen.Height)
        {
            // replayed pixels on another screen aim elsewhere: better no replay than a wrong one
            BreakReason = string.Format(System.Globalization.CultureInfo.InvariantCulture, WrongScreenText, w, h, World.Screen.Width, World.Screen.Height);
            LineInfo.Show(BreakReason, 2f);
            _menu?.BreakAutoPlay();
            return;
        }
        _data.AddRange(entry.recordData);
        // however the level came (a restart, the menu's play button), its recording starts from the lobby's tap
        StopSequence(_lobbyRun);
        _lobbyRun = StartSequence(PlayWhenLobbyUp());
    }

    /// <summary>
    /// Taps to play once the lobby is up and the loading cover has gone, for a level that came
    /// some other way than the click-through after a win (a restart): that run taps its own
    /// lobby at the moment the recordings were taken with.
    /// </summary>
    private IEnumerator PlayWhenLobbyUp()
    {
        if (IsRunningMenus) yield break;
        var scenes = World.Scenes;
        var lobby = scenes.FindObjectOfType<LobbyHudManager>(includeInactive: true);
        if (lobby is null) yield break;
        var loading = scenes.FindObjectOfType<LoadingPanel>(includeInactive: true);
        yield return Wait.Until(() => !lobby || (lobby.IsShown && loading?.CanvasGroup is not { alpha: > 0f } && ChapterManager.Instance is not { IsBusy: true }));
        if (lobby && lobby.IsShown && _isPlaying is not { Value: true } && !IsRunningMenus && _pendingTap is null) TapToPlay(lobby);
    }

    private void OnLevelCompleted()
    {
        // the mission's rules hear of the cleared level too, and a bonus mission short of its goal
        // fails it then with the death panel: whether this was a win is known once they have run
        if (DeadPanel.Instance is null) TakeWin();
        else Delay.Call(0f, TakeWin, this);
    }

    private void TakeWin()
    {
        if (DeadPanel.Instance is { IsShown: true })
        {
            // a failed attempt never replaces the recording of a win, nor clicks on through menus
            _data.Clear();
            return;
        }
        if (isRecord)
        {
            var name = CurrentSceneName();
            if (name is null || _testInputConfig is null) { _data.Clear(); return; }
            _testInputConfig.Replace(name, _data, _seed, World.Screen.Width, World.Screen.Height);
            _data.Clear();
            Recorded?.Invoke(name);
            return;
        }
        StopSequence(_menuRun);
        _menuRun = StartSequence(MenuRun());
    }

    public void Tick(World world, float deltaTime)
    {
        if (_pendingTap is { } lobby)
        {
            _pendingTap = null;
            if (lobby) lobby.ButtonTapToPlay();
        }
        if (_isPlaying is not { Value: true }) return;
        if (_startPending)
        {
            _startPending = false;
            _startFrame = Time.frameCount;
            // frame 0 of both runs, recorded and replayed, begins its physics on the same footing
            world.ResetPhysicsPhase();
        }
        if (isRecord)
        {
            var p = Input.mousePosition;
            MousePosition = new Vector3(p.X, p.Y, 0f);
            if (IsTouch) _data.Add(new InputRecordData(RelativeFrame, MousePosition, true));
            return;
        }
        // one sample a frame at most: a replay that fell behind catches up a frame at a time
        if (_dataIndex < _data.Count)
        {
            var sample = _data[_dataIndex];
            if (RelativeFrame < sample.frame) return;
            IsTouch = sample.isTouch;
            MousePosition = sample.mousePosition;
            _dataIndex++;
            return;
        }
        IsTouch = false;
        MousePosition = Vector3.Zero;
    }

    /// <summary>
    /// After a won mission: through the result screen and the menus into the next mission's
    /// play. Each step waits for the screen's own state (continue up, an ad's countdown run
    /// out, the menu back) rather than for a set time, so it keeps up with the screens' pace.
    /// </summary>
    private IEnumerator MenuRun()
    {
        var scenes = World.Scenes;
        var result = scenes.FindObjectOfType<ResultPanel>(includeInactive: true);
        if (result is not null)
        {
            yield return Wait.Until(() => !result || result.IsShown);
            // a chest's bow is declined and its money collected once the prize is in view;
            // the doubled reward is declined: continue as soon as it is up
            var loot = scenes.FindObjectOfType<LootPanel>(includeInactive: true);
            while (result && result.IsShown && !result.IsContinueShown)
            {
                if (loot is { IsShown: true } && loot.canvasGroup is not { alpha: < 1f })
                {
                    if (loot.IsMoneyPrize) loot.CollectMoneyLoot();
                    else loot.ButtonLoseIt();
                }
                yield return null;
            }
            if (result && result.IsShown) result.ButtonContinue();
        }

        var menu = scenes.FindObjectOfType<MainMenuManager>(includeInactive: true);
        var upgrade = scenes.FindObjectOfType<UpgradePage>(includeInactive: true);
        var ad = scenes.FindObjectOfType<AdScreen>(includeInactive: true);
        var chapters = ChapterManager.Instance;
        if (menu is null) yield break;
        // the upgrade page and the ad between missions stand between the result and the menu
        while (menu && !(menu.IsShown && (chapters is null || !chapters.IsBusy) && !AdUp(ad) && upgrade is not { IsShown: true }))
        {
            if (ad is { IsShown: true }) { if (ad.CanAct) ad.ButtonAction(); }
            else if (upgrade is { IsShown: true }) { if (upgrade.canvasGroup is not { alpha: < 1f }) upgrade.ButtonClose(); }
            yield return null;
        }
        if (!menu) yield break;
        menu.ButtonPlay();

        var loading = scenes.FindObjectOfType<LoadingPanel>(includeInactive: true);
        yield return null;
        if (loading?.CanvasGroup is { } cover) yield return Wait.Until(() => cover.alpha == 0f);
        var lobby = scenes.FindObjectOfType<LobbyHudManager>(includeInactive: true);
        if (lobby is null) yield break;
        yield return Wait.Until(() => !lobby || lobby.IsShown);
        if (lobby) TapToPlay(lobby);
    }

    // an ad asked for this frame is up before its screen has drawn it
    private static bool AdUp(AdScreen? screen) => screen is { IsShown: true } || Services.Ads is PlaceholderAds { Current: not null };

    /// <summary>The level scene the chapter manager loaded; without one, the active scene.</summary>
    private string? CurrentSceneName()
    {
        var level = ChapterManager.Instance?.LevelScene;
        if (level is not null) return RecordingKey(level.Name);
        var active = World.Scenes.ActiveScene;
        return active.IsPersistent ? null : RecordingKey(active.Name);
    }
}
