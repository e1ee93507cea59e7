/*
 * Builds a headless world with one screen canvas for UI tests, plus short helpers that add
 * elements to it. The constructor makes the host before the canvas, since a SceneObject is created
 * without naming a world. Each builder rests on a simpler one: Button on Image, Image on Element,
 * Element on Child, and a null parent means the main canvas. The scene owns its host, so disposing
 * the scene ends the world.
 */
using System.Numerics;
using Quiver.Engine.UI;

namespace Quiver.Engine.Tests.UI;

/// <summary>A headless world with one screen canvas, and builders for small UI fixtures.</summary>
internal sealed class UiScene : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly Canvas Canvas;

    public UiScene(int width = 1280, int height = 720)
    {
        Host = new HeadlessHost(width: width, height: height);
        // An exception thrown inside a component surfaces in the test that steps the world, so a
        // broken callback can't pass unnoticed.
        Host.World.RethrowErrors = true;
        Canvas = NewCanvas("Canvas", 0);
    }

    public World World => Host.World;
    public UiSystem Ui => UiSystem.Of(Host.World);
    public float Scale => Canvas.scaleFactor;

    public Canvas NewCanvas(string name, int sortingOrder)
    {
        var o = new SceneObject(name);
        var c = o.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }

    public static SceneObject Child(string name, Component parent)
    {
        var o = new SceneObject(name);
        // The child keeps its local values under the new parent, so later placement is relative to
        // that parent alone.
        o.transform.SetParent(parent.transform, worldPositionStays: false);
        return o;
    }

    /// <summary>An element anchored (and pivoted) at one point of its parent.</summary>
    public RectTransform Element(string name, Component? parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = Child(name, parent ?? Canvas);
        var rt = o.AddComponent<RectTransform>();
        rt.Place(anchor, position, size);
        return rt;
    }

    public Image Image(string name, Component? parent, Vector2 position, Vector2 size, Color? color = null)
    {
        var rt = Element(name, parent, new Vector2(0.5f, 0.5f), position, size);
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color ?? Color.White;
        return img;
    }

    public Button Button(string name, Component? parent, Vector2 position, Vector2 size, Action? onClick = null)
    {
        var img = Image(name, parent, position, size);
        var b = img.gameObject.AddComponent<Button>();
        if (onClick is not null) b.onClick.AddListener(onClick);
        var label = Child(name + "Label", img).AddComponent<Text>();
        label.rectTransform.Stretch();
        label.text = name;
        return b;
    }

    /// <summary>A screen-covering, invisible element with a relay, as the play area has.</summary>
    public PointerEventRelay Relay(Component? parent = null)
    {
        var o = Child("Relay", parent ?? Canvas);
        var rt = o.AddComponent<RectTransform>();
        rt.Stretch();
        o.AddComponent<Image>().color = Color.Clear;
        return o.AddComponent<PointerEventRelay>();
    }

    /// <summary>Screen pixel of a point given in reference units from the screen centre.</summary>
    public Vector2 Px(float x, float y) => new(World.Screen.Width / 2f + x * Scale, World.Screen.Height / 2f + y * Scale);

    public string? TopAt(Vector2 p)
    {
        // Layout is brought up to date first, so elements added or moved since the last frame are
        // found where they now stand. The result is null where the ray meets nothing.
        Ui.UpdateLayout();
        return Ui.Raycast(p)?.gameObject.name;
    }

    public void Dispose() => Host.Dispose();
}
