namespace Quiver.Engine;

/// <summary>
/// The preference store of the current world. A getter returns its default when the key
/// is absent or holds another type (an int is not read as a float, nor the reverse).
/// Without a store installed, the world gets an in-memory one.
/// </summary>
public static class Prefs
{
    public static IPrefsStore Store
    {
        get
        {
            var world = World.Current;
            return world.GetService<IPrefsStore>() ?? world.GetOrAddService<IPrefsStore>(static () => new MemoryPrefsStore());
        }
    }

    public static int GetInt(string key, int defaultValue = 0) =>
        Store.TryGet(key, out var v) && v.Kind == PrefKind.Int ? v.IntValue : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        Store.TryGet(key, out var v) && v.Kind == PrefKind.Float ? v.FloatValue : defaultValue;

    public static string GetString(string key, string defaultValue = "") =>
        Store.TryGet(key, out var v) && v.Kind == PrefKind.String ? v.StringValue! : defaultValue;

    public static void SetInt(string key, int value) { if (Usable(key)) Store.Set(key, PrefValue.Of(value)); }
    public static void SetFloat(string key, float value) { if (Usable(key)) Store.Set(key, PrefValue.Of(value)); }
    public static void SetString(string key, string value) { if (Usable(key)) Store.Set(key, PrefValue.Of(value ?? "")); }
    /// <summary>A string given as its UTF-8 bytes (a long text saved often: the store need make no string of it).</summary>
    public static void SetUtf8(string key, ReadOnlySpan<byte> utf8) { if (Usable(key)) Store.SetUtf8(key, utf8); }

    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Flushes the store to disk; false when the write failed (the reason is logged).</summary>
    public static bool Save() => Store.Save();

    // a write without a key is a bug, but not one worth losing the rest of a save over
    private static bool Usable(string key)
    {
        if (!string.IsNullOrEmpty(key)) return true;
        Log.Error("preferences: a value was written without a key; it is not kept");
        return false;
    }
}
