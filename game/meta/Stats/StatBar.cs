using System.Globalization;
using System.Numerics;
using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Flow;

namespace Quiver.Game.Meta;

/// <summary>
/// One stat compared between two states of a bow: the lower value as the front bar, the
/// higher as a coloured bar behind it, an arrow up or down and the two numbers. Each call
/// animates from wherever the bars are at that moment, so quick changes of selection glide.
/// </summary>
public sealed class StatBar : Component
{
    [Required]
    public StatPanelConfiguration? statPanelConfiguration;
    /// <summary>The number shown for a full bar.</summary>
    public SharedFloatConstant? bestValue;
    /// <summary>The number shown for an empty bar.</summary>
    public SharedFloatConstant? worstValue;
    [Required]
    public Image? frontBar;
    [Required]
    public Image? backBar;
    public Image? arrowImage;
    public Text? currentValueText;
    public Text? incrementValueText;

    /// <summary>How close two bar sizes count as the same.</summary>
    private const float Settled = 0.01f;

    private TweenSequence? _sequence;
    private Tween? _backTween;
    private Tween? _arrowTween;

    public float FrontSize => frontBar?.fillAmount ?? 0f;
    public float BackSize => backBar?.fillAmount ?? 0f;

    /// <summary>Bar fraction of a stat value; a maximum of 0 or less reads every value as full, never as NaN.</summary>
    public static float Fraction(int value, int maxValue) => maxValue > 0 ? value / (float)maxValue : 1f;

    /// <summary>The number a bar of this fraction stands for.</summary>
    public float DisplayedValue(float fraction)
    {
        float worst = worstValue?.Value ?? 0f, best = bestValue?.Value ?? 100f;
        if (float.IsNaN(fraction)) fraction = 0f;
        return worst + Math.Clamp(fraction, 0f, 1f) * (best - worst);
    }

    /// <summary>At most one decimal digit, no trailing zero.</summary>
    public static string FormatNumber(float value)
    {
        // a difference that rounds to nothing must not read "-0"
        float rounded = MathF.Round(value, 1);
        if (rounded == 0f) rounded = 0f;
        return rounded.ToString("0.#", CultureInfo.InvariantCulture);
    }

    public void UpdateView(int currentStatValue, int nextStatValue, int maxValue, bool isAnimated)
    {
        var config = statPanelConfiguration;
        float duration = config?.fillDuration ?? 0.3f;
        float current = Fraction(currentStatValue, maxValue), next = Fraction(nextStatValue, maxValue);

        if (incrementValueText)
            incrementValueText!.text = FormatNumber(DisplayedValue(next) - DisplayedValue(current));
        arrowImage?.gameObject.SetActive(true);
        incrementValueText?.gameObject.SetActive(true);

        _arrowTween?.Kill();
        _arrowTween = null;
        if (currentStatValue == nextStatValue)
        {
            if (arrowImage) arrowImage!.color = Color.White;
            incrementValueText?.gameObject.SetActive(false);
            arrowImage?.gameObject.SetActive(false);
        }
        else
        {
            bool rises = currentStatValue < nextStatValue;
            var colour = rises ? config?.betterColor ?? Color.Green : config?.worseColor ?? Color.Red;
            var scale = rises ? Vector3.One : new Vector3(1, -1, 1);
            if (backBar) backBar!.color = colour;
            if (incrementValueText) incrementValueText!.color = colour;
            if (arrowImage)
            {
                arrowImage!.color = colour;
                var t = arrowImage.transform;
                _arrowTween = Tween.To(t, () => t.localScale, s => t.localScale = s, scale, duration).SetRealTime().SetLink(this);
            }
        }

        float frontTarget = Math.Clamp(MathF.Min(current, next), 0f, 1f);
        float backTarget = Math.Clamp(MathF.Max(current, next), 0f, 1f);

        _sequence?.Kill();
        _sequence = null;
        _backTween?.Kill();
        _backTween = null;
        if (frontBar is null || backBar is null) return;
        var front = frontBar;
        var back = backBar;

        if (!isAnimated)
        {
            if (currentValueText) currentValueText!.text = FormatNumber(DisplayedValue(current));
            front.fillAmount = frontTarget;
            back.fillAmount = front.fillAmount;
            if (MathF.Abs(back.fillAmount - backTarget) > Settled)
                _backTween = Tween.To(back, () => back.fillAmount, v => back.fillAmount = v, backTarget, duration).SetRealTime().SetLink(this);
            return;
        }

        var sequence = Tween.Sequence(this).SetRealTime().SetLink(this);
        if (MathF.Abs(front.fillAmount - frontTarget) > Settled)
        {
            if (currentValueText) currentValueText!.text = FormatNumber(DisplayedValue(front.fillAmount));
            sequence.Append(Tween.To(front, () => front.fillAmount, v =>
            {
                front.fillAmount = v;
                if (currentValueText) currentValueText!.text = FormatNumber(DisplayedValue(v));
            }, frontTarget, duration));
            sequence.AppendInterval(0.2f);
        }
        else if (currentValueText) currentValueText!.text = FormatNumber(DisplayedValue(current));
        if (MathF.Abs(back.fillAmount - backTarget) > Settled)
            sequence.Append(Tween.To(back, () => back.fillAmount, v => back.fillAmount = v, backTarget, duration));
        _sequence = sequence;
    }
}
