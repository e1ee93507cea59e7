namespace Quiver.Desktop.Tests.UI;

/// <summary>A table of window tests; skipped with the reason when there is no display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!DesktopHost.DisplayAvailable(out var why)) Skip = why;
    }
}
