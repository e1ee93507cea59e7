using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Flow;

namespace Quiver.Game.Meta;

/// <summary>
/// The money display. It ignores changes while hidden, so money earned during a mission
/// counts up when the player is back in the menu.
/// </summary>
public sealed class CurrencyView : Component
{
    [Required]
    public SharedInt? money;
    [Required]
    public Text? valueText;
    public Canvas? canvas;

    public const string MoneyFormat = "${0}";
    public const float CountDelay = 0.5f;
    public const float CountSeconds = 1f;
    /// <summary>Real seconds the amount counts up once the coins it waited for have landed.</summary>
    public const float LandedCountSeconds = 0.4f;

    private int _lastValue;
    private int _holds;
    private Tween? _showTween;
    // the count runs every frame but the number shown changes less often; text is made only when it does
    private int _written;
    private string? _writtenText;

    public int LastValue => _lastValue;
    /// <summary>The amount shown waits for coins still flying to it.</summary>
    public bool IsHeld => _holds > 0;

    protected override void OnFirstFrame()
    {
        if (money is null) return;
        money.ChangeEvent.Register(this, OnMoneyChanged);
        _lastValue = money.Value;
        Write(_lastValue);
    }

    private void OnMoneyChanged(int value)
    {
        if (_holds > 0 || canvas is null || !canvas.enabled) return;
        // the latest amount wins over a count still running
        _showTween?.Kill();
        _showTween = null;
        Write(value);
        _lastValue = value;
    }

    public void Show()
    {
        if (canvas) canvas!.enabled = true;
        if (money is null) return;
        _showTween?.Kill();
        int target = money.Value;
        _showTween = Tween.Value(_lastValue, target, CountSeconds, Write)
            .SetDelay(CountDelay)
            .SetEase(Ease.Linear)
            .SetRealTime()
            .SetLink(this)
            // counted up to: a second showing without a change does not count again
            .OnComplete(() => { _lastValue = target; _showTween = null; });
    }

    /// <summary>Keeps the amount shown where it is while coins fly to it; every hold wants its <see cref="Release"/>.</summary>
    public void Hold()
    {
        _holds++;
        _showTween?.Kill();
        _showTween = null;
    }

    /// <summary>The coins have landed: once nothing holds it, the amount counts up to the money there is.</summary>
    public void Release()
    {
        if (_holds == 0 || --_holds > 0 || money is null) return;
        if (canvas is null || !canvas.enabled) return;
        int target = money.Value;
        if (target == _lastValue) { Write(target); return; }
        _showTween = Tween.Value(_lastValue, target, LandedCountSeconds, Write)
            .SetEase(Ease.Linear)
            .SetRealTime()
            .SetLink(this)
            .OnComplete(() => { _showTween = null; });
        _lastValue = target;
    }

    public void Hide()
    {
        if (canvas) canvas!.enabled = false;
    }

    private void Write(int value)
    {
        if (!valueText) return;
        if (value == _written && ReferenceEquals(valueText!.text, _writtenText)) return;
        valueText!.text = _writtenText = MoneyText(value);
        _written = value;
    }

    /// <summary>
    /// <see cref="MoneyFormat"/> of an amount as one string: a count-up writes one every frame the
    /// number changes, and composite formatting would box the number and build the string twice.
    /// </summary>
    public static string MoneyText(int value)
    {
        Span<char> text = stackalloc char[16];
        text[0] = '$';
        value.TryFormat(text[1..], out int n, default, UiFormat.Culture);
        return new string(text[..(n + 1)]);
    }
}
