using System.Globalization;
using System.Text;
using Quiver.Engine;

namespace Quiver.PrefsStress;

/// <summary>
/// The values of save number n. Every key changes with n, so a store that holds a mix of two
/// saves, or part of one, is caught by <see cref="Check"/>.
/// </summary>
public static class StressSave
{
    public const int ExtraKeys = 12;

    public static void Write(IPrefsStore store, int n)
    {
        store.Set("game_version", PrefValue.Of(4));
        store.Set("counter", PrefValue.Of(n));
        store.Set("half", PrefValue.Of(n + 0.5f));
        store.Set("label", PrefValue.Of("save " + n.ToString(CultureInfo.InvariantCulture)));
        store.Set("player_data", PrefValue.Of(PlayerData(n)));
        for (int k = 0; k < ExtraKeys; k++) store.Set($"k{k:00}", PrefValue.Of(n * 31 + k));
    }

    /// <summary>A long JSON text like a real save, with quotes, escapes and letters outside ASCII.</summary>
    public static string PlayerData(int n)
    {
        var sb = new StringBuilder();
        sb.Append("{\"money\":").Append(n * 7).Append(",\"currentLevelIndex\":").Append(n % 40);
        sb.Append(",\"note\":\"Bogenschütze \\\"Ö\\\" \\\\ 弓 🎯\",\"levelInfos\":[");
        for (int i = 0; i < 60; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append("{\"chapterIndex\":").Append(i / 12).Append(",\"levelIndex\":").Append(i % 12)
              .Append(",\"isChallenge1Completed\":").Append(i < n % 60 ? "true" : "false").Append('}');
        }
        sb.Append("],\"save\":").Append(n).Append('}');
        return sb.ToString();
    }

    /// <summary>Null when the store holds exactly one complete save; otherwise what is wrong.</summary>
    public static string? Check(IPrefsStore store, out int n)
    {
        n = -1;
        if (!store.TryGet("counter", out var c) || c.Kind != PrefKind.Int) return "no counter";
        n = c.IntValue;
        if (!Is(store, "game_version", PrefValue.Of(4))) return "game_version";
        if (!Is(store, "half", PrefValue.Of(n + 0.5f))) return "half";
        if (!Is(store, "label", PrefValue.Of("save " + n.ToString(CultureInfo.InvariantCulture)))) return "label";
        if (!Is(store, "player_data", PrefValue.Of(PlayerData(n)))) return "player_data";
        for (int k = 0; k < ExtraKeys; k++)
            if (!Is(store, $"k{k:00}", PrefValue.Of(n * 31 + k))) return $"k{k:00}";
        return store.Keys.Count == 5 + ExtraKeys ? null : $"{store.Keys.Count} keys";
    }

    private static bool Is(IPrefsStore store, string key, PrefValue expected) =>
        store.TryGet(key, out var v) && v == expected;
}
