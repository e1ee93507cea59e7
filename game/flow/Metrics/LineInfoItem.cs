using System.Numerics;
using Quiver.Engine;
using Quiver.Engine.UI;

namespace Quiver.Game.Flow;

/// <summary>One message line: pops in from twice its size, waits, fades out and removes itself.</summary>
public sealed class LineInfoItem : Component
{
    [Required]
    public CanvasGroup? canvasGroup;
    [Required]
    public Text? messageText;

    public const float PopSeconds = 0.2f;
    public const float FadeSeconds = 0.2f;

    public string Message => messageText?.text ?? "";

    public void Init(string message, float duration)
    {
        if (messageText) messageText!.text = message;
        transform.localScale = new Vector3(2f);
        // real time: a line shown behind the frozen death panel still goes away
        var seq = Tween.Sequence(this).SetRealTime().SetLink(this);
        seq.Append(transform.ScaleTo(1f, PopSeconds).SetEase(Ease.OutBack));
        seq.AppendInterval(Math.Max(0f, duration));
        if (canvasGroup is not null)
        {
            var g = canvasGroup;
            seq.Append(Tween.To(g, () => g.alpha, a => g.alpha = a, 0f, FadeSeconds));
        }
        seq.AppendCallback(() => Destroy(gameObject));
    }
}
