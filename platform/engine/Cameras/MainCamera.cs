using System.Numerics;

namespace Quiver.Engine;

/// <summary>
/// The main camera of the current world as the screen shows it, read after the brain's
/// update: the aim, the arrows and the bot project through it.
/// </summary>
public static class MainCamera
{
    private static CameraBrain Brain => CameraBrain.Of(World.Current);

    public static CameraPose pose => Brain.MainPose;
    public static Vector3 position => pose.position;
    public static Quaternion rotation => pose.rotation;
    public static Vector3 forward => pose.forward;
    public static float fieldOfView => pose.fieldOfView;

    /// <summary>Pixels from the bottom left, y up; z is the distance in front of the camera.</summary>
    public static Vector3 WorldToScreenPoint(Vector3 world)
    {
        var w = World.Current;
        return Brain.MainPose.WorldToScreenPoint(world, w.Screen.Width, w.Screen.Height);
    }

    public static ViewRay ScreenPointToRay(Vector2 screen)
    {
        var w = World.Current;
        return Brain.MainPose.ScreenPointToRay(screen, w.Screen.Width, w.Screen.Height);
    }

    public static Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var w = World.Current;
        return Brain.MainPose.ScreenToWorldPoint(screen, w.Screen.Width, w.Screen.Height);
    }

    /// <summary>True when the point is in front of the camera and inside the screen.</summary>
    public static bool IsOnScreen(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        var w = World.Current.Screen;
        return s.Z > 0 && s.X >= 0 && s.X <= w.Width && s.Y >= 0 && s.Y <= w.Height;
    }
}
