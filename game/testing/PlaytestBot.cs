using System.Globalization;
using System.Numerics;
using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Enemies;
using Quiver.Game.Flow;
using Quiver.Game.Meta;
using Quiver.Game.Player;
using Archer = Quiver.Game.Player.Player;

namespace Quiver.Game.Testing;

/// <summary>
/// Plays missions the way a player does, through the pointer alone: it taps the buttons it sees
/// where hit testing finds them, and shoots by pressing over the touch area, waiting out the
/// draw, dragging until its target sits under the crosshair and lifting the finger. What it
/// reads of the game is what a player sees: the screens that are up, the outlined targets of the
/// step, where they stand on screen. It writes one line per mission and a last line with the tally.
/// It runs at the end of each frame and sets the pointer for the next one.
/// </summary>
public sealed partial class PlaytestBot : IFrameSystem
{
    public const float MissionTimeLimit = 600f;
    public const float ScreenTimeLimit = 120f;
    public const int RetryTapLimit = 3;

    private enum Shot { Waiting, Drawing, Aiming, Released }

    private readonly World _world;
    private readonly int _missions;
    private readonly Action<string> _print;
    private readonly List<string> _lines = new();

    private Vector2 _pointer;
    private bool _pressed;
    private Button? _tapping;
    private int _tapFrames;
    private float _idleSince;
    private float _busySince = -1f;
    private int _retryTaps;
    private int _failedLoadsSeen;

    private bool _inMission;
    private double _missionStart;
    private int _missionIndex = -1;
    private Shot _shot;
    private float _shotTimer;
    private float _readySince = -1f;
    private Enemy? _target;
    /// <summary>A trap or an explosive the bot shoots instead of a man.</summary>
    private DamageReceiver? _prop;
    private bool _aimHead;
    private Vector3 _lastTargetPos;
    private Vector3 _targetVelocity;
    private int _alignedFrames;
    private Vector3 _intercept;
    private Vector2 _pending;
    /// <summary>The pointer position the aim measures the finger's next movement from.</summary>
    private Vector2 _aimFrom;
    private bool _hasIntercept;
    /// <summary>Seconds ahead of a walking target where the crosshair waits for it.</summary>
    private const float InterceptLead = 0.9f;

    public PlaytestBot(World world, int missions, Action<string> print)
    {
        _world = world;
        _missions = Math.Max(1, missions);
        _print = print;
        _pointer = new Vector2(world.Screen.Width * 0.5f, world.Screen.Height * 0.5f);
    }

    public FramePhase Phase => FramePhase.Late;
    /// <summary>After the cameras and the UI layout, so what it reads is this frame's picture.</summary>
    public int Order => 5000;

    public bool Finished { get; private set; }
    public int Played { get; private set; }
    public int Won { get; private set; }
    public IReadOnlyList<string> Lines => _lines;
    /// <summary>0 when every mission played was won; 1 otherwise.</summary>
    public int ExitCode => Finished && Won == _missions ? 0 : 1;
    /// <summary>Game seconds spent inside missions, from the tap to play to the end.</summary>
    public double GameSecondsPlayed { get; private set; }

    public event Action? Done;
    /// <summary>Takes the result screen's offer to double the reward through an ad; declined unless set.</summary>
    public bool TakeDoubleReward { get; set; }
    /// <summary>The bot's first frame, once the main scene and the archer are up.</summary>
    public event Action? Started;
    private bool _started;
    /// <summary>A mission was won, with its level scene's name.</summary>
    public event Action<string>? MissionWon;
    /// <summary>Told of every shot the bot takes, for finding out why a mission goes wrong.</summary>
    public Action<string>? Trace { get; set; }

    public void Tick(World world, float deltaTime)
    {
        if (Finished) return;
        if (!_started) { _started = true; Started?.Invoke(); }
        float now = (float)world.Clock.UnscaledTime;
        if (_tapping is not null) ContinueTap();
        else Decide(now);
        world.Input.SetPointer(_pointer, _pressed);
    }

    // ---- screens ----

    private void Decide(float now)
    {
        var binder = GlobalBinder.Instance;
        var dead = DeadPanel.Instance;
        var retry = Screen(ref _retry);
        var result = Screen(ref _result);

        // a mission that cannot be loaded sends the game back to the menu; playing on would only tap Play forever
        var chapters = ChapterManager.Instance;
        int failed = chapters?.FailedLoads ?? 0;
        if (failed > _failedLoadsSeen)
        {
            _failedLoadsSeen = failed;
            FailedToLoad(chapters!.LoadFailure ?? "no reason given");
            return;
        }

        // an ad lies over every screen: claim or close it once its countdown lets the button up
        var ad = Screen(ref _ad);
        if (ad is { IsShown: true })
        {
            if (ad.CanAct) TapButton(ad.actionButton);
            return;
        }

        if (_inMission && binder?.isPlaying is { Value: true } && Time.time - _missionStart > MissionTimeLimit)
        {
            End($"mission {_missionIndex + 1}: not won within ten minutes of game time");
            return;
        }

        if (retry is { IsShown: true })
        {
            if (now - _idleSince < 2f) return;
            if (_retryTaps >= RetryTapLimit) { End("stuck: the retry panel stays up (the mission cannot be downloaded)"); return; }
            if (TapButton(retry.retryButton)) _retryTaps++;
            return;
        }
        if (dead is { IsShown: true })
        {
            if (_inMission) FinishMission(won: false, dead.infoText?.text ?? "");
            if (Finished) return;
            if (now - _idleSince > 0.5f) TapButton(FindVisible("RESTART"));
            return;
        }
        if (result is { IsShown: true })
        {
            if (_inMission) FinishMission(won: true, "");
            if (Finished) return;
            // the chest's prize holds the result until it is closed: a bow is declined, money collected
            var loot = Screen(ref _loot);
            if (loot is { IsShown: true })
            {
                if (loot.canvasGroup is { alpha: < 1f }) return;
                if (SpendMoney && TakeLoot(loot)) return;
                if (TapButton(loot.IsMoneyPrize ? loot.collectMoneyButton : loot.loseItButton))
                    Trace?.Invoke($"t={Time.time:0.00} chest: {(loot.IsMoneyPrize ? "money collected" : $"bow {loot.OfferedBowIndex} declined")}");
                return;
            }
            // continue comes up once the rewards are paid (and the offer to double them made)
            if (!result.IsContinueShown) return;
            if (TakeDoubleReward && result.IsOfferShown && !_doubleAsked && result.bonusRewardPanel is { IsDoubled: false })
            {
                if (TapButton(result.bonusRewardPanel.doubleRewardButton?.GetComponent<Button>())) _doubleAsked = true;
                return;
            }
            TapButton(result.continueButton?.GetComponent<Button>());
            return;
        }
        if (_inMission && binder?.isPlaying is { Value: true })
        {
            PlayShot(now);
            _idleSince = now;
            return;
        }

        // the upgrade page holds the way back to the menu open until it is closed
        var upgrade = Screen(ref _upgrade);
        if (upgrade is { IsShown: true })
        {
            // closed once it has faded in, as a player would on seeing it
            if (upgrade.canvasGroup is { alpha: < 1f }) return;
            if (SpendMoney && BuyUpgrade(upgrade, now)) return;
            TapButton(upgrade.closeButton ?? FindVisible("CLOSE"));
            return;
        }
        if (SpendMoney && ShopInStore(now)) return;
        var loading = Screen(ref _loading);
        if (loading is { IsShown: true } || ChapterManager.Instance is { IsBusy: true })
        {
            if (_busySince < 0f) _busySince = now;
            else if (now - _busySince > ScreenTimeLimit) End($"stuck: still loading after {ScreenTimeLimit:0} s");
            _idleSince = now;
            return;
        }
        _busySince = -1f;

        var lobby = Screen(ref _lobby);
        var menu = Screen(ref _menu);
        if (lobby is { IsShown: true } && loading?.CanvasGroup is not { alpha: > 0.01f })
        {
            // at once, as autoplay does: a recording taken here then meets the level as it was
            if (TapButton(lobby.GetComponentInChildren<Button>())) BeginMission();
        }
        else if (menu is { IsShown: true })
        {
            if (now - _idleSince > 0.5f && !(SpendMoney && OpenShop(menu))) TapButton(FindVisible("PLAY"));
        }
        else if (now - _idleSince > ScreenTimeLimit)
        {
            End($"stuck: no screen the bot can leave for {ScreenTimeLimit:0} s");
        }
    }

    // the screens live in the main scene for the whole run: looked up once, again only if gone
    private MessagePanel? _retry;
    private ResultPanel? _result;
    private AdScreen? _ad;
    private LootPanel? _loot;
    private bool _doubleAsked;
    private UpgradePage? _upgrade;
    private LoadingPanel? _loading;
    private LobbyHudManager? _lobby;
    private MainMenuManager? _menu;
    private CancelAimController? _cancel;

    private T? Screen<T>(ref T? cached) where T : Component
    {
        if (cached is null || !cached) cached = _world.Scenes.FindObjectOfType<T>(includeInactive: true);
        return cached;
    }

    private Button? FindVisible(string label) => UiSystem.Of(_world).FindButton(label);

    /// <summary>Presses and lifts over a button, but only where hit testing finds that button on top.</summary>
    private bool TapButton(Button? button)
    {
        if (button is null || !button.isActiveAndEnabled || !button.interactable) return false;
        var ui = UiSystem.Of(_world);
        ui.UpdateLayout();
        var at = RectTransform.Of(button.gameObject).WorldCenter();
        var hit = ui.Raycast(at);
        if (hit is null || hit.Value.gameObject.GetComponentInParent<Button>() != button)
        {
            Trace?.Invoke($"t={Time.time:0.00} {button.gameObject.name} is not on top at {at} ({hit?.gameObject.Path ?? "nothing"} is)");
            return false;
        }
        Trace?.Invoke($"t={Time.time:0.00} tap {button.gameObject.Path} at {at}");
        _tapping = button;
        _tapFrames = 0;
        _pointer = at;
        _pressed = true;
        return true;
    }

    private void ContinueTap()
    {
        _tapFrames++;
        if (_tapFrames == 1) { _pressed = false; return; }
        _tapping = null;
        _idleSince = (float)_world.Clock.UnscaledTime;
    }

    // ---- missions ----

    private void BeginMission()
    {
        _inMission = true;
        _doubleAsked = false;
        _missionStart = Time.timeAsDouble;
        _missionIndex = CurrentIndex();
        _shot = Shot.Waiting;
        _readySince = -1f;
        _retryTaps = 0;
    }

    private static int CurrentIndex() => (ChapterManager.Instance?.currentLevelIndex?.Value ?? 0);

    private void FinishMission(bool won, string why)
    {
        _inMission = false;
        _pressed = false;
        _shot = Shot.Waiting;
        double seconds = Time.timeAsDouble - _missionStart;
        GameSecondsPlayed += seconds;
        Played++;
        var data = ChapterManager.Instance?.dataManager;
        var info = data is not null && _missionIndex >= 0 && _missionIndex < data.levelInfos.Count ? data.levelInfos[_missionIndex] : null;
        int arrows = Archer.Instance?.ArrowSpentCount ?? 0;
        string where = info is null ? "" : $" (chapter {info.chapterIndex + 1}, mission {info.levelIndex + 1})";
        string line;
        if (won)
        {
            Won++;
            MissionWon?.Invoke(ChapterManager.Instance?.LevelScene?.Name ?? "");
            line = string.Format(CultureInfo.InvariantCulture, "mission {0}{1}: won in {2:0.0} s of game time, {3} arrows, {4} stars",
                _missionIndex + 1, where, seconds, arrows, info?.StarCount ?? 0);
        }
        else
        {
            line = string.Format(CultureInfo.InvariantCulture, "mission {0}{1}: lost (\"{2}\") after {3:0.0} s of game time, {4} arrows",
                _missionIndex + 1, where, why, seconds, arrows);
        }
        Write(line);
        if (Played >= _missions) End(null);
    }

    private void FailedToLoad(string why)
    {
        _inMission = false;
        _pressed = false;
        Played++;
        int index = CurrentIndex();
        Write($"mission {index + 1}{Where(index)}: failed to load ({OneLine(why)})");
        End(null);
    }

    /// <summary>One line per mission: the reason's own lines (a scene's list of faults) are joined.</summary>
    public static string OneLine(string why)
    {
        var parts = why.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        var line = new System.Text.StringBuilder();
        foreach (var p in parts)
        {
            // a heading that ends in ':' runs on into what it introduces
            if (line.Length > 0) line.Append(line[^1] == ':' ? " " : "; ");
            line.Append(p);
        }
        return line.ToString();
    }

    /// <summary>" (chapter c, mission m)" for a mission of the save, or nothing.</summary>
    private static string Where(int index)
    {
        var data = ChapterManager.Instance?.dataManager;
        var info = data is not null && index >= 0 && index < data.levelInfos.Count ? data.levelInfos[index] : null;
        return info is null ? "" : $" (chapter {info.chapterIndex + 1}, mission {info.levelIndex + 1})";
    }

    private void Write(string line)
    {
        _lines.Add(line);
        _print(line);
    }

    private void End(string? why)
    {
        if (why is not null) Write(why);
        Write($"missions completed: {Won}/{_missions}");
        Finished = true;
        _pressed = false;
        Done?.Invoke();
    }

    // ---- shooting ----

    private void PlayShot(float now)
    {
        var archer = Archer.Instance;
        if (archer is null) return;
        _mask = archer.GetComponent<PlayerAimController>()?.raycastLayer ?? Physics.DefaultRaycastLayers;
        var dt = Time.unscaledDeltaTime;
        switch (_shot)
        {
            case Shot.Waiting:
                _pressed = false;
                if (!Ready(archer)) { _readySince = -1f; return; }
                if (_readySince < 0f) _readySince = now;
                if (now - _readySince < 0.25f) return;
                _prop = ChooseProp(archer);
                _target = _prop is null ? ChooseTarget(archer, out _aimHead) : null;
                if (_prop is not null) _aimHead = false;
                else if (_target is null) return;
                _lastTargetPos = _prop?.transform.position ?? _target!.transform.position;
                _targetVelocity = Vector3.Zero;
                _pointer = PressPoint();
                if (!OverTouchArea(_pointer)) return;
                _pressed = true;
                if (_prop is not null) Trace?.Invoke($"t={Time.time:0.00} press at {_pointer} for {_prop.gameObject.Path}");
                else Trace?.Invoke($"t={Time.time:0.00} press at {_pointer} for {_target!.gameObject.name} ({(_aimHead ? "head" : "body")}{(_target.GetComponent<SoldierController>() is { } soldier ? ", " + soldier.State : "")})");
                _shot = Shot.Drawing;
                _shotTimer = 0f;
                return;

            case Shot.Drawing:
                _shotTimer += dt;
                TrackTarget(dt);
                if (archer.aimMode is { Value: true }) { _shot = Shot.Aiming; _shotTimer = 0f; _alignedFrames = 0; _hasIntercept = false; _pending = Vector2.Zero; _aimFrom = _pointer; return; }
                if (_shotTimer > 3f) { _pressed = false; _shot = Shot.Released; _shotTimer = 0f; }
                return;

            case Shot.Aiming:
                _shotTimer += dt;
                TrackTarget(dt);
                if (_prop is not null)
                {
                    // sprung or gone off by some other blow: nothing left to shoot it for
                    if (!_prop || _prop.Health <= 0) { _pressed = false; _shot = Shot.Released; _shotTimer = 0f; return; }
                }
                else if (_target is null || _target.IsDead || !_target)
                {
                    // someone else's arrow got there first: pick again without letting go
                    _target = ChooseTarget(archer, out _aimHead);
                    if (_target is null) { _pressed = false; _shot = Shot.Released; _shotTimer = 0f; return; }
                    _lastTargetPos = _target.transform.position;
                    _targetVelocity = Vector3.Zero;
                }
                Aim(archer);
                return;

            case Shot.Released:
                _shotTimer += dt;
                _pressed = _shotTimer < 0f;
                if (_pressed) return;
                if (archer.aimMode is not { Value: true } && archer.holding is not { Value: true } && _shotTimer > 0.1f)
                {
                    _shot = Shot.Waiting;
                    _readySince = -1f;
                }
                return;
        }
    }

    /// <summary>Units a second below which a helicopter counts as stopped for a shot.</summary>
    private const float HelicopterStopSpeed = 0.15f;

    /// <summary>The archer stands waiting for a touch: in position, nothing in the air, no slow motion.</summary>
    private static bool Ready(Archer archer)
    {
        if (archer.isIdle is not { Value: true } || archer.holding is { Value: true } || archer.aimMode is { Value: true }) return false;
        var binder = GlobalBinder.Instance;
        if (binder?.isBulletTime is { Value: true }) return false;
        var step = archer.CurrentLevelStep;
        if (step is null || step.State != LevelStep.StepState.Active) return false;
        var runner = step.GetComponent<MovementPointController>();
        if (runner is { IsRunning: true }) return false;
        // from a helicopter it waits for the stop the step brings it to, as a player would
        if (ChapterManager.Instance?.CurrentLevel?.GetComponent<HelicopterLevelController>()?.helicopterMovement is { IsMoving: true } heli
            && heli.Speed > HelicopterStopSpeed) return false;
        return step.Targets.Count > 0;
    }

    private Vector2 PressPoint()
    {
        float w = _world.Screen.Width, h = _world.Screen.Height;
        var p = new Vector2(w * 0.5f, h * 0.45f);
        // start where the drag will have room: opposite the side the target is on
        if (_target is not null || _prop is not null)
        {
            var s = MainCamera.WorldToScreenPoint(AimPoint());
            if (s.Z > 0)
            {
                var off = new Vector2(s.X, s.Y) - new Vector2(w * 0.5f, h * 0.5f);
                p -= Vector2.Clamp(off * 0.5f, new Vector2(-w * 0.2f, -h * 0.15f), new Vector2(w * 0.2f, h * 0.15f));
            }
            // a pixel of drag turns the aim the same angle in any window, so a small one may leave
            // too little room for the turn from there: then the finger starts further over
            var travel = Travel(AimPoint()) * 1.1f;
            float m = h * PlayerAimController.EdgeMarginPerHeight + 12f;
            p = new Vector2(Fit(p.X, travel.X, m, w - m), Fit(p.Y, travel.Y, m, h - m));
        }
        return p;
    }

    /// <summary>A start from which the travel ends inside [lo, hi], as near the given start as may be.</summary>
    private static float Fit(float start, float travel, float lo, float hi)
    {
        float end = start + travel;
        if (end > hi) return MathF.Max(lo, hi - travel);
        if (end < lo) return MathF.Min(hi, lo - travel);
        return start;
    }

    /// <summary>The finger's travel, in pixels, that turns the view from where it looks onto a point.</summary>
    private static Vector2 Travel(Vector3 point)
    {
        var pose = MainCamera.pose;
        var d = point - pose.position;
        float x = Vector3.Dot(d, pose.right), y = Vector3.Dot(d, pose.up), z = Vector3.Dot(d, pose.forward);
        if (z < 0.01f) return Vector2.Zero;
        float yaw = MathF.Atan2(x, z) * MathQ.Rad2Deg, pitch = MathF.Atan2(y, MathF.Sqrt(x * x + z * z)) * MathQ.Rad2Deg;
        float perPixel = Archer.Instance?.GetComponent<PlayerAimController>()?.DegreesPerPixel ?? 0f;
        return perPixel > 1e-5f ? new Vector2(yaw, pitch) / perPixel : Vector2.Zero;
    }

    private bool OverTouchArea(Vector2 p)
    {
        var hit = UiSystem.Of(_world).Raycast(p);
        return hit is not null && hit.Value.gameObject.GetComponentInParent<PointerEventRelay>() is not null;
    }

    /// <summary>Where a held finger may go: anywhere but onto the cancel control or a button.</summary>
    private bool SafeWhileHeld(Vector2 p)
    {
        var hit = UiSystem.Of(_world).Raycast(p);
        if (hit is null) return true;
        var o = hit.Value.gameObject;
        return o.GetComponentInParent<CancelAimController>() is null && o.GetComponentInParent<Button>() is null;
    }

    private void TrackTarget(float dt)
    {
        if (_prop is not null || _target is null || !_target || dt <= 0f) return;
        var p = _target.transform.position;
        var v = (p - _lastTargetPos) / dt;
        _lastTargetPos = p;
        _targetVelocity = Vector3.Lerp(_targetVelocity, v, 0.3f);
    }

    private void Aim(Archer archer)
    {
        float w = _world.Screen.Width, h = _world.Screen.Height;
        // one that runs is led at the body: its head is too small a mark to meet on the move
        if (_aimHead && _targetVelocity.LengthSquared() > 0.04f) _aimHead = false;
        var point = AimPoint();
        var origin = archer.ReleasePoint();
        float speed = MathF.Max(GlobalBinder.Instance?.arrowSpeed?.Value ?? 60f, 1f);
        // where the target will be when the arrow gets there (the arrow leaves a frame after the lift)
        float flight = Vector3.Distance(origin, point) / speed + Time.deltaTime;
        var lead = point + _targetVelocity * flight;
        bool moving = _targetVelocity.LengthSquared() > 0.04f;
        if (moving)
        {
            // a walking target is not chased: the crosshair waits on its way and the finger lifts as it walks in
            var ahead = Vector3.Dot(lead - _intercept, _targetVelocity);
            if (!_hasIntercept || ahead > 0.3f) { _intercept = point + _targetVelocity * (InterceptLead + flight); _hasIntercept = true; }
        }
        else _hasIntercept = false;
        // the arrow leaves along the view's centre line, so where that line passes the target decides the hit
        var cross = ArrowCrossing(origin, lead);
        var centre = new Vector2(w * 0.5f, h * 0.5f);
        Vector2 off;
        bool onTarget;
        float miss = Vector3.Distance(cross, lead);
        if (_hasIntercept)
        {
            // walking: the arrow's line, not the camera's, must wait where the target will be
            var st = MainCamera.WorldToScreenPoint(_intercept);
            var sc = MainCamera.WorldToScreenPoint(ArrowCrossing(origin, _intercept));
            if (st.Z <= 0f || sc.Z <= 0f) { Let(); return; }
            off = new Vector2(st.X - sc.X, st.Y - sc.Y);
            onTarget = miss < (_aimHead ? 0.06f : 0.1f);
        }
        else
        {
            // standing: the crosshair on the point; the camera's cast then ends on it and the arrow follows
            var st = MainCamera.WorldToScreenPoint(lead);
            if (st.Z <= 0f) { Let(); return; }
            off = new Vector2(st.X, st.Y) - centre;
            var edge = MainCamera.WorldToScreenPoint(lead + MainCamera.pose.right * (_prop is not null ? PropRadius(_prop) : _aimHead ? 0.1f : 0.15f));
            float radius = MathF.Abs(edge.X - st.X);
            onTarget = off.Length() < MathF.Max(1.5f, radius * 0.4f) && CastHits(archer);
        }
        if (onTarget && VehicleWillCross(origin, _hasIntercept ? _intercept : lead, speed)) onTarget = false;
        _alignedFrames = onTarget ? _alignedFrames + 1 : 0;
        float steady = archer.GetComponent<PlayerAimController>()?.focusFactor?.Value ?? 1f;
        if (_alignedFrames < (moving ? 1 : 2) && !_hasIntercept && _shotTimer > steady - 0.1f && CancelDraw())
        {
            // the steady moment is gone and the aim would wander: drag onto the cancel control and draw again
            Trace?.Invoke($"t={Time.time:0.00} the steady moment is over, off {off.Length():0.0} px: cancelling the draw");
            return;
        }
        if (_alignedFrames >= (moving ? 1 : 2) || _shotTimer > 5f)
        {
            Trace?.Invoke($"t={Time.time:0.00} release after {_shotTimer:0.00} s, miss {miss:0.000} m, off {off.Length():0.0} px, moving {moving}, cast hits {CastHits(archer)}");
            Let();
            return;
        }

        // the aim takes the finger's travel at once but turns toward it a share each frame: what is
        // still to come is counted, so the finger does not push on while the view catches up
        var aim = archer.GetComponent<PlayerAimController>();
        float dt = Time.deltaTime;
        float k = Math.Clamp(dt * 10f, 0f, 1f);
        float fov = MathF.Max(MainCamera.fieldOfView, 1f) * MathF.PI / 180f;
        float pxPerPointer = (aim?.DegreesPerPixel ?? 0f) * (MathF.PI / 180f) * (h * 0.5f / MathF.Tan(fov * 0.5f));
        _pending *= 1f - k;
        var move = pxPerPointer > 1e-4f ? (off - _pending) * (0.6f / pxPerPointer) : off * 0.3f;
        var next = _aimFrom + move;
        float margin = h * PlayerAimController.EdgeMarginPerHeight, m = margin + 12f;
        if (next != Vector2.Clamp(next, new Vector2(m, m), new Vector2(w - m, h - m)))
        {
            // no room left to drag (a small window, a target far to the side): on into the edge
            // margin, as a player would, and let the edge turn carry the aim; the game takes no
            // more than its edge step a frame from a finger there, so neither does the bot
            float most = PlayerAimController.EdgeStep - 0.5f;
            if (move.Length() > most) move *= most / move.Length();
            next = _aimFrom + move;
        }
        bool safe = SafeWhileHeld(next);
        if (!safe)
        {
            // the cancel control lies where the finger was going: round it, one axis at a time
            foreach (var along in stackalloc[] { new Vector2(next.X, _aimFrom.Y), new Vector2(_aimFrom.X, next.Y) })
                if (SafeWhileHeld(along)) { next = along; safe = true; break; }
        }
        if (safe)
        {
            _pending += (next - _aimFrom) * pxPerPointer;
            _pointer = next;
        }
        _aimFrom = EdgeHeld(_pointer, w, h, margin);
    }

    /// <summary>
    /// Where the aim will take the finger's next movement from: where it is, or for a finger in
    /// the edge margin the margin's inner line, so that the finger resting there keeps turning it.
    /// </summary>
    private static Vector2 EdgeHeld(Vector2 p, float w, float h, float m)
    {
        if (p.Y >= m && p.Y + m <= h && p.X >= m && p.X + m <= w) return p;
        return new Vector2(p.X < m ? m : p.X > w - m ? w - m : p.X, p.Y < m ? m : p.Y > h - m ? h - m : p.Y);
    }

    /// <summary>Moves the held finger onto the cancel control, where hit testing finds it; false when there is none.</summary>
    private bool CancelDraw()
    {
        var cancel = Screen(ref _cancel);
        if (cancel is null || !cancel.isActiveAndEnabled) return false;
        var at = RectTransform.Of(cancel.gameObject).WorldCenter();
        var hit = UiSystem.Of(_world).Raycast(at);
        if (hit is null || hit.Value.gameObject != cancel.gameObject) return false;
        _pointer = at;
        _shot = Shot.Released;
        _shotTimer = -0.05f;
        return true;
    }

    private void Let()
    {
        // a finger in the edge margin would turn the aim once more as it lifts: back onto the line first
        _pointer = _aimFrom;
        _pressed = false;
        _shot = Shot.Released;
        _shotTimer = 0f;
    }

    /// <summary>The point of the arrow's line, were it let go now, nearest to <paramref name="target"/>.</summary>
    private static Vector3 ArrowCrossing(Vector3 origin, Vector3 target)
    {
        var pose = MainCamera.pose;
        float range = GlobalBinder.Instance?.arrowRange?.Value ?? 120f;
        var aim = Physics.SphereCast(pose.position, 0.03f, pose.forward, out var hit, range, _mask, QueryTriggers.Ignore)
            ? hit.point
            : pose.position + pose.forward * (range * 0.5f);
        var dir = aim - origin;
        if (dir.LengthSquared() < 1e-8f) return origin;
        dir = Vector3.Normalize(dir);
        return origin + dir * Vector3.Dot(target - origin, dir);
    }

    /// <summary>Whether an arrow let go now would meet the chosen part of the chosen target.</summary>
    private bool CastHits(Archer archer)
    {
        var pose = MainCamera.pose;
        if (!FirstSolid(pose.position, pose.forward, 200f, 0.03f, out var hit)) return false;
        var receiver = hit.collider.gameObject.GetComponentInParent<DamageReceiver>();
        var aimed = _prop?.gameObject ?? _target?.gameObject;
        if (receiver is null || aimed is null || receiver.gameObject != aimed) return false;
        return !_aimHead || HitZone.IsHead(hit.collider);
    }

    private Vector3 AimPoint() => _prop is not null ? PropPoint(_prop) : _target is null ? Vector3.Zero : PartPoint(_target, _aimHead);

    /// <summary>The middle of what an arrow must strike on a trap or an explosive: its first tagged collider.</summary>
    private static Vector3 PropPoint(DamageReceiver prop)
    {
        foreach (var c in prop.GetComponentsInChildren<Collider>())
            if (c.enabled && c.CompareTag(Arrow.TargetTag)) return c.bounds.center;
        return prop.transform.position;
    }

    /// <summary>Half the smaller side of what an arrow must strike on a prop, at least a soldier's body.</summary>
    private static float PropRadius(DamageReceiver prop)
    {
        foreach (var c in prop.GetComponentsInChildren<Collider>())
            if (c.enabled && c.CompareTag(Arrow.TargetTag)) { var e = c.bounds.extents; return MathF.Max(0.15f, MathF.Min(e.X, e.Y)); }
        return 0.15f;
    }

    /// <summary>
    /// A trap or an explosive worth an arrow before any man: a trap whose load hangs over a living
    /// target of the step, or an explosive with one in its reach, while the mission asks for traps
    /// or blasts; and, when no target of the step shows at all, an explosive whose blast would bring
    /// down the wall they hide behind. Never one whose blast could reach a hostage.
    /// </summary>
    private DamageReceiver? ChooseProp(Archer archer)
    {
        var step = archer.CurrentLevelStep;
        if (step is null) return null;
        var eye = archer.transform.position + new Vector3(0f, 1.6f, 0f);
        int sight = Physics.DefaultRaycastLayers & ~(1 << archer.gameObject.layer);
        var challenges = ChapterManager.Instance?.challengeManager;
        bool wantTrap = Wants(ChallengeType.Trap, challenges?.trapCount?.Value ?? 0);
        bool wantBlast = Wants(ChallengeType.Explosion, challenges?.explosionShotCount?.Value ?? 0);
        bool hidden = true;
        foreach (var enemy in step.Targets)
            if (enemy && !enemy.IsDead && (Visible(eye, enemy, true, sight) || Visible(eye, enemy, false, sight))) { hidden = false; break; }
        if (!wantTrap && !wantBlast && !hidden) return null;

        DamageReceiver? best = null;
        float bestDistance = float.MaxValue;
        void Consider(DamageReceiver? r)
        {
            if (r is null || !r || r.Health <= 0) return;
            var at = PropPoint(r);
            if (!PropVisible(eye, r, at, sight)) return;
            float d = Vector3.Distance(eye, at);
            if (d < bestDistance) { bestDistance = d; best = r; }
        }
        if (wantTrap || hidden)
            foreach (var trap in _world.Scenes.FindObjectsOfType<TrapTrigger>())
                if (!trap.IsSprung && HangsOverTarget(trap, step)) Consider(trap.GetComponent<DamageReceiver>());
        if (wantBlast || hidden)
            foreach (var bomb in _world.Scenes.FindObjectsOfType<OneShotExplosive>())
            {
                if (bomb.IsSpent || !bomb.enabled) continue;
                var blast = bomb.GetComponentInChildren<ExplosionTrigger>(includeInactive: true);
                if (blast is null || NearHostage(blast.transform.position, blast.radius + 1f, step)) continue;
                bool reaches = TargetWithin(blast.transform.position, blast.radius * 0.85f, step);
                if (reaches || hidden && WallWithin(blast.transform.position, blast.radius)) Consider(bomb.GetComponent<DamageReceiver>());
            }
        return best;
    }

    private static bool HangsOverTarget(TrapTrigger trap, LevelStep step)
    {
        foreach (var load in trap.barrelRigidbodies)
        {
            if (!load) continue;
            foreach (var enemy in step.Targets)
            {
                if (!enemy || enemy.IsDead) continue;
                var d = load.position - enemy.transform.position;
                if (d.Y > 1f && d.X * d.X + d.Z * d.Z < 1.2f * 1.2f) return true;
            }
        }
        return false;
    }

    private static bool TargetWithin(Vector3 centre, float radius, LevelStep step)
    {
        foreach (var enemy in step.Targets)
            if (enemy && !enemy.IsDead && enemy.GetComponent<IHostage>() is null && Vector3.Distance(PartPoint(enemy, false), centre) < radius) return true;
        return false;
    }

    private bool WallWithin(Vector3 centre, float radius)
    {
        foreach (var wall in _world.Scenes.FindObjectsOfType<DestructibleController>())
            if (!wall.IsBroken && !wall.CanPenetrable && Vector3.Distance(wall.transform.position, centre) < radius + 1f) return true;
        return false;
    }

    private static bool NearHostage(Vector3 centre, float radius, LevelStep step)
    {
        foreach (var hostage in step.GetComponentsInChildren<HostageController>())
            if (hostage && !hostage.IsDead && Vector3.Distance(hostage.transform.position, centre) < radius + 0.5f) return true;
        return false;
    }

    private static bool PropVisible(Vector3 eye, DamageReceiver prop, Vector3 point, int layers)
    {
        var dir = point - eye;
        float d = dir.Length();
        if (d < 0.01f) return true;
        if (!FirstSolid(eye, dir / d, d + 0.5f, 0f, out var hit, layers)) return false;
        return hit.collider.gameObject.GetComponentInParent<DamageReceiver>() == prop;
    }

    private bool Wants(ChallengeType type, int count)
    {
        var chapters = ChapterManager.Instance;
        var data = chapters?.dataManager;
        var config = chapters?.chapterConfig;
        if (data is null || config is null || _missionIndex < 0 || _missionIndex >= data.levelInfos.Count) return false;
        var info = data.levelInfos[_missionIndex];
        if (!config.HasLevel(info.chapterIndex, info.levelIndex)) return false;
        var c = config.GetLevelConfig(info.chapterIndex, info.levelIndex).challenge;
        if (c is null) return false;
        return (c.challenge1.challengeType == type && count < c.challenge1.goal)
            || (c.challenge2.challengeType == type && count < c.challenge2.goal);
    }

    private static Vector3 PartPoint(Enemy enemy, bool head)
    {
        // a camera is hit in its head, whichever way it looks
        if (enemy.GetComponent<SecurityCameraController>() is { head: { } cameraHead }) return cameraHead.position;
        var rig = enemy.GetComponent<SoldierModel>()?.Rig;
        var bone = rig?.GetBone(head ? HumanBone.Head : HumanBone.Chest);
        if (bone is not null) return bone.TransformPoint(new Vector3(0f, head ? 0.11f : 0.12f, 0f));
        return enemy.transform.position + new Vector3(0f, head ? 1.72f : 1.35f, 0f);
    }

    /// <summary>
    /// A living target of the step that can be hit: its head where it shows, else its body. Where
    /// the mission asks for a piercing shot, one standing in front of another comes first;
    /// otherwise the one about to shoot, and among equals the one nearest the current aim.
    /// </summary>
    private Enemy? ChooseTarget(Archer archer, out bool head)
    {
        head = true;
        var step = archer.CurrentLevelStep;
        if (step is null) return null;
        var eye = archer.transform.position + new Vector3(0f, 1.6f, 0f);
        var forward = archer.transform.forward;
        // the archer's own body is not in the way of what it sees, even leaning out to look down
        int sight = Physics.DefaultRaycastLayers & ~(1 << archer.gameObject.layer);
        bool wantPiercing = WantsPiercing();
        Enemy? best = null;
        float bestScore = float.MaxValue;
        foreach (var enemy in step.Targets)
        {
            if (enemy is null || !enemy || enemy.IsDead) continue;
            if (enemy.GetComponent<IHostage>() is not null) continue;
            bool h = true;
            if (!Visible(eye, enemy, true, sight)) { if (!Visible(eye, enemy, false, sight)) continue; h = false; }
            // one that walks is taken at the body: a shot a frame out of step still finds it
            if (h && enemy.GetComponent<EnemyPatrol>() is not null && Visible(eye, enemy, false, sight)) h = false;
            // a camera has no head to aim for: any hit on it puts it out
            if (enemy.GetComponent<SecurityCameraController>() is not null) h = false;
            // a tank unit keeps its own balance and its head sways: the chest stays under the crosshair
            if (h && enemy.GetComponent<TankUnitController>() is not null && Visible(eye, enemy, false, sight)) h = false;
            var to = PartPoint(enemy, h) - eye;
            float angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(to), forward), -1f, 1f));
            float score = angle + to.Length() * 0.002f - Threat(enemy);
            if (wantPiercing && h && HasOneBehind(eye, enemy, step)) score -= 10f;
            // an arrow that goes through must not carry on into a hostage
            if (HostageBehind(eye, PartPoint(enemy, h), step)) continue;
            if (score < bestScore) { bestScore = score; best = enemy; head = h; }
        }
        return best;
    }

    /// <summary>
    /// How soon a soldier shoots, as a player reads it off its mark and its stance: one whose
    /// first shot is coming goes first, then one already firing, then one whose mark fills.
    /// </summary>
    private static float Threat(Enemy enemy) => enemy.GetComponent<SecurityCameraController>() is not null ? 5f : enemy.GetComponent<SoldierController>()?.State switch
    {
        SoldierController.AIState.FirstShoot => 4f,
        SoldierController.AIState.Shooting => 3f,
        SoldierController.AIState.Warning => 2.5f,
        SoldierController.AIState.GoToCheck => 1f,
        _ => 0f,
    };

    private static bool Visible(Vector3 eye, Enemy enemy, bool head, int layers)
    {
        var point = PartPoint(enemy, head);
        var dir = point - eye;
        float d = dir.Length();
        if (d < 0.01f) return true;
        if (!FirstSolid(eye, dir / d, d + 0.5f, 0f, out var hit, layers)) return false;
        var receiver = hit.collider.gameObject.GetComponentInParent<DamageReceiver>();
        return receiver is not null && receiver.gameObject == enemy.gameObject;
    }

    private static readonly List<PhysicsHit> _castHits = new(8);
    /// <summary>What the archer's aim and arrows meet: fallen bodies and rubble are looked and shot past.</summary>
    private static int _mask = Physics.DefaultRaycastLayers;

    /// <summary>
    /// The nearest hit along a line that an arrow would not fly through: a player sees through
    /// glass, and the arrow breaks it and flies on.
    /// </summary>
    private static bool FirstSolid(Vector3 origin, Vector3 dir, float length, float radius, out PhysicsHit first, int layers = Physics.DefaultRaycastLayers)
    {
        first = default;
        layers &= _mask;
        bool found = radius > 0f
            ? Physics.SphereCast(origin, radius, dir, out first, length, layers, QueryTriggers.Ignore)
            : Physics.Raycast(origin, dir, out first, length, layers, QueryTriggers.Ignore);
        if (!found || !PassedThrough(first.collider)) return found;
        found = false;
        _castHits.Clear();
        if (radius > 0f) Physics.SphereCastAll(origin, radius, dir, _castHits, length, layers, QueryTriggers.Ignore);
        else Physics.RaycastAll(origin, dir, _castHits, length, layers, QueryTriggers.Ignore);
        foreach (var h in _castHits)
        {
            if (PassedThrough(h.collider) || found && h.distance >= first.distance) continue;
            first = h;
            found = true;
        }
        _castHits.Clear();
        return found;
    }

    private static bool PassedThrough(Collider c) =>
        c.CompareTag(Arrow.DestructibleTag) && c.gameObject.GetComponentInParent<IDestructible>() is { CanPenetrable: true };

    private static bool HasOneBehind(Vector3 eye, Enemy front, LevelStep step)
    {
        var a = PartPoint(front, true);
        var dir = Vector3.Normalize(a - eye);
        foreach (var other in step.Targets)
        {
            if (other == front || !other || other.IsDead) continue;
            var b = PartPoint(other, true);
            float along = Vector3.Dot(b - a, dir);
            if (along <= 0f || along > Arrow.PiercingScanLength) continue;
            var side = (b - a) - dir * along;
            if (side.Length() < 0.12f) return true;
        }
        return false;
    }

    private static readonly HumanBone[] HostageBones = { HumanBone.Head, HumanBone.Chest, HumanBone.Hips };

    private static bool HostageBehind(Vector3 eye, Vector3 aim, LevelStep step)
    {
        var dir = Vector3.Normalize(aim - eye);
        foreach (var hostage in step.GetComponentsInChildren<HostageController>())
        {
            if (!hostage || hostage.IsDead) continue;
            foreach (var bone in HostageBones)
            {
                var b = hostage.GetComponent<SoldierModel>()?.Rig?.GetBone(bone)?.position ?? hostage.transform.position + new Vector3(0f, 1.3f, 0f);
                float along = Vector3.Dot(b - aim, dir);
                if (along <= -0.5f || along > Arrow.PiercingScanLength + 1f) continue;
                if (((b - aim) - dir * along).Length() < 0.45f) return true;
            }
        }
        return false;
    }

    private bool WantsPiercing() =>
        Wants(ChallengeType.PiercingShot, ChapterManager.Instance?.challengeManager?.piercingShotCount?.Value ?? 0);

    /// <summary>
    /// Whether an armoured vehicle driving on will be in the arrow's way while it flies to
    /// <paramref name="point"/>: a player who sees one coming waits for it to pass, rather than
    /// putting an arrow into its armour (the window's timing differs from the headless host's).
    /// </summary>
    private bool VehicleWillCross(Vector3 origin, Vector3 point, float speed)
    {
        var to = point - origin;
        float length = to.Length();
        if (length < 0.01f) return false;
        var dir = to / length;
        // the arrow leaves a frame after the lift
        float flight = length / speed + Time.deltaTime;
        foreach (var vehicle in _world.Scenes.FindObjectsOfType<ArmoredVehicleMover>())
        {
            if (!vehicle || vehicle.GetComponent<ArmoredVehicle>() is { IsDead: true }) continue;
            if (_target is not null && _target && vehicle.gameObject == _target.gameObject) continue;
            // one standing still is in the camera's cast already
            var velocity = vehicle.Agent?.velocity ?? Vector3.Zero;
            if (velocity.LengthSquared() < 0.01f) continue;
            bool any = false;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var c in vehicle.GetComponentsInChildren<Collider>())
            {
                if (!c.enabled || c.isTrigger) continue;
                min = Vector3.Min(min, c.bounds.min);
                max = Vector3.Max(max, c.bounds.max);
                any = true;
            }
            if (!any) continue;
            var centre = (min + max) * 0.5f;
            var reach = (max - min) * 0.5f + new Vector3(0.2f);
            for (int i = 0; i <= 10; i++)
            {
                float t = flight * i / 10f;
                var d = origin + dir * MathF.Min(length, speed * t) - (centre + velocity * t);
                if (MathF.Abs(d.X) < reach.X && MathF.Abs(d.Y) < reach.Y && MathF.Abs(d.Z) < reach.Z) return true;
            }
        }
        return false;
    }
}
