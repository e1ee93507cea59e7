/*
 * Runs the bow store page: Show opens it, OnItemSelected moves the preview, ButtonUnlock and
 * ButtonEquip change what is owned and equipped, and Close undoes what opening switched. Selection
 * and equipment are separate: selecting changes _selectedItemIndex and the view, while Equip
 * writes currentBowIndex. List entries, the selection and BowData.index share one numbering, the
 * position in bowModels. While the page is open, a button, Back, Hide or a starting mission leads
 * out through Close, and a change of money redraws the buttons.
 */
using System.Numerics;
using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Flow;
using Quiver.Game.Player;
using Quiver.Game.Sound;

namespace Quiver.Game.Meta;

/// <summary>
/// The weapon store: every bow of the catalogue, the selected one in the archer's hands and
/// compared with the equipped one; an owned bow is equipped, another bought for its price.
/// Whatever way the store is left, the archer holds the equipped bow again.
/// </summary>
public sealed class WeaponStorePanel : Screen
{
    public const string NotEnoughMoneyText = "Not enough money!";
    public const string ShowWeaponParameter = "ShowWeapon";
    public const string EquippedText = "EQUIPPED";
    public const string EquipText = "EQUIP";

    public MainMenuManager? mainMenuManager;
    /// <summary>Writes a purchase to the save at once.</summary>
    [Required]
    public DataManager? dataManager;
    public Animator? playerAnimator;
    /// <summary>One list entry.</summary>
    [Required]
    public Prefab? itemTemplate;
    public StatPanelController? statPanel;
    public Button? buttonEquip;
    public Text? equipButtonText;
    public Button? buttonUnlock;
    public ShineEffect? unlockButtonShinyEffect;
    public Transform? weaponItemParent;
    /// <summary>Shows a bow in the hands; <see cref="BowManager.Instance"/> when unset.</summary>
    public BowManager? bowManager;
    [Required]
    public SharedBowModelList? bowModels;
    [Required]
    public SharedBowDataList? availableBows;
    [Required]
    public SharedInt? money;
    [Required]
    public SharedInt? currentBowIndex;
    /// <summary>The store's own view of the archer.</summary>
    public VirtualCamera? virtualCamera;
    /// <summary>Turned to <see cref="weaponStoreLightEuler"/> while the store is open.</summary>
    public SceneObject? garageLight;
    public Vector3 weaponStoreLightEuler = new(30f, 150f, 0f);

    /// <summary>
    /// Entry i stands for bowModels[i]; the selected and equipped marks are set by comparing list
    /// positions, so the order must not change.
    /// </summary>
    private readonly List<WeaponUIItem> _items = new();
    private int _selectedItemIndex;
    /// <summary>
    /// The light's angle as Show found it; meaningful only while the store is open.
    /// </summary>
    private Vector3 _defaultLightEuler;
    private Subscription? _moneyWatch;
    private bool _open;

    public IReadOnlyList<WeaponUIItem> Items => _items;
    public int SelectedIndex => _selectedItemIndex;

    protected override float FadeTime => 0.2f;

    protected override void OnCreated()
    {
        base.OnCreated();
        SetShown(false, 0f);
        if (virtualCamera) virtualCamera!.enabled = false;
    }

    protected override void OnFrame()
    {
        // a mission started from under the store (the test menu, autoplay) leaves it closed, bow back in hand
        if (_open && ChapterManager.Instance is { IsBusy: true }) Close(showMenu: false);
    }

    public override void Show()
    {
        // A second pass while open would store the already turned light as the default angle and
        // replace _moneyWatch without unregistering it.
        if (_open) return;
        // Checked before anything is switched on, because EquippedIndex answers 0 even for an
        // empty catalogue and bowModels[0] would then fail.
        if (bowModels is null || bowModels.Count == 0)
        {
            Log.Warning($"{this}: the bow catalogue is empty; the store stays closed");
            return;
        }
        _open = true;
        FingerAnimation.Hide();
        SoundManager.PlaySoundEffect(SoundNames.UiClick);
        if (virtualCamera) virtualCamera!.enabled = true;
        base.Show();

        if (garageLight)
        {
            _defaultLightEuler = garageLight!.transform.localEulerAngles;
            garageLight.transform.localEulerAngles = weaponStoreLightEuler;
        }
        playerAnimator?.SetBool(ShowWeaponParameter, true);
        _moneyWatch = money?.ChangeEvent.Register(this, OnMoneyChanged);

        // Set before RefreshItems and ShowStats, which both read it; each opening starts on the
        // equipped bow, not on the last one looked at.
        _selectedItemIndex = EquippedIndex();
        // Entries are made once and reused on later openings; if the template yielded none, the
        // next opening tries again.
        if (_items.Count == 0) CreateItems();
        RefreshItems();
        ShowStats(isAnimated: false);
        mainMenuManager?.Hide();
        DesignEvents.SendWeaponStoreOpened();
    }

    /// <summary>
    /// An open store must go through Close, or the light, camera, animator flag and money watch
    /// would stay as Show set them. Close calls base.Hide, so it does not come back here.
    /// </summary>
    public override void Hide()
    {
        if (_open) Close(showMenu: false);
        else base.Hide();
    }

    /// <summary>Esc closes the store for the main menu, as its close button does.</summary>
    public override void Back() => ButtonClose();

    public void ButtonClose()
    {
        if (!_open) return;
        Close(showMenu: true);
    }

    private void Close(bool showMenu)
    {
        // Cleared first, so a call that reaches Hide or ButtonClose during the closing does not
        // run it a second time.
        _open = false;
        if (garageLight) garageLight!.transform.localEulerAngles = _defaultLightEuler;
        // Selecting puts a bow in the hands without equipping it, so that preview has to be undone
        // here.
        Hands()?.Reset();
        SoundManager.PlaySoundEffect(SoundNames.UiClick);
        if (virtualCamera) virtualCamera!.enabled = false;
        base.Hide();
        playerAnimator?.SetBool(ShowWeaponParameter, false);
        _moneyWatch?.Unregister();
        _moneyWatch = null;
        if (showMenu) mainMenuManager?.Show();
    }

    // ---- the list ----

    private void CreateItems()
    {
        var parent = weaponItemParent ?? transform;
        for (int i = 0; i < bowModels!.Count; i++)
        {
            var o = itemTemplate?.Instantiate(parent);
            var item = o?.GetComponent<WeaponUIItem>();
            if (item is null)
            {
                Log.Error($"{this}: the item template {itemTemplate?.name ?? "(unset)"} has no WeaponUIItem; the store lists no bows");
                if (o) Destroy(o!);
                return;
            }
            o!.name = $"Bow{i}";
            _items.Add(item);
        }
    }

    private void RefreshItems()
    {
        int equipped = EquippedIndex();
        // Bounded by both counts, since the list stays empty when the template is unusable. Init
        // also raises the signals of the equipped and the selected entry on each refresh.
        for (int i = 0; i < _items.Count && i < bowModels!.Count; i++)
            _items[i].Init(bowModels[i], i, IsOwned(i), i == equipped, i == _selectedItemIndex, OnItemSelected);
        UpdateButtons();
    }

    public void OnItemSelected(int index)
    {
        // The cast covers both ends in one test: -1 becomes 4294967295, which is not below the
        // count.
        if (!_open || bowModels is null || (uint)index >= (uint)bowModels.Count) return;
        _selectedItemIndex = index;
        for (int i = 0; i < _items.Count; i++) _items[i].SetSelected(i == index);
        ShowStats(isAnimated: true);
        UpdateButtons();
        Hands()?.EquipBow(index);
        SoundManager.PlaySoundEffect(SoundNames.WeaponSelect);
    }

    // ---- buttons ----

    private void OnMoneyChanged(int value) => UpdateButtons();

    /// <summary>
    /// Shows one of two buttons by ownership. An owned bow gets the equip button, disabled if it is
    /// already equipped; another gets the unlock button, which shines once the money covers the
    /// price: at a price of 500, 499 stops the shine and 500 plays it.
    /// </summary>
    private void UpdateButtons()
    {
        if (bowModels is null || (uint)_selectedItemIndex >= (uint)bowModels.Count) return;
        bool owned = IsOwned(_selectedItemIndex);
        buttonEquip?.gameObject.SetActive(owned);
        buttonUnlock?.gameObject.SetActive(!owned);
        if (owned)
        {
            bool equipped = _selectedItemIndex == EquippedIndex();
            if (equipButtonText) equipButtonText!.text = equipped ? EquippedText : EquipText;
            if (buttonEquip) buttonEquip!.interactable = !equipped;
            unlockButtonShinyEffect?.Stop();
        }
        else if (unlockButtonShinyEffect)
        {
            // Runs on every change of money, so a shine already playing is left alone rather than
            // started again.
            if ((money?.Value ?? 0) >= bowModels[_selectedItemIndex].price) { if (!unlockButtonShinyEffect!.IsPlaying) unlockButtonShinyEffect.Play(); }
            else unlockButtonShinyEffect!.Stop();
        }
    }

    public void ButtonUnlock()
    {
        if (!_open || bowModels is null || money is null || availableBows is null) return;
        int index = _selectedItemIndex;
        if ((uint)index >= (uint)bowModels.Count) return;
        // a second tap, or a bow that came another way, must not be paid for twice
        if (IsOwned(index)) { UpdateButtons(); return; }
        // A negative price counts as 0, so a purchase can never add money.
        int price = Math.Max(0, bowModels[index].price);
        // Exactly the price is enough: 300 against a price of 300 buys the bow and leaves 0.
        if (money.Value < price)
        {
            LineInfo.Show(NotEnoughMoneyText, 1f);
            SoundManager.PlaySoundEffect(SoundNames.UiError);
            return;
        }
        money.Subtract(price);
        DesignEvents.SendWeaponBought(index);
        DesignEvents.SendMoneySpentOnBow(ChapterManager.Instance?.CurrentLevelID ?? 0, price);
        // Must come before Equip, which refuses a bow that is not in this list. The new bow starts
        // with fresh upgrade data.
        availableBows.Add(new BowData { index = index, upgradeData = new UpgradeData() });
        Equip(index);
        // Equip moves only the equipped marks; the full refresh is what takes the lock, price and
        // silhouette off the bought entry.
        RefreshItems();
        // the money has changed hands: a crash now must not lose the bow or give the money back
        dataManager?.SaveToStore();
    }

    public void ButtonEquip()
    {
        if (!_open) return;
        if (!IsOwned(_selectedItemIndex)) return;
        // The index is written before the store closes, so the hands are reset with the new bow
        // already recorded as equipped.
        Equip(_selectedItemIndex);
        ButtonClose();
    }

    /// <summary>
    /// Changes the record, the marks, the stats and the buttons, but not the bow in the hands.
    /// Without an index cell or ownership it does nothing.
    /// </summary>
    private void Equip(int index)
    {
        if (currentBowIndex is null || !IsOwned(index)) return;
        currentBowIndex.SetValue(index);
        for (int i = 0; i < _items.Count; i++) _items[i].SetEquip(i == index);
        DesignEvents.SendWeaponEquipped(index);
        ShowStats(isAnimated: true);
        UpdateButtons();
        SoundManager.PlaySoundEffect(SoundNames.WeaponEquip);
    }

    // ---- helpers ----

    private void ShowStats(bool isAnimated)
    {
        if (statPanel is null || bowModels is null) return;
        int selected = _selectedItemIndex, equipped = EquippedIndex();
        if ((uint)selected >= (uint)bowModels.Count) return;
        // A bow not owned has no upgrade data and is shown with fresh data. The equipped side
        // needs the same fallback, as index 0 may be a default that is not owned.
        statPanel.Show(bowModels[selected], Owned(selected)?.upgradeData ?? new UpgradeData(),
            bowModels[equipped], Owned(equipped)?.upgradeData ?? new UpgradeData(), isAnimated);
    }

    /// <summary>The equipped bow, or the first one when the saved index is outside the catalogue.</summary>
    private int EquippedIndex()
    {
        int i = currentBowIndex?.Value ?? 0;
        // With 5 bows, a saved 7 or -1 gives 0. The result is a valid position only when the
        // catalogue is not empty, so callers check that before indexing with it.
        return bowModels is not null && (uint)i < (uint)bowModels.Count ? i : 0;
    }

    /// <summary>
    /// Searches by the stored index, not by list position, because bows are appended in the order
    /// they are bought. Null entries are skipped and the first match wins.
    /// </summary>
    private BowData? Owned(int index)
    {
        if (availableBows is null) return null;
        foreach (var b in availableBows)
            if (b is not null && b.index == index) return b;
        return null;
    }

    public bool IsOwned(int index) => Owned(index) is not null;

    private BowManager? Hands() => bowManager ? bowManager : BowManager.Instance;
}
