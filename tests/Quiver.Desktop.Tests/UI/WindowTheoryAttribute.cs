namespace Quiver.Desktop.Tests.UI;

/// <summary>A table of window tests; skipped with the reason when there is no display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!DesktopHost.DisplayAvailable(out var why)) Skip = why;
    }
}

/// <summary>The window sizes every screen must fit: small, square-ish, wide, large and tall.</summary>
public static class WindowSizes
{
    public static readonly TheoryData<int, int> Every = new()
    {
        { 800, 600 },
        { 1024, 768 },
        { 1280, 720 },
        { 1920, 1080 },
        { 720, 1280 },
    };
}
