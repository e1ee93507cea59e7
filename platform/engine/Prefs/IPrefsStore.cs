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

    /// <summary>Sets a string given as UTF-8 bytes; a store that keeps bytes makes no string of them until one is read.</summary>
    void SetUtf8(string key, ReadOnlySpan<byte> utf8) => Set(key, PrefValue.Of(System.Text.Encoding.UTF8.GetString(utf8)));

    /// <summary>Writes the values out; false (with a logged reason) when they could not be written.</summary>
    bool Save();
}
