namespace Quiver.Engine;

/// <summary>
/// A store that keeps the save before as a backup. The store can only tell a file that does
/// not parse; a caller that finds the values of a parsed file unusable asks for the backup here.
/// </summary>
public interface IPrefsBackup
{
    /// <summary>The values of the backup file; null when there is none that reads, or the values came from it already.</summary>
    IReadOnlyDictionary<string, PrefValue>? ReadBackup();

    /// <summary>The current file holds values the caller cannot use: the next save keeps it aside and leaves the backup as it is.</summary>
    void RejectMain();
}
