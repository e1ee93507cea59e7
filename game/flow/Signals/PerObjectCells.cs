using Quiver.Engine;

namespace Quiver.Game.Flow;

/// <summary>
/// The per-object copies of template variables in one world, so that every component of a
/// target reads and writes one health cell. A copy goes when its object is destroyed.
/// </summary>
public sealed class PerObjectCells
{
    private readonly Dictionary<SceneObject, Dictionary<SharedInt, SharedInt>> _cells = new(ReferenceEqualityComparer.Instance);

    public static PerObjectCells Of(World world)
    {
        var cells = world.GetService<PerObjectCells>();
        if (cells is null)
        {
            cells = new PerObjectCells();
            world.ClaimService(cells);
            world.ObjectDestroyed += cells.OnObjectDestroyed;
        }
        return cells;
    }

    /// <summary>Objects that hold at least one copy.</summary>
    public int OwnerCount => _cells.Count;

    public SharedInt CellFor(SceneObject owner, SharedInt template)
    {
        if (!_cells.TryGetValue(owner, out var byTemplate)) _cells[owner] = byTemplate = new(ReferenceEqualityComparer.Instance);
        if (!byTemplate.TryGetValue(template, out var cell)) byTemplate[template] = cell = template.CloneFresh();
        return cell;
    }

    private void OnObjectDestroyed(EngineObject o)
    {
        if (o is SceneObject so) _cells.Remove(so);
    }
}
