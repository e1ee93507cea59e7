using System.Collections;
using Quiver.Engine;

namespace Quiver.Game.Enemies;

/// <summary>
/// The walk of a route that soldiers' patrols and vehicles share: a wait at the start, then each
/// point in order with a wait at each, round again when it loops. A point off the walkable
/// ground is passed over (and reported once) rather than waited on for ever.
/// </summary>
public sealed class PatrolRoute
{
    private readonly Component _owner;
    private bool _warned;
    // made once: a route is driven for the whole level and should not allocate at every point
    private Wait? _untilRouted, _untilArrived, _atPoint, _atStart;

    public PatrolRoute(Component owner) => _owner = owner;

    /// <summary>
    /// Walks the route with <paramref name="mover"/>; the sequence ends after the last point of a
    /// route that does not loop, and never for one that does.
    /// </summary>
    public IEnumerator Walk(IMoveable? mover, PointContainer? container, bool isLoop, float beginDelay, float crossWaitingDuration)
    {
        if (mover is not null)
        {
            // a point where the mover already stands has nothing left to compute
            _untilRouted ??= Wait.Until(() => mover.RemainingDistance > 0f || mover.Complete);
            _untilArrived ??= Wait.Until(() => mover.Complete);
        }
        _atPoint ??= Wait.Seconds(crossWaitingDuration);
        _atStart ??= Wait.Seconds(beginDelay);
        yield return _atStart;
        var points = container?.List;
        while (true)
        {
            yield return null;
            if (points is not null && mover is not null)
            {
                foreach (var point in points)
                {
                    if (point is null || !point.gameObject.Alive()) continue;
                    if (!mover.Move(point.position))
                    {
                        if (!_warned) Log.Warning($"{_owner.gameObject.Path}: route point {point.gameObject.Path} cannot be reached");
                        _warned = true;
                        continue;
                    }
                    yield return _untilRouted;
                    yield return _untilArrived;
                    yield return _atPoint;
                }
            }
            if (!isLoop) yield break;
        }
    }
}
