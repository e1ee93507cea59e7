using Quiver.Engine;

namespace Quiver.Game.Flow;

/// <summary>The player's far camera, whose follow offset a step may change while it runs.</summary>
public interface IFarCameraProvider
{
    VirtualCamera? FarCamera { get; }
}
