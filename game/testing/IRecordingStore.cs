namespace Quiver.Game.Testing;

/// <summary>
/// Where recordings taken from the test menu are kept: the desktop writes them into the
/// content's recordings file, as <c>--bot --record</c> does. A run without one cannot record.
/// </summary>
public interface IRecordingStore
{
    /// <summary>The recordings as they stand, to add to.</summary>
    TestInputConfig Load();
    /// <summary>Keeps the recordings; false with a reason a tester can act on when they could not be written.</summary>
    bool Save(TestInputConfig config, out string? error);
    /// <summary>Where they go, for the tester.</summary>
    string Where { get; }
}
