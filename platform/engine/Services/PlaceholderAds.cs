namespace Quiver.Engine;

/// <summary>
/// Ads without an ad network: a showing is held here until a screen grants or closes it.
/// The window draws <see cref="Current"/> as a panel with a countdown; a rewarded ad grants
/// its reward only once <see cref="WatchSeconds"/> of real time have passed. Ads are ready
/// unless <see cref="Ready"/> is turned off (a setting, or a test).
/// </summary>
public class PlaceholderAds : IAds
{
    private readonly HashSet<string> _preloaded = new(StringComparer.Ordinal);
    private readonly Func<double> _realNow;

    /// <param name="realNow">Real seconds now; by default the current world's unscaled clock.</param>
    public PlaceholderAds(Func<double>? realNow = null)
    {
        _realNow = realNow ?? (static () => World.CurrentOrNull?.Clock.UnscaledTime ?? 0);
    }

    public event Action<string>? RewardGranted;

    public bool Ready { get; set; } = true;
    /// <summary>Real seconds a rewarded ad must stay up before it grants.</summary>
    public float WatchSeconds { get; set; } = 3f;
    public AdShowing? Current { get; private set; }
    public IReadOnlyCollection<string> Preloaded => _preloaded;

    /// <summary>Seconds left before the current rewarded ad may grant (0 when it may, or none is up).</summary>
    public float RemainingSeconds =>
        Current is null ? 0 : (float)Math.Max(0, Current.ShownAt + WatchSeconds - _realNow());

    public virtual bool IsRewardedReady(string placement) => Ready;

    public virtual void PreloadRewarded(params string[] placements)
    {
        foreach (var p in placements) if (!string.IsNullOrEmpty(p)) _preloaded.Add(p);
    }

    public virtual void ShowRewarded(string placement, Action? onGranted = null, Action? onClosed = null) =>
        Show(placement, AdKind.Rewarded, onGranted, onClosed);

    public virtual void ShowInterstitial(string placement, Action? onClosed = null) =>
        Show(placement, AdKind.Interstitial, null, onClosed);

    private void Show(string placement, AdKind kind, Action? onGranted, Action? onClosed)
    {
        if (!Ready || Current is not null)
        {
            // nothing to show (or one is already up): the caller still hears that it closed
            Log.Info($"ad \"{placement}\" not shown: {(Current is not null ? "another ad is up" : "none ready")}");
            Later(onClosed);
            return;
        }
        Current = new AdShowing(placement, kind, _realNow(), onGranted, onClosed);
    }

    /// <summary>
    /// Grants the current rewarded ad if it has been watched to the end. False when there is
    /// nothing to grant: no ad, an interstitial, already granted, or closed early.
    /// </summary>
    public bool Grant()
    {
        var c = Current;
        if (c is null || c.Kind != AdKind.Rewarded || c.Granted || RemainingSeconds > 0) return false;
        c.Granted = true;
        Safe(c.OnGranted);
        var handlers = RewardGranted;
        if (handlers is not null) Safe(() => handlers(c.Placement));
        return true;
    }

    /// <summary>Closes the current ad; a rewarded ad watched to the end grants first if it has not.</summary>
    public void Close()
    {
        var c = Current;
        if (c is null) return;
        if (c.Kind == AdKind.Rewarded && !c.Granted && RemainingSeconds <= 0) Grant();
        Current = null;
        c.Closed = true;
        Safe(c.OnClosed);
    }

    private static void Later(Action? a)
    {
        if (a is null) return;
        if (World.CurrentOrNull is not null) Delay.Call(0, a);
        else Safe(a);
    }

    private static void Safe(Action? a)
    {
        if (a is null) return;
        try { a(); }
        catch (Exception e) { Log.Error($"ad callback failed: {e}"); }
    }
}
