/*
 * Draws one bow of the store's list and reports a tap on it. Init fills the entry and can be run
 * again on the same one; ButtonSelect then passes the stored index to the stored callback. The
 * equipped and selected states are held by the active flags of their mark objects, and setting
 * either one to true also raises a signal with the bow's model.
 */
using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Flow;
using Quiver.Game.Player;

namespace Quiver.Game.Meta;

/// <summary>One bow in the store's list: owned ones in colour, the rest locked with a price and a black silhouette.</summary>
public sealed class WeaponUIItem : Component
{
    public Image? iconImage;
    public Text? nameText;
    public SceneObject? lockImage;
    public PriceTagView? priceObject;
    public Image? backgroundImage;
    public SceneObject? equipedObject;
    public SceneObject? selectedObject;
    public Color activeColor = Color.Hex("#3b4a6b");
    public Color deactiveColor = Color.Hex("#1a2030");
    public BowModelSignal? bowItemSelectedEvent;
    public BowModelSignal? bowEquipEvent;

    public BowModel? model;
    private Action<int>? _onSelected;
    private int _bowIndex;

    public int BowIndex => _bowIndex;
    public bool IsAvailable { get; private set; }
    /// <summary>
    /// Reads the mark itself, so without a mark object it is false whatever SetSelected was given.
    /// </summary>
    public bool IsSelected => selectedObject?.activeSelf ?? false;
    public bool IsEquiped => equipedObject?.activeSelf ?? false;

    public void Init(BowModel bowModel, int bowIndex, bool isAvailable, bool isEquiped, bool isSelected, Action<int> onSelected)
    {
        // Stored first, because SetEquip and SetSelected below raise their signals with it.
        model = bowModel;
        IsAvailable = isAvailable;
        if (backgroundImage) backgroundImage!.color = isAvailable ? activeColor : deactiveColor;
        if (nameText) nameText!.text = bowModel.bowName;
        lockImage?.SetActive(!isAvailable);
        priceObject?.gameObject.SetActive(!isAvailable);
        if (!isAvailable) priceObject?.Init(bowModel.price);
        SetEquip(isEquiped);
        if (iconImage)
        {
            iconImage!.sprite = bowModel.icon;
            iconImage.color = isAvailable ? Color.White : Color.Black;
        }
        _onSelected = onSelected;
        _bowIndex = bowIndex;
        SetSelected(isSelected);
    }

    public void SetEquip(bool isEquiped)
    {
        equipedObject?.SetActive(isEquiped);
        // Raised on each call with true, even if the mark was already on; taking the mark off
        // raises nothing.
        if (isEquiped && model is not null) bowEquipEvent?.Raise(model);
    }

    public void SetSelected(bool state)
    {
        selectedObject?.SetActive(state);
        if (state && model is not null) bowItemSelectedEvent?.Raise(model);
    }

    /// <summary>The entry's own button.</summary>
    public void ButtonSelect() => _onSelected?.Invoke(_bowIndex);
}
