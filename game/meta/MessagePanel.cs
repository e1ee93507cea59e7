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

    /// <summary>The player went back instead of retrying: the caller gives up the load.</summary>
    public bool Cancelled { get; private set; }

    protected override float FadeTime => FadeSeconds;

    protected override void OnCreated()
    {
        base.OnCreated();
        retryButton?.onClick.Listen(this, OnRetryClicked);
        SetShown(false, 0f);
    }

    private void OnRetryClicked() => _retryClicked = true;

    public override void Show()
    {
        _retryClicked = false;
        Cancelled = false;
        base.Show();
    }

    /// <summary>Shows the panel and waits until retry is pressed or the player goes back (<see cref="Cancelled"/>); the caller hides it.</summary>
    public IEnumerator ShowUntilRetry()
    {
        Show();
        while (!_retryClicked && !Cancelled) yield return null;
    }

    /// <summary>Back from a download that keeps failing: give it up rather than be held here.</summary>
    public override void Back()
    {
        if (IsShown) Cancelled = true;
    }
}
