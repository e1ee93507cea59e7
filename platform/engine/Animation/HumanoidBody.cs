namespace Quiver.Engine;

/// <summary>
/// Content's way to a humanoid: when it comes alive it builds the rig's bones under its object
/// (unless the object already has a rig) and, if given, an animator playing the controller that moves them.
/// </summary>
public sealed class HumanoidBody : Component
{
    public string bonePrefix = "";
    public string boneTag = "Untagged";
    public int boneLayer;
    /// <summary>The animator controller (a data asset of the content) that moves the body; none when null.</summary>
    public AnimatorController? animatorController;
    /// <summary>Total mass of the body's bones.</summary>
    public float mass = 70f;

    protected internal override void OnCreated()
    {
        if (GetComponent<HumanoidRig>() is not null) return;
        if (boneLayer is < 0 or > 31)
        {
            Log.Warning($"{gameObject.Path}: bone layer {boneLayer} is not 0..31; the bones stay on layer 0");
            boneLayer = 0;
        }
        HumanoidRig.BuildInto(gameObject, new HumanoidRigOptions
        {
            name = name,
            bonePrefix = bonePrefix,
            boneTag = boneTag,
            boneLayer = boneLayer,
            animator = animatorController,
            proportions = new RigProportions { mass = float.IsFinite(mass) && mass > 1f ? mass : 70f },
        });
    }
}
