using Quiver.Engine;

namespace Quiver.Game.Meta;

/// <summary>The colours and the fill time every stat bar shares.</summary>
public sealed class StatPanelConfiguration : DataAsset
{
    public Color neutralColor = Color.White;
    public Color betterColor = Color.Hex("#5ad16a");
    public Color worseColor = Color.Hex("#ff5a4f");
    /// <summary>Seconds of every bar and arrow animation.</summary>
    public float fillDuration = 0.35f;
}
