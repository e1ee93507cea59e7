using System.Collections;
using Quiver.Engine;
using Quiver.Engine.UI;

namespace Quiver.Game.Meta;

/// <summary>The retry panel that holds a mission's loading while its download fails.</summary>
public sealed class MessagePanel : Component
{
    public Button? retryButton;

    public const float FadeSeconds = 0.2f;

    private CanvasGroup? _canvasGroup;
    private bool _retryClicked;

    public bool IsShown => _canvasGroup is { blocksRaycasts: true };

    protected override void OnCreated()
    {
        _canvasGroup = GetComponent<CanvasGroup>();
        retryButton?.onClick.AddListener(OnRetryClicked);
        if (_canvasGroup is not null)
        {
            _canvasGroup.alpha = 0f;
            _canvasGroup.blocksRaycasts = false;
        }
    }

    protected override void OnDestroyed() => retryButton?.onClick.RemoveListener(OnRetryClicked);

    private void OnRetryClicked() => _retryClicked = true;

    /// <summary>Shows the panel and waits until retry is pressed; the caller hides it.</summary>
    public IEnumerator Show()
    {
        _retryClicked = false;
        Fade(1f, blocks: true);
        while (!_retryClicked) yield return null;
    }

    public void Hide() => Fade(0f, blocks: false);

    private void Fade(float alpha, bool blocks)
    {
        var g = _canvasGroup;
        if (g is null) return;
        g.blocksRaycasts = blocks;
        Tween.Kill(g);
        Tween.To(g, () => g.alpha, a => g.alpha = a, alpha, FadeSeconds).SetRealTime().SetLink(this);
    }
}
