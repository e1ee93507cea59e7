using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Flow;
using Quiver.Game.Sound;

namespace Quiver.Game.Meta;

/// <summary>Shown once a mission's level is loaded: its title and challenges, waiting for a tap to start.</summary>
public sealed class LobbyHudManager : Screen
{
    [Required]
    public ChapterConfig? chapterConfig;
    [Required]
    public VirtualCamera? lobbyCamera;
    public Text? title;
    public ChallengeView? challenge1;
    public ChallengeView? challenge2;
    public ChallengeView? challenge3;

    public const string TitleFormat = "{0}\nMISSION {1}";

    private LevelInfo? _levelInfo;

    public LevelInfo? LevelInfo => _levelInfo;

    protected override void OnCreated()
    {
        base.OnCreated();
        Hide();
    }

    public void Show(LevelInfo levelInfo)
    {
        _levelInfo = levelInfo;
        var chapter = ChapterOf(chapterConfig, levelInfo);
        var challenge = chapter is not null && levelInfo.levelIndex >= 0 && levelInfo.levelIndex < chapter.levels.Count
            ? chapter.levels[levelInfo.levelIndex].challenge
            : null;
        challenge1?.SetInfo(levelInfo.isChallenge1Completed);
        challenge2?.SetInfo(levelInfo.isChallenge2Completed, challenge?.challenge1.GetChallengeText() ?? "");
        challenge3?.SetInfo(levelInfo.isChallenge3Completed, challenge?.challenge2.GetChallengeText() ?? "");
        if (title) title!.text = UiFormat.Format(TitleFormat, chapter?.key ?? "", levelInfo.levelIndex + 1);
        Show();
    }

    public override void Show()
    {
        if (lobbyCamera) lobbyCamera!.enabled = true;
        base.Show();
    }

    public void ButtonTapToPlay()
    {
        // the lobby is gone after the first tap; a second one must not start the mission twice
        if (!IsShown || _levelInfo is null) return;
        Hide();
        GameManager.Instance?.Play(_levelInfo);
    }

    public override void Hide()
    {
        if (lobbyCamera) lobbyCamera!.enabled = false;
        base.Hide();
    }

    /// <summary>Back from the lobby: the mission is left unplayed for the main menu.</summary>
    public override void Back()
    {
        if (!IsShown || !MissionExit.CanLeave) return;
        SoundManager.PlaySoundEffect(SoundNames.UiClick);
        Hide();
        MissionExit.ToMainMenu();
    }

    internal static ChapterItem? ChapterOf(ChapterConfig? config, LevelInfo info) =>
        config is not null && info.chapterIndex >= 0 && info.chapterIndex < config.chapters.Count ? config.chapters[info.chapterIndex] : null;
}
