using System.Collections;
using System.Numerics;
using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Flow;

namespace Quiver.Game.Enemies;

/// <summary>
/// The bonus mission's progress bar: the damage dealt so far against the goal. Each change
/// fills the bar a moment later; reaching the goal flashes the handle, pops the label and
/// plays the shine once, and the bar stops following the total.
/// </summary>
public sealed class DamageTargetView : Component
{
    /// <summary>Fill time per tenth of the bar.</summary>
    public float fillDurationPerUnit = 0.1f;
    /// <summary>Real seconds before each fill starts.</summary>
    public float fillDelay = 0.5f;
    [Required]
    public SharedIntConstant? target;
    [Required]
    public SharedInt? totalDamageCount;
    public Image? handleImage;
    public Scrollbar? scrollbar;
    public ShineEffect? scrollbarShiny;
    public Transform? completedText;

    private Subscription? _observed;
    private bool _completing;
    // a fill that starts replaces the one running: an earlier, longer fill would otherwise finish last
    private Tween? _fill;

    public bool IsCompleted => _completing;

    protected override void OnFirstFrame()
    {
        if (completedText is not null && completedText.gameObject.Alive())
        {
            completedText.gameObject.SetActive(false);
            completedText.localScale = new Vector3(1.5f);
        }
        if (totalDamageCount is null) return;
        _observed = totalDamageCount.ChangeEvent.Register(this, OnTotalChange);
        OnTotalChange(totalDamageCount.Value);
    }

    private void OnTotalChange(int total)
    {
        if (_completing) return;
        float goal = target?.value ?? 0;
        // a goal of nothing is met from the start rather than dividing by zero
        float targetSize = goal > 0 ? total / goal : 1f;
        float current = scrollbar?.size ?? 0f;
        float duration = MathF.Max(0f, fillDurationPerUnit * ((targetSize - current) / 0.1f));
        Delay.Call(fillDelay, () => Fill(targetSize, duration), this, realTime: true);
        if (targetSize < 1f) return;
        // once full the view no longer follows the total
        _observed?.Unregister();
        _observed = null;
        _completing = true;
        StartSequence(Complete());
    }

    private void Fill(float targetSize, float duration)
    {
        var bar = scrollbar;
        if (!bar) return;
        _fill?.Kill();
        _fill = Tween.To(bar, () => bar!.size, s => bar!.size = s, targetSize, duration)
            .SetEase(Ease.Flash)
            .SetLink(this);
    }

    private IEnumerator Complete()
    {
        yield return Wait.Until(() => !scrollbar || scrollbar!.size >= 1f);
        yield return Wait.Seconds(0.1f);
        if (handleImage)
        {
            var image = handleImage!;
            var remembered = image.color;
            Tween.To(image, () => image.color, c => image.color = c, new Color(1f, 1f, 1f, 1f), 0.1f)
                .SetEase(Ease.Flash)
                .SetLink(this)
                .OnComplete(() => Tween.To(image, () => image.color, c => image.color = c, remembered, 0.1f)
                    .SetEase(Ease.Flash)
                    .SetLink(this));
        }
        yield return Wait.Seconds(0.2f);
        if (completedText is not null && completedText.gameObject.Alive())
        {
            completedText.gameObject.SetActive(true);
            completedText.ScaleTo(1f, 0.4f).SetLink(this);
        }
        yield return Wait.Seconds(0.4f);
        if (scrollbarShiny)
        {
            scrollbarShiny!.gameObject.SetActive(true);
            scrollbarShiny.Play();
        }
    }
}
