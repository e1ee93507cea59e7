using System.Numerics;
using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Flow;
using Quiver.Game.Sound;

namespace Quiver.Game.Player;

/// <summary>The headshot banner: pops in large, settles, stays a second and fades.</summary>
public sealed class HeadShotManager : Component
{
    [Required]
    public CanvasGroup? view;
    [Required]
    public Signal? headshotEvent;

    public const float PopScale = 3f;
    public const float SettleSeconds = 0.3f;
    public const float HoldSeconds = 1f;
    public const float FadeSeconds = 0.2f;

    private TweenSequence? _sequence;
    /// <summary>The banner's animation: the same one every headshot while the banner lives.</summary>
    public TweenSequence? Animation => _sequence;
    // made once: a headshot comes often, and the fade's accessors and the banner's texts are the same every time
    private Func<float>? _getAlpha;
    private Action<float>? _setAlpha;
    private readonly List<Text> _texts = new();

    protected override void OnFirstFrame()
    {
        headshotEvent?.Register(this, OnHeadshot);
        if (view) view!.alpha = 0f;
    }

    private void OnHeadshot()
    {
        if (view)
        {
            var group = view!;
            group.transform.localScale = new Vector3(FittingPopScale());
            group.alpha = 1f;
            // built once and played again: it starts from the pop and the alpha just set, as a new one would
            if (_sequence is null || !_sequence.Replay())
            {
                _sequence?.Kill();
                _sequence = Tween.Sequence(group)
                    .Append(group.transform.ScaleTo(1f, SettleSeconds))
                    .AppendInterval(HoldSeconds)
                    .Append(Tween.To(group, _getAlpha ??= () => view!.alpha, _setAlpha ??= a => view!.alpha = a, 0f, FadeSeconds))
                    .SetLink(this);
                _sequence.Keep();
            }
        }
        SoundManager.PlaySoundEffect(SoundNames.Headshot);
    }

    /// <summary>
    /// How large the banner pops: <see cref="PopScale"/>, or less where the window is too small
    /// for its words at that size, so that none of them is cut at the window's edge. Never below
    /// the banner's own size.
    /// </summary>
    public float FittingPopScale()
    {
        if (!view) return PopScale;
        var t = view!.transform;
        var was = t.localScale;
        t.localScale = Vector3.One;
        UiSystem.Of(World).UpdateLayout();
        // the pop grows about the banner's pivot
        var pivot = t.position;
        var screen = World.Screen;
        float margin = EdgeMargin * Math.Min(screen.Width, screen.Height);
        float fit = PopScale;
        _texts.Clear();
        view.gameObject.CollectInChildren(_texts);
        foreach (var text in _texts)
        {
            if (!text.isActiveAndEnabled || string.IsNullOrEmpty(text.text)) continue;
            var centre = text.rectTransform.WorldCenter();
            var s = text.transform.lossyScale;
            float halfWidth = 0.5f * text.preferredWidth * MathF.Abs(s.X);
            float halfHeight = 0.5f * text.preferredHeight * MathF.Abs(s.Y);
            fit = MathF.Min(fit, Room(pivot.X, centre.X - halfWidth, centre.X + halfWidth, margin, screen.Width - margin));
            fit = MathF.Min(fit, Room(pivot.Y, centre.Y - halfHeight, centre.Y + halfHeight, margin, screen.Height - margin));
        }
        t.localScale = was;
        return Math.Max(1f, fit);
    }

    /// <summary>Share of the window's shorter side kept clear at its edges.</summary>
    public const float EdgeMargin = 0.02f;

    // the largest k that keeps pivot + k * (edge - pivot) within [lo, hi] for both edges
    private static float Room(float pivot, float min, float max, float lo, float hi)
    {
        float k = float.MaxValue;
        if (max > pivot + 1e-3f) k = MathF.Min(k, (hi - pivot) / (max - pivot));
        if (min < pivot - 1e-3f) k = MathF.Min(k, (pivot - lo) / (pivot - min));
        return k;
    }
}
