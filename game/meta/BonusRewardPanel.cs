using System.Collections;
using System.Numerics;
using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Flow;
using Quiver.Game.Sound;

namespace Quiver.Game.Meta;

/// <summary>
/// The reward block of the result screen: one line for the mission and one for each kind of
/// feat that earned something, each paid into the player's money as it appears, then the
/// total. A watched ad can pay the total once more.
/// </summary>
public sealed class BonusRewardPanel : Component
{
    /// <summary>The offer to double the reward; hidden once it has paid.</summary>
    public SceneObject? doubleRewardButton;
    [Required]
    public Prefab? bonusViewTemplate;
    [Required]
    public Transform? bonusViewParent;
    [Required]
    public SharedIntConstant? levelRewardConst;
    [Required]
    public SharedInt? headshotReward;
    [Required]
    public SharedInt? piercingShotReward;
    public SharedInt? explosionReward;
    public SharedInt? trapReward;
    [Required]
    public SharedInt? money;
    /// <summary>Saves the money as it is paid.</summary>
    public DataManager? dataManager;
    public Transform? totalTextParents;
    public Text? totalRewardText;
    /// <summary>Coins that fly from each paid line to <see cref="wallet"/>.</summary>
    public ObjectFlow? coinFlow;
    /// <summary>The money display the coins fly to; it counts up as they land.</summary>
    public CurrencyView? wallet;
    /// <summary>Real seconds between lines.</summary>
    public float stepDelay = 0.4f;

    public const string LevelRewardLabel = "Level Reward";
    public const string HeadshotLabel = "Headshot Reward";
    public const string PiercingShotLabel = "Piercingshot Reward";
    public const string ExplosionLabel = "Explosion Reward";
    public const string TrapLabel = "Trap Reward";
    public const string DoubleLabel = "Double Reward";
    public const string TotalFormat = "{0}$";
    public const float TotalPopScale = 1.1f;
    public const float TotalPopSeconds = 0.2f;

    private List<SceneObject>? _bonusRewards;
    private int _totalReward;
    private bool _paidOut;
    private bool _doubled;
    private readonly List<Sequence> _coinRuns = new();
    /// <summary>What the lines of this showing still have to pay.</summary>
    private int _unpaid;

    /// <summary>The total paid by the current showing (twice over once doubled).</summary>
    public int TotalReward => _totalReward;
    /// <summary>Every line of this showing has been paid and the doubled reward may be offered.</summary>
    public bool IsPaidOut => _paidOut;
    public bool IsDoubled => _doubled;
    /// <summary>The lines of the current showing, in the order they appeared.</summary>
    public IReadOnlyList<BonusView> Lines =>
        _bonusRewards is null ? [] : _bonusRewards.Where(o => o).Select(o => o.GetComponent<BonusView>()).OfType<BonusView>().ToList();

    protected override void OnCreated()
    {
        totalTextParents?.gameObject.SetActive(false);
    }

    /// <summary>Lists and pays the rewards line by line; the result screen waits for its end.</summary>
    public IEnumerator Show()
    {
        RemoveLines();
        _bonusRewards = new List<SceneObject>();
        _totalReward = 0;
        _paidOut = false;
        _doubled = false;
        // every result offers the doubled reward afresh
        doubleRewardButton?.SetActive(true);
        totalTextParents?.gameObject.SetActive(false);
        _unpaid = Math.Max(0, levelRewardConst?.Value ?? 0);
        foreach (var (_, reward) in Kinds()) _unpaid += Math.Max(0, reward?.Value ?? 0);
        yield return Wait.RealSeconds(stepDelay);

        int levelReward = levelRewardConst?.Value ?? 0;
        _unpaid -= Math.Max(0, levelReward);
        GenerateBonusView(LevelRewardLabel, levelReward);
        SoundManager.PlaySoundEffect(SoundNames.LevelBonus);
        yield return Wait.RealSeconds(stepDelay);
        _totalReward = levelReward;

        foreach (var (label, reward) in Kinds())
        {
            int value = reward?.Value ?? 0;
            if (value <= 0) continue;
            _totalReward += value;
            _unpaid -= value;
            GenerateBonusView(label, value);
            SoundManager.PlaySoundEffect(SoundNames.LevelBonus);
            yield return Wait.RealSeconds(stepDelay);
        }

        ShowTotal();
        DesignEvents.SendBonusCashPicked(MissionJustPlayed(), _totalReward);
        _unpaid = 0;
        _paidOut = true;
        SoundManager.PlaySoundEffect(SoundNames.LevelBonus);
        yield return Wait.RealSeconds(stepDelay);
    }

    /// <summary>
    /// The window closed while the lines still came: the mission is won and saved as won, so
    /// what its lines had still to pay is paid now, before the closing save, rather than lost.
    /// </summary>
    protected override void OnApplicationQuitting()
    {
        if (_unpaid <= 0) return;
        money?.Add(_unpaid);
        _unpaid = 0;
        dataManager?.SaveToStore();
    }

    /// <summary>
    /// Pays the total once more: the action of the doubled-cash ad. It pays once a result, and
    /// only while a paid-out result is up; a grant that comes late, twice or to nothing does nothing.
    /// </summary>
    public void DoubleReward()
    {
        if (_bonusRewards is null || !_paidOut || _doubled) return;
        _doubled = true;
        doubleRewardButton?.SetActive(false);
        GenerateBonusView(DoubleLabel, _totalReward);
        SoundManager.PlaySoundEffect(SoundNames.LevelBonus);
        int mission = MissionJustPlayed();
        DesignEvents.SendDoubleCashPicked(mission, _totalReward);
        DesignEvents.SendDoubleCashTaken();
        _totalReward *= 2;
        ShowTotal();
    }

    /// <summary>Removes the lines and sets the running rewards back to 0; nothing before the first showing.</summary>
    public void Clear()
    {
        if (_bonusRewards is null) return;
        // coins still in the air land at once: the display shows what was paid
        foreach (var run in _coinRuns) StopSequence(run);
        _coinRuns.Clear();
        if (coinFlow) coinFlow!.Stop();
        while (wallet && wallet!.IsHeld) wallet.Release();
        totalTextParents?.gameObject.SetActive(false);
        _totalReward = 0;
        _unpaid = 0;
        _paidOut = false;
        _doubled = false;
        headshotReward?.SetValue(0);
        piercingShotReward?.SetValue(0);
        explosionReward?.SetValue(0);
        trapReward?.SetValue(0);
        RemoveLines();
    }

    private IEnumerable<(string label, SharedInt? reward)> Kinds()
    {
        yield return (HeadshotLabel, headshotReward);
        yield return (PiercingShotLabel, piercingShotReward);
        yield return (ExplosionLabel, explosionReward);
        yield return (TrapLabel, trapReward);
    }

    private void GenerateBonusView(string info, int value)
    {
        if (bonusViewTemplate is not null)
        {
            var line = LinePool().Get();
            line.GetComponent<BonusView>()?.Init(info, value);
            _bonusRewards?.Add(line);
            if (value > 0 && coinFlow && wallet) _coinRuns.Add(StartSequence(SendCoins(line)));
        }
        money?.Add(value);
        // on disk as it is paid: the completion's save came before, and a crash before the next
        // pause would otherwise keep the mission's unlock and lose its money
        dataManager?.SaveToStore();
    }

    /// <summary>
    /// Coins from a paid line to the money display. The amount it shows waits for them, while
    /// the money itself is paid and saved at once: closing the screen mid-flight loses nothing.
    /// </summary>
    private IEnumerator SendCoins(SceneObject line)
    {
        var flow = coinFlow!;
        var view = wallet!;
        view.Hold();
        // the new line is placed by the next layout
        yield return null;
        if (!flow || !line)
        {
            if (view) view.Release();
            yield break;
        }
        var at = line.GetComponent<RectTransform>() is { } rect ? rect.WorldCenter() : new Vector2(line.transform.position.X, line.transform.position.Y);
        flow.transform.position = new Vector3(at.X, at.Y, flow.transform.position.Z);
        flow.Flow(() => { if (view) view.Release(); });
        _coinRuns.RemoveAll(r => !r.IsRunning);
    }

    private void ShowTotal()
    {
        if (totalRewardText) totalRewardText!.text = UiFormat.Format(TotalFormat, _totalReward);
        var t = totalTextParents;
        if (t is null) return;
        t.gameObject.SetActive(true);
        Tween.Kill(t);
        t.localScale = new Vector3(TotalPopScale);
        t.ScaleTo(1f, TotalPopSeconds).SetEase(Ease.OutBack).SetRealTime().SetLink(this);
    }

    private void RemoveLines()
    {
        if (_bonusRewards is null) return;
        foreach (var o in _bonusRewards)
            if (o) _linePool!.Return(o);
        _bonusRewards.Clear();
    }

    // every result shows its lines afresh: they are made once and hidden between showings
    private ObjectPool<SceneObject>? _linePool;

    private ObjectPool<SceneObject> LinePool() => _linePool ??= new ObjectPool<SceneObject>(
        () => bonusViewTemplate!.Instantiate(bonusViewParent ?? transform),
        onGet: static o =>
        {
            o.transform.SetAsLastSibling();
            o.SetActive(true);
        },
        onReturn: static o =>
        {
            Tween.Kill(o.GetComponent<BonusView>()?.content ?? o.transform);
            o.SetActive(false);
        });

    // the completion has already moved the index on to the next mission
    private static int MissionJustPlayed() => (ChapterManager.Instance?.CurrentLevelID ?? 1) - 1;
}
