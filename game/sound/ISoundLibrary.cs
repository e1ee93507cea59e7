using Quiver.Engine;

namespace Quiver.Game.Sound;

/// <summary>Where sound names are looked up: an entry per name, loaded on a later frame.</summary>
public interface ISoundLibrary
{
    /// <summary>Loads the entry at <paramref name="path"/> ("SoundControllers/" and the name); the result is a <see cref="SoundItem"/> or null when there is none.</summary>
    AsyncOp Load(string path);

    /// <summary>Every sound name the library holds.</summary>
    IReadOnlyList<string> Names { get; }
}
