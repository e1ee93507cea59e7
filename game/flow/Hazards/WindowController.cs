using Quiver.Engine;
using Quiver.Game.Sound;

namespace Quiver.Game.Flow;

/// <summary>
/// A window of a building: until its step begins an opaque front panel hides whoever waits
/// inside; when the step begins the panel fades off and leaves the glass, which an arrow or a
/// blast shatters. A window that breaks early (a blast from the step before) loses its panel
/// at once and never fades back.
/// </summary>
public sealed class WindowController : Component
{
    /// <summary>Seconds the front panel takes to fade.</summary>
    public float transitionDuration = 0.6f;
    /// <summary>The opaque panel in front of the glass.</summary>
    [Required] public Renderer? frontPanelRenderer;
    /// <summary>The glass itself.</summary>
    [Required] public Renderer? renderer;
    /// <summary>The step whose beginning uncovers the glass; the step above the window when not set.</summary>
    public LevelStep? levelStep;
    [SoundName] public string? shatterSound = "glass_shatter";

    private DestructibleController? _destructibleController;
    private LevelStep? _step;
    private DelayedCall? _hidePanel;
    private bool _uncovered;

    public bool IsUncovered => _uncovered;
    public bool IsBroken => _destructibleController is { IsBroken: true };

    protected override void OnFirstFrame()
    {
        _destructibleController = GetComponent<DestructibleController>();
        if (_destructibleController is not null) _destructibleController.OnBroke += OnBroke;
        _step = levelStep ? levelStep : GetComponentInParent<LevelStep>();
        if (_step is not null) _step.OnBegin += OnStepBegin;

        if (IsBroken) { OnBroke(); return; }
        SetVisible(frontPanelRenderer, true);
        SetVisible(renderer, false);
        // a window of no step, or of one already under way, is plain glass from the start
        if (_step is null || _step.State != LevelStep.StepState.Waiting) Uncover(fade: false);
    }

    protected override void OnDestroyed()
    {
        if (_destructibleController is not null) _destructibleController.OnBroke -= OnBroke;
        if (_step is not null) _step.OnBegin -= OnStepBegin;
        _destructibleController = null;
        _step = null;
        _hidePanel?.Kill();
    }

    private void OnStepBegin()
    {
        if (IsBroken) return;
        Uncover(fade: transitionDuration > 0f);
    }

    private void Uncover(bool fade)
    {
        if (_uncovered) return;
        _uncovered = true;
        SetVisible(renderer, true);
        if (!fade || !frontPanelRenderer)
        {
            SetVisible(frontPanelRenderer, false);
            return;
        }
        foreach (var m in frontPanelRenderer!.materials)
        {
            var material = m;
            Tween.To(material, () => material.alpha, a => material.alpha = a, 0f, transitionDuration).SetEase(Ease.Linear).SetLink(this);
            Tween.To(material, () => material.metallic, v => material.SetFloat(Material.MetallicProperty, v), 0f, transitionDuration).SetEase(Ease.Linear).SetLink(this);
        }
        // the panel goes in real seconds: slow motion must not leave a ghost of it over the glass
        _hidePanel = Delay.Call(transitionDuration, () => SetVisible(frontPanelRenderer, false), this, realTime: true);
    }

    private void OnBroke()
    {
        _uncovered = true;
        _hidePanel?.Kill();
        if (frontPanelRenderer)
        {
            foreach (var m in frontPanelRenderer!.materials) Tween.Kill(m);
            SetVisible(frontPanelRenderer, false);
        }
        // a pane that sounds its own breaking is not heard twice
        if (string.IsNullOrEmpty(_destructibleController?.breakSound)) SoundManager.PlaySoundEffect(shatterSound);
    }

    private static void SetVisible(Renderer? r, bool on)
    {
        if (r) r!.visible = on;
    }
}
