using System.Numerics;
using Quiver.Engine;

namespace Quiver.Game.Meta;

/// <summary>One copy of an <see cref="ObjectFlow"/> on one leg of its way: the burst out, then the flight to the target.</summary>
public sealed class FlowObject
{
    public enum State { explosion = 0, flow = 1 }

    public readonly Transform transform;
    public Vector3 startPosition;
    public Vector3 target;
    public Vector3 direction;
    /// <summary>Progress of the current leg, 0 at its start and 1 (or more) at its end.</summary>
    public float startTime;
    public Ease curveX, curveY;
    /// <summary>Seconds the leg lasts.</summary>
    public float speed;
    public State state;

    public FlowObject(Transform transform) => this.transform = transform;

    public void Init(Ease curveX, Ease curveY, Vector3 startPosition, Vector3 target, float speed)
    {
        this.curveX = curveX;
        this.curveY = curveY;
        this.startPosition = startPosition;
        this.target = target;
        this.speed = speed;
        direction = target - startPosition;
        startTime = 0f;
        transform.position = startPosition;
    }

    public void SetActive(bool state) => transform.gameObject.SetActive(state);
}
