namespace Quiver.Engine.UI;

/// <summary>The pictures the game draws itself; every one scales cleanly to any size.</summary>
public enum SpriteShape
{
    Rect,
    RoundedRect,
    /// <summary>A rounded rectangle whose corners are half its shorter side.</summary>
    Pill,
    Circle,
    Ring,
    Star,
    Coin,
    Chest,
    ChestOpen,
    Lock,
    Bow,
    Arrow,
    /// <summary>A solid arrow pointing up (stat gains, scroll hints).</summary>
    ArrowUp,
    Chevron,
    Triangle,
    Check,
    Cross,
    Helicopter,
    CrosshairLine,
    CrosshairDot,
    CrosshairRing,
    Finger,
    Heart,
    Skull,
}

/// <summary>
/// A procedural picture: a shape and its own colours, drawn at whatever size the image
/// has. The image's colour multiplies the picture, so a white image shows it as designed
/// and a black one shows its silhouette. Simple shapes (rectangles, circles, stars) are
/// white and take the image's colour; icons (coins, chests, bows...) have their own.
/// Content writes a sprite as the name of a ready-made one (<c>"coin"</c>) or as an object
/// of these fields, optionally starting from one (<c>{ "base": "button", "lip": 12 }</c>).
/// </summary>
public sealed class Sprite
{
    public string name = "";
    public SpriteShape shape = SpriteShape.RoundedRect;
    /// <summary>Corner radius in reference pixels for rounded rectangles.</summary>
    public float cornerRadius = 24f;
    /// <summary>Line width, as a fraction of the shorter side, for rings and line shapes.</summary>
    public float thickness = 0.12f;
    /// <summary>Main colour of an icon; alpha 0 takes the shape's own.</summary>
    public Color primary = Color.Clear;
    /// <summary>Second colour of an icon (bands, strings, fletching); alpha 0 takes the shape's own.</summary>
    public Color secondary = Color.Clear;
    /// <summary>A darker band along the bottom edge, in reference pixels: buttons look pressable.</summary>
    public float lip;
    /// <summary>A soft shadow below the shape, offset by this many reference pixels.</summary>
    public float shadow;
    /// <summary>Natural width over height; 0 takes the shape's own (used by preserve aspect).</summary>
    public float aspect;
    /// <summary>Number of points for stars.</summary>
    public int points = 5;

    public Sprite() { }

    public Sprite(string name, SpriteShape shape)
    {
        this.name = name;
        this.shape = shape;
    }

    /// <summary>Width over height the picture is designed at.</summary>
    public float NaturalAspect => aspect > 0 ? aspect : DefaultAspect(shape);

    public static float DefaultAspect(SpriteShape s) => s switch
    {
        SpriteShape.Bow => 0.55f,
        SpriteShape.Arrow => 4f,
        SpriteShape.Helicopter => 1.6f,
        SpriteShape.Chest or SpriteShape.ChestOpen => 1.25f,
        SpriteShape.Lock => 0.8f,
        SpriteShape.Finger => 0.75f,
        SpriteShape.CrosshairLine => 0.25f,
        SpriteShape.Chevron => 0.6f,
        _ => 1f,
    };

    public Sprite With(Action<Sprite> change)
    {
        var copy = (Sprite)MemberwiseClone();
        change(copy);
        return copy;
    }
}
