using System.Collections;
using Quiver.Engine;
using Quiver.Engine.UI;

namespace Quiver.Game.Flow;

/// <summary>The full-screen cover shown while a mission loads, with a progress line.</summary>
public sealed class LoadingPanel : Meta.Screen, ILoadingPanel
{
    public Text? infoText;
    /// <summary>The game's mark on the cover; it shows only once the cover hides what is under it.</summary>
    public CanvasGroup? logo;

    public const float FadeSeconds = 0.2f;
    /// <summary>Real seconds a finished load keeps its full line up.</summary>
    public const float ProgressInterval = 0.1f;
    public const string LoadingFormat = "Loading... %{0}";
    public const string DownloadingFormat = "Downloading... %{0}";

    private Sequence? _progress;

    public CanvasGroup? CanvasGroup => canvasGroup;

    protected override float FadeTime => FadeSeconds;

    protected override void OnCreated()
    {
        base.OnCreated();
        // the game starts behind the cover
        SetShown(true, 0f);
        if (infoText) infoText!.gameObject.SetActive(false);
    }

    // while the cover fades, the screen under it still shows: the mark over it would read as clutter
    protected override void OnLateFrame()
    {
        if (logo is null || canvasGroup is null) return;
        float a = LogoAlpha(canvasGroup.alpha);
        if (logo.alpha != a) logo.alpha = a;
    }

    /// <summary>The mark's own opacity for the cover's: none until the cover is mostly opaque, then up to full.</summary>
    public static float LogoAlpha(float coverAlpha)
    {
        float t = Math.Clamp((coverAlpha - 0.7f) / 0.3f, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>A cover over loading work: Esc waits for the work like everything else.</summary>
    public override void Back() { }

    public void SetDownloadInfo(AsyncOp download) => ShowProgress(download, DownloadingFormat);

    public void SetLoadingInfo(AsyncOp sceneLoad) => ShowProgress(sceneLoad, LoadingFormat);

    /// <summary>The text the progress line shows for a fraction done.</summary>
    public static string ProgressText(string format, float fraction) =>
        UiFormat.Format(format, (int)(Math.Clamp(fraction, 0f, 1f) * 100f));

    // one line, one loop: a new operation replaces the one being shown
    private void ShowProgress(AsyncOp op, string format)
    {
        StopSequence(_progress);
        _progress = null;
        if (!infoText) return;
        if (!gameObject.activeInHierarchy) return;
        _progress = StartSequence(Progress(op, format));
    }

    private IEnumerator Progress(AsyncOp op, string format)
    {
        var text = infoText!;
        text.gameObject.SetActive(true);
        // written every frame: a load that takes a few frames still shows its real progress,
        // where a line written every tenth of a second showed "%0" until the load was over
        while (!op.IsDone && op.Progress < 1f)
        {
            text.text = ProgressText(format, op.Progress);
            yield return null;
        }
        // done counts whatever the outcome: a failed download must not leave its line behind;
        // a finished one shows its 100 for a moment, so the player sees the work end
        if (!op.Failed)
        {
            text.text = ProgressText(format, 1f);
            yield return Wait.RealSeconds(ProgressInterval);
        }
        text.gameObject.SetActive(false);
        _progress = null;
    }
}
