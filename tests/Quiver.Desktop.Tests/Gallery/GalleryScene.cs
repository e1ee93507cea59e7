using System.Numerics;
using Quiver.Engine;

namespace Quiver.Desktop.Tests.Gallery;

/// <summary>The shipped look gallery, loaded through the content layer, and small scene helpers.</summary>
public static class GalleryScene
{
    public const string Path = "scenes/gallery.json";
    public static readonly Color SkyTop = Color.Hex("#4f8fd6");
    public static readonly Color SkyHorizon = Color.Hex("#cfe6f5");
    public static readonly Color OutlineColor = Color.Hex("#ff3b30");

    /// <summary>Installs the content folder and loads the gallery scene at once.</summary>
    public static void Load(World world)
    {
        world.MakeCurrent();
        var root = ContentLibrary.FindContentRoot();
        Assert.True(root is not null, "no content folder found");
        ContentLibrary.Install(world, root!);
        Assert.NotNull(world.Scenes.LoadSceneNow(Path));
    }

    public static MeshRenderer Mesh(string name, PrimitiveShape shape, Vector3 at, Vector3 size, string hex, Transform? parent = null)
    {
        var o = new SceneObject(name);
        if (parent is not null) o.transform.SetParent(parent, false);
        o.transform.localPosition = at;
        var r = o.AddComponent<MeshRenderer>();
        r.shape = shape;
        r.size = size;
        r.sharedMaterial = new Material(Color.Hex(hex), name);
        return r;
    }

    /// <summary>A main camera and a virtual camera at the origin looking along +Z.</summary>
    public static VirtualCamera CameraAtOrigin()
    {
        new SceneObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        return new SceneObject("View").AddComponent<VirtualCamera>();
    }
}
