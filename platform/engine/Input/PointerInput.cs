using System.Numerics;

namespace Quiver.Engine;

/// <summary>
/// The single pointer (mouse or one touch) and the few keys the game knows, as the host
/// reported them for this frame. Positions are pixels with the origin at the bottom
/// left and y up.
/// </summary>
public sealed class PointerInput
{
    private bool _rawPressed, _wasPressed;
    private Vector2 _rawPosition;
    private Vector2 _rawScroll;
    private readonly HashSet<GameKey> _rawKeys = new();
    private readonly HashSet<GameKey> _keysDown = new();
    private readonly HashSet<GameKey> _keysPrev = new();

    public Vector2 Position { get; private set; }
    public bool Pressed { get; private set; }
    public bool PressedThisFrame { get; private set; }
    public bool ReleasedThisFrame { get; private set; }
    /// <summary>Movement since the previous frame, in pixels.</summary>
    public Vector2 Delta { get; private set; }
    /// <summary>Mouse wheel movement this frame, in notches (y positive turns away from the player).</summary>
    public Vector2 ScrollDelta { get; private set; }

    /// <summary>The host's report; takes effect at the next frame.</summary>
    public void SetPointer(Vector2 position, bool pressed)
    {
        _rawPosition = position;
        _rawPressed = pressed;
    }

    /// <summary>The host's report of wheel movement; adds up until the next frame.</summary>
    public void AddScroll(Vector2 notches) => _rawScroll += notches;

    public void SetKey(GameKey key, bool down)
    {
        if (down) _rawKeys.Add(key); else _rawKeys.Remove(key);
    }

    public bool GetKey(GameKey k) => _keysDown.Contains(k);
    public bool GetKeyDown(GameKey k) => _keysDown.Contains(k) && !_keysPrev.Contains(k);
    public bool GetKeyUp(GameKey k) => !_keysDown.Contains(k) && _keysPrev.Contains(k);

    internal void BeginFrame()
    {
        Delta = _rawPosition - Position;
        ScrollDelta = _rawScroll;
        _rawScroll = Vector2.Zero;
        Position = _rawPosition;
        Pressed = _rawPressed;
        PressedThisFrame = _rawPressed && !_wasPressed;
        ReleasedThisFrame = !_rawPressed && _wasPressed;
        _wasPressed = _rawPressed;
        _keysPrev.Clear();
        foreach (var k in _keysDown) _keysPrev.Add(k);
        _keysDown.Clear();
        foreach (var k in _rawKeys) _keysDown.Add(k);
    }
}

public enum GameKey { Back, FullScreen, Screenshot, Pause, Space, Enter, Left, Right, Up, Down, Tab }

/// <summary>Size of the drawing surface in pixels; the host keeps it current.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public float Dpi { get; set; } = 96f;
    public bool FullScreen { get; set; }
    /// <summary>A window size the game asks for (the settings); a windowed host takes it and clears it.</summary>
    public (int width, int height)? RequestedSize { get; set; }
    /// <summary>The run named its window on the command line: saved settings leave its size and full screen alone.</summary>
    public bool SizeLocked { get; set; }
}

/// <summary>Input and screen of the current world, for components.</summary>
public static class Input
{
    public static PointerInput Pointer => World.Current.Input;
    public static Vector2 mousePosition => World.Current.Input.Position;
    public static bool GetPointer() => World.Current.Input.Pressed;
    public static bool GetPointerDown() => World.Current.Input.PressedThisFrame;
    public static bool GetPointerUp() => World.Current.Input.ReleasedThisFrame;
    public static bool GetKeyDown(GameKey k) => World.Current.Input.GetKeyDown(k);
}

public static class Screen
{
    public static int width => World.Current.Screen.Width;
    public static int height => World.Current.Screen.Height;
    public static float dpi => World.Current.Screen.Dpi;
}
