using System.Numerics;
using Quiver.Engine;
using Raylib_cs;

namespace Quiver.Desktop;

/// <summary>
/// The window's mouse, touch points and keys, handed to the world as the single pointer
/// (pixels, origin at the bottom left, y up) and the game's keys.
/// </summary>
internal sealed class DesktopInput
{
    private static readonly (KeyboardKey key, GameKey game)[] Keys =
    {
        (KeyboardKey.Escape, GameKey.Back),
        (KeyboardKey.F11, GameKey.FullScreen),
        (KeyboardKey.F12, GameKey.Screenshot),
        (KeyboardKey.P, GameKey.Pause),
        (KeyboardKey.Pause, GameKey.Pause),
        (KeyboardKey.Space, GameKey.Space),
        (KeyboardKey.Enter, GameKey.Enter),
        (KeyboardKey.KpEnter, GameKey.Enter),
        (KeyboardKey.Left, GameKey.Left),
        (KeyboardKey.Right, GameKey.Right),
        (KeyboardKey.Up, GameKey.Up),
        (KeyboardKey.Down, GameKey.Down),
        (KeyboardKey.Tab, GameKey.Tab),
    };

    private readonly HashSet<GameKey> _down = new();
    private bool _heldThroughFocusLoss;
    private bool _pointerUsed;

    /// <summary>True once the window has had the focus (a bare X server may never give it).</summary>
    public bool FocusSeen { get; private set; }
    public bool Focused { get; private set; }

    /// <summary>Off: the pointer is left to whoever scripts it.</summary>
    public bool ReadPointer { get; set; } = true;

    public void Poll(World world, int height, out bool toggleFullScreen, out bool screenshot)
    {
        bool focused = Raylib.IsWindowFocused();
        if (focused) FocusSeen = true;
        Focused = focused;

        Vector2 pos;
        bool pressed;
        if (Raylib.GetTouchPointCount() > 0)
        {
            pos = Raylib.GetTouchPosition(0);
            pressed = true;
        }
        else
        {
            pos = Raylib.GetMousePosition();
            pressed = Raylib.IsMouseButtonDown(MouseButton.Left);
        }
        // losing the focus while pressed is a release; the press counts again only after the button comes up
        if (FocusSeen && !focused && pressed) _heldThroughFocusLoss = true;
        if (_heldThroughFocusLoss)
        {
            if (!pressed) _heldThroughFocusLoss = false;
            pressed = false;
        }
        // a cursor that merely rests where the window opened is not pointing at anything yet
        if (!_pointerUsed && (pressed || Raylib.GetMouseDelta() != Vector2.Zero)) _pointerUsed = true;
        if (ReadPointer) world.Input.SetPointer(_pointerUsed ? new Vector2(pos.X, height - pos.Y) : new Vector2(-1f, -1f), pressed);
        // the wheel turned away from the player is positive both here and in the engine
        var wheel = Raylib.GetMouseWheelMoveV();
        if (ReadPointer && wheel != Vector2.Zero) world.Input.AddScroll(wheel);

        _down.Clear();
        foreach (var (key, game) in Keys)
            if (Raylib.IsKeyDown(key)) _down.Add(game);
        foreach (GameKey k in Enum.GetValues<GameKey>()) world.Input.SetKey(k, _down.Contains(k));

        toggleFullScreen = Raylib.IsKeyPressed(KeyboardKey.F11);
        screenshot = Raylib.IsKeyPressed(KeyboardKey.F12);
    }
}
