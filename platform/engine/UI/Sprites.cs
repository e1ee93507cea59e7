/*
 * Holds one shared Sprite for each ready-made picture and an index from its name to the instance.
 * The static fields are created first, then Build collects them into _byName, which TryGet and All
 * read. SpriteContent uses both, to resolve names and to list them in its error message. A new
 * picture needs a field and an entry in Build's array, or content cannot find it.
 */
namespace Quiver.Engine.UI;

/// <summary>
/// The game's ready-made pictures, shared by every screen. Content may name them
/// ("panel", "coin", "bow"...) where it would name a sprite asset; <see cref="TryGet"/>
/// resolves those names.
/// </summary>
public static class Sprites
{
    /// <summary>
    /// The string is the key content uses, not the field's name: "panel_flat" finds PanelFlat,
    /// "PanelFlat" finds nothing. Settings not given here keep Sprite's defaults, such as a corner
    /// radius of 24. Readonly protects only the reference, so use Sprite.With for a variant instead
    /// of writing to these.
    /// </summary>
    public static readonly Sprite Square = new("square", SpriteShape.Rect);
    public static readonly Sprite Panel = new("panel", SpriteShape.RoundedRect) { cornerRadius = 28f, shadow = 10f };
    public static readonly Sprite PanelFlat = new("panel_flat", SpriteShape.RoundedRect) { cornerRadius = 20f };
    public static readonly Sprite PanelSmall = new("panel_small", SpriteShape.RoundedRect) { cornerRadius = 12f };
    public static readonly Sprite Button = new("button", SpriteShape.RoundedRect) { cornerRadius = 22f, lip = 8f, shadow = 6f };
    public static readonly Sprite Pill = new("pill", SpriteShape.Pill);
    public static readonly Sprite Circle = new("circle", SpriteShape.Circle);
    public static readonly Sprite Ring = new("ring", SpriteShape.Ring) { thickness = 0.14f };
    public static readonly Sprite Star = new("star", SpriteShape.Star);
    public static readonly Sprite Coin = new("coin", SpriteShape.Coin);
    public static readonly Sprite Chest = new("chest", SpriteShape.Chest);
    public static readonly Sprite ChestOpen = new("chest_open", SpriteShape.ChestOpen);
    public static readonly Sprite Lock = new("lock", SpriteShape.Lock);
    public static readonly Sprite Bow = new("bow", SpriteShape.Bow);
    public static readonly Sprite Arrow = new("arrow", SpriteShape.Arrow);
    public static readonly Sprite ArrowUp = new("arrow_up", SpriteShape.ArrowUp);
    public static readonly Sprite Chevron = new("chevron", SpriteShape.Chevron) { thickness = 0.22f };
    public static readonly Sprite Triangle = new("triangle", SpriteShape.Triangle);
    public static readonly Sprite Check = new("check", SpriteShape.Check) { thickness = 0.18f };
    public static readonly Sprite Cross = new("cross", SpriteShape.Cross) { thickness = 0.18f };
    public static readonly Sprite Helicopter = new("helicopter", SpriteShape.Helicopter);
    public static readonly Sprite CrosshairLine = new("crosshair_line", SpriteShape.CrosshairLine);
    public static readonly Sprite CrosshairDot = new("crosshair_dot", SpriteShape.CrosshairDot);
    public static readonly Sprite CrosshairRing = new("crosshair_ring", SpriteShape.CrosshairRing) { thickness = 0.08f };
    public static readonly Sprite Finger = new("finger", SpriteShape.Finger);
    public static readonly Sprite Heart = new("heart", SpriteShape.Heart);
    public static readonly Sprite Skull = new("skull", SpriteShape.Skull);

    /// <summary>
    /// Must stay below the sprite fields: static initialisers run in textual order, and Build would
    /// otherwise meet nulls and throw on s.name.
    /// </summary>
    private static readonly Dictionary<string, Sprite> _byName = Build();

    private static Dictionary<string, Sprite> Build()
    {
        var all = new[]
        {
            Square, Panel, PanelFlat, PanelSmall, Button, Pill, Circle, Ring, Star, Coin, Chest, ChestOpen, Lock,
            Bow, Arrow, ArrowUp, Chevron, Triangle, Check, Cross, Helicopter, CrosshairLine, CrosshairDot,
            CrosshairRing, Finger, Heart, Skull,
        };
        // Case is ignored, so "Coin" and "coin" are the same key. If two sprites shared a name,
        // the later one in the array would win.
        var d = new Dictionary<string, Sprite>(StringComparer.OrdinalIgnoreCase);
        foreach (var s in all) d[s.name] = s;
        return d;
    }

    public static IEnumerable<Sprite> All => _byName.Values;

    /// <summary>
    /// On a miss the result is false and sprite is null despite its non-null type, so check the
    /// return value first.
    /// </summary>
    public static bool TryGet(string name, out Sprite sprite) => _byName.TryGetValue(name, out sprite!);
}
