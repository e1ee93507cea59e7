using System.Numerics;
using Quiver.Engine;
using Quiver.Engine.UI;

namespace Quiver.Game.Meta;

/// <summary>One line of the result screen's rewards: what it is for and what it paid.</summary>
public sealed class BonusView : Component
{
    [Required]
    public Text? infoText;
    [Required]
    public Text? valueText;
    /// <summary>What pops in as the line appears.</summary>
    public Transform? content;

    public const string ValueFormat = "${0}";
    public const float PopScale = 2f;
    public const float PopSeconds = 0.2f;

    public string Info => infoText?.text ?? "";
    public string ValueLabel => valueText?.text ?? "";

    public void Init(string info, int value)
    {
        if (infoText) infoText!.text = info;
        if (valueText) valueText!.text = CurrencyView.MoneyText(value);
        var c = content ?? transform;
        c.localScale = new Vector3(PopScale);
        c.ScaleTo(1f, PopSeconds).SetEase(Ease.OutBack).SetRealTime().SetLink(this);
    }
}
