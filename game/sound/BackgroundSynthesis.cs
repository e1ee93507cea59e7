namespace Quiver.Game.Sound;

/// <summary>
/// Installed by a host that plays sound to a listener (the window): clips are then made on a
/// worker thread and the game's frames never pay for them. Without it clips are made in
/// slices of the game's own frames, the same frames in every run.
/// </summary>
public sealed class BackgroundSynthesis
{
}
