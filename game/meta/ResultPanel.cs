using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Flow;
using Quiver.Game.Sound;

namespace Quiver.Game.Meta;

/// <summary>
/// The screen after a won mission: its title, the mission's stars, the mission's reward and
/// the continue and replay buttons. The lines for each feat and the chapter path join it later.
/// </summary>
public sealed class ResultPanel : Screen
{
    [Required]
    public DataManager? dataManager;
    [Required]
    public ChapterManager? chapterManager;
    public ChapterConfig? chapterConfig;
    public Text? title;
    public ChallengeView? challenge1;
    public ChallengeView? challenge2;
    public ChallengeView? challenge3;
    [Required]
    public SharedInt? money;
    public SharedIntConstant? levelRewardConst;
    [Required]
    public Text? rewardText;

    public const string TitleText = "MISSION COMPLETED";
    public const string RewardFormat = "Level Reward  ${0}";
    public const float FadeSeconds = 0.3f;

    public bool HasProgression { get; private set; }

    protected override float FadeTime => FadeSeconds;

    protected override void OnCreated()
    {
        base.OnCreated();
        SetShown(false, 0f);
    }

    public void Show(LevelInfo levelInfo, bool hasProgression)
    {
        HasProgression = hasProgression;
        if (title) title!.text = TitleText;
        var chapter = LobbyHudManager.ChapterOf(chapterConfig, levelInfo);
        var challenge = chapter is not null && levelInfo.levelIndex >= 0 && levelInfo.levelIndex < chapter.levels.Count
            ? chapter.levels[levelInfo.levelIndex].challenge
            : null;
        challenge1?.SetInfo(levelInfo.isChallenge1Completed);
        challenge2?.SetInfo(levelInfo.isChallenge2Completed, challenge?.challenge1.GetChallengeText() ?? "");
        challenge3?.SetInfo(levelInfo.isChallenge3Completed, challenge?.challenge2.GetChallengeText() ?? "");
        SoundManager.PlaySoundEffect(SoundNames.MissionComplete);
        // paid while the money display is hidden, so the menu counts it up
        int reward = levelRewardConst?.Value ?? 0;
        if (rewardText) rewardText!.text = UiFormat.Format(RewardFormat, reward);
        if (reward > 0 && money is not null)
        {
            money.Add(reward);
            // saved as it is paid: the completion's save came before it, and a crash before the
            // next pause would keep the mission's unlock but lose its money
            dataManager?.SaveToStore();
            SoundManager.PlaySoundEffect(SoundNames.LevelBonus);
        }
        Show();
    }

    public void ButtonContinue()
    {
        if (!IsShown) return;
        SoundManager.PlaySoundEffect(SoundNames.UiClick);
        Hide();
        chapterManager?.UnLoad();
    }

    public void ButtonReplay()
    {
        if (!IsShown) return;
        SoundManager.PlaySoundEffect(SoundNames.UiClick);
        Hide();
        chapterManager?.Replay();
    }

    /// <summary>Back from the result is the way on: continue, as its button does.</summary>
    public override void Back() => ButtonContinue();
}
