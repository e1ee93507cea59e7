using Quiver.Engine;
using Quiver.Engine.UI;

namespace Quiver.Game.Meta;

/// <summary>
/// The screens that are up in one world, and which of them the player sees on top: the one
/// on the highest canvas, and among equals the one shown last. The back key (Esc) goes back
/// one screen from the top one; with no screen up it does nothing.
/// </summary>
public sealed class ScreenNavigator : IFrameSystem
{
    private readonly List<Screen> _shown = new();
    private readonly List<int> _order = new();
    private int _nextOrder;

    private ScreenNavigator() { }

    public FramePhase Phase => FramePhase.Input;

    /// <summary>The navigator of a world, made on first use.</summary>
    public static ScreenNavigator Of(World world)
    {
        var n = world.GetService<ScreenNavigator>();
        if (n is not null) return n;
        n = new ScreenNavigator();
        world.ClaimService(n);
        world.AddSystem(n);
        return n;
    }

    /// <summary>The navigator of a world if it has one.</summary>
    public static ScreenNavigator? Find(World? world) => world?.GetService<ScreenNavigator>();

    /// <summary>The screen the player sees on top, or none.</summary>
    public Screen? Top
    {
        get
        {
            Screen? top = null;
            int topSort = 0, topOrder = 0;
            for (int i = 0; i < _shown.Count; i++)
            {
                var s = _shown[i];
                if (!s || !s.gameObject.activeInHierarchy) continue;
                int sort = SortOrderOf(s);
                if (top is null || sort > topSort || (sort == topSort && _order[i] > topOrder))
                {
                    top = s;
                    topSort = sort;
                    topOrder = _order[i];
                }
            }
            return top;
        }
    }

    /// <summary>How many screens are up.</summary>
    public int Count => _shown.Count;

    /// <summary>Whether a screen is among those up.</summary>
    public bool Contains(Screen screen) => _shown.Contains(screen);

    /// <summary>Goes back one screen from the top one; false when no screen is up.</summary>
    public bool Back()
    {
        var top = Top;
        if (top is null) return false;
        top.Back();
        return true;
    }

    void IFrameSystem.Tick(World world, float deltaTime)
    {
        if (world.Input.GetKeyDown(GameKey.Back)) Back();
    }

    internal void Shown(Screen screen)
    {
        int i = _shown.IndexOf(screen);
        if (i >= 0)
        {
            _shown.RemoveAt(i);
            _order.RemoveAt(i);
        }
        _shown.Add(screen);
        _order.Add(++_nextOrder);
    }

    internal void Hidden(Screen screen)
    {
        int i = _shown.IndexOf(screen);
        if (i < 0) return;
        _shown.RemoveAt(i);
        _order.RemoveAt(i);
    }

    // the canvas the screen draws on decides what lies over what
    private static int SortOrderOf(Screen s)
    {
        for (var t = s.transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<Canvas>();
            if (c is not null && (c.overrideSorting || c.isRootCanvas)) return c.sortingOrder;
        }
        return 0;
    }
}
