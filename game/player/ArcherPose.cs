namespace Quiver.Game.Player;

/// <summary>A named pose of the archer's figure, entered by the trigger of the same name.</summary>
[Serializable]
public sealed class ArcherPose
{
    public string name = "";
    public List<JointAngle> joints = new();
}
