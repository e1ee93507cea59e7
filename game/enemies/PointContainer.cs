using Quiver.Engine;

namespace Quiver.Game.Enemies;

/// <summary>A route: its direct children, in their order.</summary>
public sealed class PointContainer : Component
{
    private readonly List<Transform> _list = new();

    public List<Transform> List => _list;

    protected override void OnCreated()
    {
        _list.Clear();
        _list.AddRange(transform.Children);
    }
}
