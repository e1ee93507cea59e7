using System.Numerics;

namespace Quiver.Game.Testing;

/// <summary>One input sample of a recording: the pointer in one frame of a mission.</summary>
[Serializable]
public sealed class InputRecordData
{
    /// <summary>Frames since play of the mission started.</summary>
    public int frame;
    /// <summary>Screen pixels from the bottom left, y up.</summary>
    public Vector3 mousePosition;
    /// <summary>Whether the pointer was held down.</summary>
    public bool isTouch;

    public InputRecordData() { }

    public InputRecordData(int frame, Vector3 mousePosition, bool isTouch)
    {
        this.frame = frame;
        this.mousePosition = mousePosition;
        this.isTouch = isTouch;
    }

    public override string ToString() => $"{frame} {mousePosition} {(isTouch ? "down" : "up")}";
}
