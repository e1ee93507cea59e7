namespace Quiver.Engine.UI;

/// <summary>
/// The one look every screen shares: palette, corner radii, type sizes and button looks.
/// Screens take their colours from here so that a change of palette is one edit.
/// Content may provide its own asset; <see cref="Default"/> is the shipped look.
/// </summary>
public sealed class UiStyle : DataAsset
{
    // palette
    public Color backdrop = Color.Hex("#0b1020").WithAlpha(0.72f);
    public Color panel = Color.Hex("#232c3f");
    public Color panelLight = Color.Hex("#313d57");
    public Color panelDeep = Color.Hex("#171d2b");
    public Color primary = Color.Hex("#ff8c1a");
    public Color success = Color.Hex("#2fbf71");
    public Color danger = Color.Hex("#e5484d");
    public Color info = Color.Hex("#3a8dde");
    public Color gold = Color.Hex("#ffc83d");
    public Color text = Color.Hex("#f4f6fb");
    public Color textMuted = Color.Hex("#9aa6bd");
    public Color textDark = Color.Hex("#1b2232");
    public Color starOff = Color.Hex("#3b465e");
    public Color outline = Color.Hex("#0e1320").WithAlpha(0.85f);

    // shape
    public float radiusSmall = 12f;
    public float radiusMedium = 24f;
    public float radiusLarge = 36f;

    // type, in reference pixels (the screen is 1080 units high)
    public float fontCaption = 26f;
    public float fontBody = 34f;
    public float fontButton = 44f;
    public float fontTitle = 64f;
    public float fontHeadline = 96f;

    // buttons
    public Color buttonNormal = Color.White;
    public Color buttonHighlighted = new(1.08f, 1.08f, 1.08f);
    public Color buttonPressed = new(0.8f, 0.8f, 0.8f);
    public Color buttonDisabled = new(0.85f, 0.85f, 0.85f, 0.8f);
    public float buttonPressedScale = 0.94f;
    /// <summary>How grey a disabled button turns (0 keeps its colours, 1 is fully grey).</summary>
    public float buttonDisabledDesaturation = 0.85f;
    public float buttonFadeSeconds = 0.08f;

    public static readonly UiStyle Default = new() { name = "ui_style" };
}
