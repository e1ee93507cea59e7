namespace Quiver.Desktop;

/// <summary>How the app asks the window to be.</summary>
public sealed class DesktopOptions
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    /// <summary>0 lifts the cap (for measuring); otherwise the game's target frame rate holds.</summary>
    public int? FpsCap { get; set; }
    /// <summary>PNG written from the last frame when the run ends.</summary>
    public string? ScreenshotPath { get; set; }
    public string Title { get; set; } = "Quiver";
    public int? Seed { get; set; }
    public string DataDir { get; set; } = "";
}
