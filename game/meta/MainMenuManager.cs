using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Flow;
using Quiver.Game.Sound;

namespace Quiver.Game.Meta;

/// <summary>
/// The main menu: the selected mission with its chapter, number and stars, buttons to step
/// through the missions reached, to play, and to open the upgrade page and the weapon store.
/// </summary>
public sealed class MainMenuManager : Screen, IMainMenu
{
    [Required]
    public ChapterConfig? chapterConfig;
    [Required]
    public DataManager? dataManager;
    [Required]
    public ChapterManager? chapterManager;
    /// <summary>The player; stands in its menu pose while the menu shows.</summary>
    public Component? player;
    public Image? chapterIconImage;
    public Text? chapterNameText;
    public Text? levelText;
    public Button? nextLevelButton;
    public Button? previousLevelButton;
    public Image? heliIcon;
    public Transform? starsParent;
    [Required]
    public VirtualCamera? virtualCamera;
    public UpgradePage? upgradePage;
    public SceneObject? upgradeIndicator;
    public Button? upgradePageButton;
    public Button? weaponStoreButton;
    public SharedInt? currentLevelIndex;
    public SharedBool? isUpgradePageEnabled;
    /// <summary>Where the pointing finger shows the upgrade button while an upgrade can be bought.</summary>
    public Transform? upgradeFingerPoint;
    public SettingsScreen? settingsScreen;

    protected override void OnCreated()
    {
        base.OnCreated();
        nextLevelButton?.onClick.Listen(this, ClickNextLevelButton);
        previousLevelButton?.onClick.Listen(this, ClickPreviousLevelButton);
        upgradePageButton?.onClick.Listen(this, ClickUpgradePageButton);
    }

    public override void Show()
    {
        UpdateView();
        bool upgrades = isUpgradePageEnabled?.Value ?? false;
        upgradePageButton?.gameObject.SetActive(upgrades);
        // open with the first bow already: a new player sees what there is to buy and what it costs
        weaponStoreButton?.gameObject.SetActive((dataManager?.availableBows?.Count ?? 0) > 0);
        base.Show();
        if (virtualCamera) virtualCamera!.enabled = true;
        (player as IMenuPosition)?.SetMenuPosition();
        if (upgrades && UpgradeAvailable() && upgradeFingerPoint is not null) FingerAnimation.Show(upgradeFingerPoint);
    }

    public override void Hide()
    {
        if (virtualCamera) virtualCamera!.enabled = false;
        base.Hide();
        FingerAnimation.Hide();
    }

    /// <summary>The menu is the first screen: there is nothing to go back to.</summary>
    public override void Back() { }

    public void UpdateView()
    {
        if (dataManager is null || currentLevelIndex is null || chapterConfig is null) return;
        var infos = dataManager.levelInfos;
        int index = currentLevelIndex.Value;
        if (infos.Count == 0) return;
        if (index < 0 || index >= infos.Count)
        {
            // a picker never points past the missions reached
            index = Math.Clamp(index, 0, infos.Count - 1);
            currentLevelIndex.SetValue(index);
        }
        var info = infos[index];
        var chapter = info.chapterIndex >= 0 && info.chapterIndex < chapterConfig.chapters.Count ? chapterConfig.chapters[info.chapterIndex] : null;

        if (chapterNameText) chapterNameText!.text = chapter?.key ?? "";
        if (levelText) levelText!.text = UiFormat.Format("{0}", info.levelIndex + 1);
        if (chapterIconImage) chapterIconImage!.sprite = chapter?.icon;
        // the mark belongs to the mission, wherever in the list of missions reached it comes
        heliIcon?.gameObject.SetActive(chapterConfig.IsHelicopter(info.chapterIndex, info.levelIndex));
        if (previousLevelButton) previousLevelButton!.interactable = index > 0;
        if (nextLevelButton) nextLevelButton!.interactable = index < infos.Count - 1;
        if (starsParent is not null)
        {
            bool[] flags = [info.isChallenge1Completed, info.isChallenge2Completed, info.isChallenge3Completed];
            for (int i = 0; i < 3 && i < starsParent.childCount; i++) starsParent.GetChild(i).gameObject.SetActive(flags[i]);
        }
        upgradeIndicator?.SetActive(UpgradeAvailable());
    }

    public void ClickNextLevelButton()
    {
        if (currentLevelIndex is null || dataManager is null) return;
        if (currentLevelIndex.Value >= dataManager.levelInfos.Count - 1) return;
        currentLevelIndex.Add(1);
        UpdateView();
    }

    public void ClickPreviousLevelButton()
    {
        if (currentLevelIndex is null || currentLevelIndex.Value <= 0) return;
        currentLevelIndex.Subtract(1);
        UpdateView();
    }

    public void ClickUpgradePageButton()
    {
        upgradePage?.Show();
        Hide();
    }

    public void ButtonSettings()
    {
        SoundManager.PlaySoundEffect(SoundNames.UiClick);
        settingsScreen?.Show();
    }

    /// <summary>Leaves the game; closing runs the same saving as closing the window.</summary>
    public void ButtonQuit()
    {
        SoundManager.PlaySoundEffect(SoundNames.UiClick);
        dataManager?.SaveToStore();
        World.RequestQuit();
    }

    public void ButtonPlay()
    {
        SoundManager.PlaySoundEffect(SoundNames.UiClick);
        Hide();
        chapterManager?.Play();
    }

    private bool UpgradeAvailable() => World.Scenes.FindObjectOfType<IUpgradeOffer>()?.IsUpgradeAvailable() ?? false;
}
