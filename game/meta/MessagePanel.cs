using System.Collections;
using Quiver.Engine;
using Quiver.Engine.UI;

namespace Quiver.Game.Meta;

/// <summary>The retry panel that holds a mission's loading while its download fails.</summary>
public sealed class MessagePanel : Screen
{
    public Button? retryButton;

    public const float FadeSeconds = 0.2f;

    private bool _retryClicked;

    protected override float FadeTime => FadeSeconds;

    protected override void OnCreated()
    {
        base.OnCreated();
        retryButton?.onClick.AddListener(OnRetryClicked);
        SetShown(false, 0f);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        retryButton?.onClick.RemoveListener(OnRetryClicked);
    }

    private void OnRetryClicked() => _retryClicked = true;

    public override void Show()
    {
        _retryClicked = false;
        base.Show();
    }

    /// <summary>Shows the panel and waits until retry is pressed; the caller hides it.</summary>
    public IEnumerator ShowUntilRetry()
    {
        Show();
        while (!_retryClicked) yield return null;
    }

    /// <summary>The loading waits on the retry: there is no screen behind it to go back to yet.</summary>
    public override void Back() { }
}
