/*
 * Init prints a price and colours it against the money held; after that, each change of the shared
 * money repaints it against the latest price.
 */
using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Flow;

namespace Quiver.Game.Meta;

/// <summary>A price that reads in one colour when the player can pay it and another when not.</summary>
public sealed class PriceTagView : Component
{
    [Required]
    public SharedInt? money;
    [Required]
    public Text? valueText;
    public Color activeColor = Color.Hex("#ffd34d");
    public Color passiveColor = Color.Hex("#9a9a9a");

    private int _price;
    private bool _observing;

    public int Price => _price;

    public void Init(int price)
    {
        _price = price;
        // Init can run again with a new price; the flag keeps the handler from being registered
        // twice.
        if (money is not null && !_observing)
        {
            money.ChangeEvent.Register(this, OnMoneyChanged);
            _observing = true;
        }
        if (valueText) valueText!.text = UiFormat.Format(CurrencyView.MoneyFormat, price);
        Paint(money?.Value ?? 0);
    }

    private void OnMoneyChanged(int value) => Paint(value);

    private void Paint(int value)
    {
        // Money equal to the price is enough: at price 50, 49 gives passiveColor and 50
        // activeColor.
        if (valueText) valueText!.color = value < _price ? passiveColor : activeColor;
    }
}
