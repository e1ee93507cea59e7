using System.Globalization;
using Quiver.Engine;
using Quiver.Engine.UI;

namespace Quiver.Game.Testing;

/// <summary>
/// The debug canvas's read-out: frames a second over the last half second of real time (slow
/// motion and the frozen failure screen do not change how fast the game draws), the time
/// scale, and what the test menu is running.
/// </summary>
public sealed class DebugCanvas : Component
{
    [Required]
    public Text? text;
    public Canvas? canvas;
    public TestMenu? testMenu;
    /// <summary>Real seconds each figure is measured over.</summary>
    public float window = 0.5f;

    private int _frames;
    private float _seconds;
    private float _fps;

    /// <summary>The last figure shown.</summary>
    public float Fps => _fps;

    protected override void OnFrame()
    {
        if (canvas is not null && !canvas.enabled) { _frames = 0; _seconds = 0f; return; }
        _frames++;
        _seconds += Time.unscaledDeltaTime;
        if (_seconds < Math.Max(0.05f, window)) return;
        _fps = _frames / _seconds;
        _frames = 0;
        _seconds = 0f;
        if (!text) return;
        var clock = World.Clock;
        text!.text = string.Format(CultureInfo.InvariantCulture, "FPS {0:0.0}\nTIME SCALE {1:0.##}\nFRAME {2}{3}",
            _fps, clock.TimeScale, clock.FrameCount, testMenu is { State: not TestState.Standard } m ? "\n" + m.State.ToString().ToUpperInvariant() : "");
    }
}
