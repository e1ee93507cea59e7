namespace Quiver.Engine;

/// <summary>
/// The key-value preference store behind <see cref="Prefs"/>. Changes live in memory until
/// <see cref="Save"/> writes them out.
/// </summary>
public interface IPrefsStore
{
    bool TryGet(string key, out PrefValue value);
    void Set(string key, PrefValue value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    IReadOnlyCollection<string> Keys { get; }

    /// <summary>Writes the values out; false (with a logged reason) when they could not be written.</summary>
    bool Save();
}
