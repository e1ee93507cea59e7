using Quiver.Game.Player;

namespace Quiver.Game.Flow;

/// <summary>An event whose payload is a bow of the catalogue.</summary>
public sealed class BowModelSignal : PayloadSignal<BowModel>;
