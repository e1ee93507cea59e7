using System.Collections;
using Quiver.Engine;
using Quiver.Engine.UI;

namespace Quiver.Game.Flow;

/// <summary>The full-screen cover shown while a mission loads, with a progress line.</summary>
public sealed class LoadingPanel : Component, ILoadingPanel
{
    public Text? infoText;

    public const float FadeSeconds = 0.2f;
    public const float ProgressInterval = 0.1f;
    public const string LoadingFormat = "Loading... %{0}";
    public const string DownloadingFormat = "Downloading... %{0}";

    private Sequence? _progress;

    public CanvasGroup? CanvasGroup { get; private set; }
    public bool IsShown => CanvasGroup is { blocksRaycasts: true };

    protected override void OnCreated()
    {
        CanvasGroup = GetComponent<CanvasGroup>();
        // the game starts behind the cover
        if (CanvasGroup is not null)
        {
            CanvasGroup.blocksRaycasts = true;
            CanvasGroup.alpha = 1f;
        }
        if (infoText) infoText!.gameObject.SetActive(false);
    }

    public void Show() => Fade(1f, blocks: true);

    public void Hide() => Fade(0f, blocks: false);

    public void SetDownloadInfo(AsyncOp download) => ShowProgress(download, DownloadingFormat);

    public void SetLoadingInfo(AsyncOp sceneLoad) => ShowProgress(sceneLoad, LoadingFormat);

    /// <summary>The text the progress line shows for a fraction done.</summary>
    public static string ProgressText(string format, float fraction) =>
        UiFormat.Format(format, (int)(Math.Clamp(fraction, 0f, 1f) * 100f));

    private void Fade(float alpha, bool blocks)
    {
        var g = CanvasGroup;
        if (g is null) return;
        g.blocksRaycasts = blocks;
        Tween.Kill(g);
        Tween.To(g, () => g.alpha, a => g.alpha = a, alpha, FadeSeconds).SetRealTime().SetLink(this);
    }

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
        var tick = Wait.RealSeconds(ProgressInterval);
        // done counts whatever the outcome: a failed download must not leave its line behind
        while (!op.IsDone && op.Progress < 1f)
        {
            text.text = ProgressText(format, op.Progress);
            yield return tick;
        }
        text.gameObject.SetActive(false);
        _progress = null;
    }
}
