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
    /// <summary>Off: no audio device is opened (tests, CI).</summary>
    public bool Audio { get; set; } = true;
    /// <summary>Smooth edges with 4x multisampling (costly on software GL).</summary>
    public bool Antialiasing { get; set; }
    /// <summary>Side of the sun's shadow map in texels.</summary>
    public int ShadowMapSize { get; set; } = 1024;
    /// <summary>The pointer is the game's own (the playtest bot); the window's mouse does not move it.</summary>
    public bool ScriptedPointer { get; set; }
    /// <summary>
    /// When set, every frame counts exactly this many seconds whatever the clock says, so a
    /// capture or a look test sees the same animation however fast the machine draws.
    /// </summary>
    public float? FixedFrameTime { get; set; }
    public int MinWidth { get; set; } = 640;
    public int MinHeight { get; set; } = 360;
}
