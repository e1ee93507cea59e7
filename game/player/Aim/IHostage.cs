namespace Quiver.Game.Player;

/// <summary>Marks a target that must be spared: under the crosshair it never reads as a target.</summary>
public interface IHostage;
