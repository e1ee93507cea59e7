namespace Quiver.Engine;

/// <summary>The ad on screen: what the placeholder panel draws and acts on.</summary>
public sealed class AdShowing
{
    internal AdShowing(string placement, AdKind kind, double shownAt, Action? onGranted, Action? onClosed)
    {
        Placement = placement;
        Kind = kind;
        ShownAt = shownAt;
        OnGranted = onGranted;
        OnClosed = onClosed;
    }

    public string Placement { get; }
    public AdKind Kind { get; }
    /// <summary>Real seconds of the world clock when it appeared.</summary>
    public double ShownAt { get; }
    public bool Granted { get; internal set; }
    public bool Closed { get; internal set; }
    internal Action? OnGranted { get; }
    internal Action? OnClosed { get; }
}
