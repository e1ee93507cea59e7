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
            group.transform.localScale = new Vector3(PopScale);
            group.alpha = 1f;
            _sequence?.Kill();
            _sequence = Tween.Sequence(group)
                .Append(group.transform.ScaleTo(1f, SettleSeconds))
                .AppendInterval(HoldSeconds)
                .Append(Tween.To(group, () => group.alpha, a => group.alpha = a, 0f, FadeSeconds))
                .SetLink(this);
        }
        SoundManager.PlaySoundEffect(SoundNames.Headshot);
    }
}
