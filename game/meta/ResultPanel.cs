using System.Collections;
using System.Numerics;
using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Flow;
using Quiver.Game.Sound;

namespace Quiver.Game.Meta;

/// <summary>
/// The screen after a won mission. It fades in with its title, lights the mission's stars one
/// by one, pays the reward lines, offers to double them through an ad to players past the
/// first missions, and only then brings up continue and, a moment later, replay. Before the
/// stars, the chapter's path lights the mission's dot and, at the chapter's end, opens its chest.
/// </summary>
public sealed class ResultPanel : Screen
{
    [Required]
    public DataManager? dataManager;
    [Required]
    public ChapterManager? chapterManager;
    public ChapterConfig? chapterConfig;
    [Required]
    public BonusRewardPanel? bonusRewardPanel;
    /// <summary>Hidden on every showing.</summary>
    public SceneObject? totalRewardSection;
    public Text? title;
    /// <summary>The frame of the doubled-cash offer: it opens from width 0.</summary>
    public RectTransform? adsInfo;
    /// <summary>The offer's content: it grows from scale 0.</summary>
    public RectTransform? adsInfoContent;
    public SceneObject? continueSection;
    public SceneObject? replaySection;
    public SceneObject? continueButton;
    public SceneObject? replayButton;
    public ChallengeView? challenge1;
    public ChallengeView? challenge2;
    public ChallengeView? challenge3;
    /// <summary>The chapter's path and its chest; shown only for the newest mission.</summary>
    public ChapterProgressPanel? chapterProgressPanel;

    public const string TitleText = "MISSION COMPLETED";
    public const float FadeSeconds = 0.2f;
    public const float OpeningWait = 0.5f;
    public const float StarsWait = 1f;
    public const float StarStep = 0.2f;
    /// <summary>The offer to double comes only with more saved mission records than this.</summary>
    public const int OfferUnlockRecords = 5;
    public const float OfferWidth = 300f;
    public const float ButtonPopScale = 1.1f;
    public const float ReplayDelay = 1.2f;

    private Sequence? _progress;
    private Tween? _buttons;
    private bool _continueShown;
    private bool _replayShown;
    private bool _offerShown;
    private int _starsLit;

    public bool HasProgression { get; private set; }
    /// <summary>Continue is up: the rewards have been paid and the screen may be left.</summary>
    public bool IsContinueShown => _continueShown;
    public bool IsReplayShown => _replayShown;
    /// <summary>The doubled-cash offer was opened on this showing.</summary>
    public bool IsOfferShown => _offerShown;
    /// <summary>Stars lit so far on this showing.</summary>
    public int StarsLit => _starsLit;

    protected override float FadeTime => FadeSeconds;

    protected override void OnCreated()
    {
        base.OnCreated();
        HideScreen();
        if (continueButton?.transform.parent is { } row) row.gameObject.SetActive(true);
    }

    public void Show(LevelInfo levelInfo, bool hasProgression)
    {
        if (levelInfo is null) return;
        HasProgression = hasProgression;
        StopProgress();
        continueSection?.SetActive(true);
        replaySection?.SetActive(true);
        continueButton?.SetActive(false);
        replayButton?.SetActive(false);
        _continueShown = false;
        _replayShown = false;
        _offerShown = false;
        _starsLit = 0;

        if (adsInfo)
        {
            adsInfo!.SetSizeWithCurrentAnchors(UiAxis.Horizontal, 0f);
            adsInfo.gameObject.SetActive(true);
        }
        if (adsInfoContent) adsInfoContent!.transform.localScale = Vector3.Zero;
        totalRewardSection?.SetActive(false);

        if (title) title!.text = TitleText;
        Show();

        var chapter = LobbyHudManager.ChapterOf(chapterConfig, levelInfo);
        chapterProgressPanel?.Init(hasProgression, levelInfo, chapter);
        var challenge = chapter is not null && levelInfo.levelIndex >= 0 && levelInfo.levelIndex < chapter.levels.Count
            ? chapter.levels[levelInfo.levelIndex].challenge
            : null;
        challenge1?.SetInfo(false);
        challenge2?.SetInfo(false, challenge?.challenge1?.GetChallengeText() ?? "");
        challenge3?.SetInfo(false, challenge?.challenge2?.GetChallengeText() ?? "");

        _progress = StartSequence(ShowProgress(levelInfo));
    }

    private IEnumerator ShowProgress(LevelInfo levelInfo)
    {
        SoundManager.PlaySoundEffect(SoundNames.MissionComplete);
        yield return Wait.RealSeconds(OpeningWait);
        // the chest's prize, when there is one, is closed before the stars come
        if (chapterProgressPanel) yield return chapterProgressPanel!.Progress();
        yield return FillChallenge(levelInfo);
        if (bonusRewardPanel) yield return bonusRewardPanel!.Show();
        _buttons = ButtonsSequence();
    }

    private IEnumerator FillChallenge(LevelInfo levelInfo)
    {
        yield return Wait.RealSeconds(StarsWait);
        foreach (var (done, view) in new[] { (levelInfo.isChallenge1Completed, challenge1), (levelInfo.isChallenge2Completed, challenge2), (levelInfo.isChallenge3Completed, challenge3) })
        {
            if (!done) continue;
            yield return Wait.RealSeconds(StarStep);
            SoundManager.PlaySoundEffect(SoundNames.ChestProgress);
            view?.SetInfo(true);
            _starsLit++;
        }
    }

    private Tween ButtonsSequence()
    {
        var seq = Tween.Sequence(this).SetEase(Ease.Linear).SetRealTime().SetLink(this);
        if ((dataManager?.levelInfos.Count ?? 0) > OfferUnlockRecords)
        {
            _offerShown = true;
            DesignEvents.SendDoubleCashSuggested();
            if (adsInfo) seq.Append(adsInfo!.WidthTo(OfferWidth, 1f).SetEase(Ease.OutBack));
            else seq.AppendInterval(1f);
            if (adsInfoContent) seq.Append(adsInfoContent!.transform.ScaleTo(1f, 0.5f).SetEase(Ease.OutBack));
            else seq.AppendInterval(0.5f);
            seq.AppendInterval(0.7f);
        }
        seq.AppendCallback(() => SoundManager.PlaySoundEffect(SoundNames.LevelNext));
        seq.AppendCallback(() => _continueShown = true);
        AppendPop(seq, continueButton);
        seq.AppendInterval(ReplayDelay);
        seq.AppendCallback(() => _replayShown = true);
        AppendPop(seq, replayButton);
        return seq;
    }

    private static void AppendPop(TweenSequence seq, SceneObject? button)
    {
        if (button is null) return;
        seq.AppendCallback(() =>
        {
            if (!button) return;
            button.SetActive(true);
            button.transform.localScale = new Vector3(ButtonPopScale);
        });
        seq.Append(button.transform.ScaleTo(1f, 0.2f).SetEase(Ease.OutBack));
    }

    public void ButtonContinue()
    {
        if (!IsShown || !_continueShown) return;
        HideScreen();
        SoundManager.PlaySoundEffect(SoundNames.UiClick);
        chapterManager?.UnLoad();
    }

    public void ButtonReplay()
    {
        if (!IsShown || !_replayShown) return;
        HideScreen();
        SoundManager.PlaySoundEffect(SoundNames.UiClick);
        chapterManager?.Replay();
    }

    /// <summary>The doubled-cash offer: the reward is paid again once the ad has been watched.</summary>
    public void ButtonDoubleReward()
    {
        if (!IsShown || !_offerShown || bonusRewardPanel is null || bonusRewardPanel.IsDoubled) return;
        var ads = AdsManager.Instance;
        if (ads is null)
        {
            LineInfo.Show(AdsManager.NoAdText, 1f);
            return;
        }
        ads.ShowDoubleCashRewarded(bonusRewardPanel.DoubleReward);
    }

    /// <summary>Back from the result is the way on, once continue is up.</summary>
    public override void Back() => ButtonContinue();

    public override void Hide() => HideScreen();

    private void HideScreen()
    {
        StopProgress();
        if (continueButton)
        {
            continueButton!.transform.KillTweens();
            continueButton.transform.localScale = Vector3.One;
        }
        _continueShown = false;
        _replayShown = false;
        SetShown(false, 0f);
        bonusRewardPanel?.Clear();
        // a prize left open would outlive the screen it belongs to
        if (chapterProgressPanel?.unlockPanel is { IsShown: true } loot) loot.Hide();
    }

    // hiding in the middle of the sequence stops it where it is: nothing more is paid or shown
    private void StopProgress()
    {
        StopSequence(_progress);
        _progress = null;
        _buttons?.Kill();
        _buttons = null;
    }
}
