using Quiver.Engine;
using Quiver.Game.Sound;

namespace Quiver.Game.Player;

/// <summary>What an arrow striking a surface puts in the scene besides itself.</summary>
public enum HitEffect
{
    /// <summary>The game manager's dust, played where the arrow struck.</summary>
    Dust,
    /// <summary>A burst of the game manager's blood.</summary>
    Blood,
}

/// <summary>The sound and the effect of an arrow's hit, by what the struck collider is made of.</summary>
public static class SurfaceHit
{
    public static string Sound(SurfaceKind surface) => surface switch
    {
        SurfaceKind.Ground => SoundNames.HitGround,
        SurfaceKind.Metal => SoundNames.HitMetal,
        _ => SoundNames.Hit,
    };

    public static HitEffect Effect(SurfaceKind surface) => surface == SurfaceKind.Flesh ? HitEffect.Blood : HitEffect.Dust;
}
