/*
 * Converts the player's save between its record and JSON text. Writing goes field by field through
 * a Utf8JsonWriter, with WriteList calling a per-item writer for the nested records. Reading
 * parses the text into a JsonDocument, walks its properties and converts the values with small
 * checked helpers. Those helpers throw FormatException naming the offending path, and TryRead
 * turns that into a false result with a message. Key names are literals on both sides, so a
 * renamed or added field has to change in the writer and the reader together.
 */
using System.Text;
using System.Text.Json;

namespace Quiver.Game.Flow;

/// <summary>
/// The saved JSON of <see cref="PlayerData"/>: compact, keys in the order of the record's
/// fields, null for an absent list. Reading ignores keys it does not know and leaves a
/// missing key at the record's default; a value of the wrong kind makes the text unreadable.
/// </summary>
public static class SaveFormat
{
    public static string Write(PlayerData d)
    {
        var buffer = new Quiver.Engine.ByteBuffer();
        using var w = new Utf8JsonWriter(buffer);
        Write(w, d);
        // The writer is still open here; the bytes are already in the buffer only because the
        // overload above flushed it.
        return Encoding.UTF8.GetString(buffer.Written);
    }

    /// <summary>Writes the save's UTF-8 JSON through <paramref name="w"/> (flushed), so a caller can keep one buffer for every save.</summary>
    public static void Write(Utf8JsonWriter w, PlayerData d)
    {
        {
            w.WriteStartObject();
            w.WriteNumber("money", d.money);
            w.WriteNumber("currentBowIndex", d.currentBowIndex);
            w.WriteNumber("completedLevelCount", d.completedLevelCount);
            w.WriteNumber("currentLevelIndex", d.currentLevelIndex);
            w.WriteNumber("playTime", d.playTime);
            w.WritePropertyName("availableBows");
            WriteList(w, d.availableBows, WriteBow);
            w.WritePropertyName("levelInfos");
            WriteList(w, d.levelInfos, WriteLevel);
            w.WritePropertyName("suggestedBows");
            WriteList(w, d.suggestedBows, static (w, i) => w.WriteNumberValue(i));
            w.WriteBoolean("isTutorialSeen", d.isTutorialSeen);
            w.WriteBoolean("isUpgradePageEnabled", d.isUpgradePageEnabled);
            w.WriteEndObject();
        }
        // Pushes pending bytes to the writer's output without disposing it, since the caller owns
        // the writer. To write another save with the same writer, the caller must reset it first,
        // as a default Utf8JsonWriter refuses a second root value.
        w.Flush();
    }

    /// <summary>
    /// Keeps absent and empty apart: a null list becomes null and an empty one becomes [], and List
    /// reads them back as null and as an empty list.
    /// </summary>
    private static void WriteList<T>(Utf8JsonWriter w, List<T>? list, Action<Utf8JsonWriter, T> item)
    {
        if (list is null) { w.WriteNullValue(); return; }
        w.WriteStartArray();
        foreach (var x in list) item(w, x);
        w.WriteEndArray();
    }

    private static void WriteBow(Utf8JsonWriter w, BowData? b)
    {
        if (b is null) { w.WriteNullValue(); return; }
        w.WriteStartObject();
        w.WriteNumber("index", b.index);
        w.WritePropertyName("upgradeData");
        // The key is written even without upgrades, so ReadBow sees an explicit null and sets the
        // field to null instead of keeping what a new BowData starts with.
        if (b.upgradeData is null) w.WriteNullValue();
        else
        {
            w.WriteStartObject();
            w.WriteNumber("stabilityLevel", b.upgradeData.stabilityLevel);
            w.WriteNumber("arrowSpeedLevel", b.upgradeData.arrowSpeedLevel);
            w.WriteNumber("focusLevel", b.upgradeData.focusLevel);
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }

    private static void WriteLevel(Utf8JsonWriter w, LevelInfo? l)
    {
        if (l is null) { w.WriteNullValue(); return; }
        w.WriteStartObject();
        w.WriteNumber("chapterIndex", l.chapterIndex);
        w.WriteNumber("levelIndex", l.levelIndex);
        w.WriteBoolean("isChallenge1Completed", l.isChallenge1Completed);
        w.WriteBoolean("isChallenge2Completed", l.isChallenge2Completed);
        w.WriteBoolean("isChallenge3Completed", l.isChallenge3Completed);
        w.WriteEndObject();
    }

    /// <summary>Parses a save; false with a short reason when the text is not one.</summary>
    public static bool TryRead(string? text, out PlayerData data, out string error)
    {
        // Both out values are set up front, so the early returns below already hand back a fresh
        // record.
        data = new PlayerData();
        error = "";
        // Null has to stop here: Parse would throw ArgumentNullException, which neither catch
        // below handles.
        if (string.IsNullOrWhiteSpace(text)) { error = "the text is empty"; return false; }
        try
        {
            // The writer nests four levels at most (root, availableBows, a bow, its upgradeData),
            // so 16 leaves room. Deeper text raises JsonException, even under a key that would be
            // ignored.
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 16 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { error = "it is not a JSON object"; return false; }
            // A repeated key is visited each time and the last one wins: {"money":5,"money":7}
            // gives 7. A repeated list replaces the earlier one and is not merged with it.
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "money": data.money = Int(p); break;
                    case "currentBowIndex": data.currentBowIndex = Int(p); break;
                    case "completedLevelCount": data.completedLevelCount = Int(p); break;
                    case "currentLevelIndex": data.currentLevelIndex = Int(p); break;
                    case "playTime": data.playTime = Int(p); break;
                    case "availableBows": data.availableBows = List(p, ReadBow); break;
                    case "levelInfos": data.levelInfos = List(p, ReadLevel); break;
                    case "suggestedBows": data.suggestedBows = List(p, static (e, path) => Int(e, path)); break;
                    case "isTutorialSeen": data.isTutorialSeen = Bool(p); break;
                    case "isUpgradePageEnabled": data.isUpgradePageEnabled = Bool(p); break;
                }
            }
            return true;
        }
        catch (JsonException e)
        {
            error = "it is not valid JSON: " + e.Message;
        }
        catch (FormatException e)
        {
            error = e.Message;
        }
        // A failure can come after some fields were filled, so the partial record is dropped and
        // the caller gets defaults.
        data = new PlayerData();
        return false;
    }

    private static int Int(JsonProperty p) => Int(p.Value, p.Name);

    private static int Int(JsonElement e, string path)
    {
        // The kind is tested first because TryGetInt32 throws InvalidOperationException on a
        // non-number, which TryRead does not catch. It returns false for 2.5 or 3000000000, and
        // those end in the FormatException too.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int v)) return v;
        throw new FormatException($"\"{path}\" is not a whole number");
    }

    private static bool Bool(JsonProperty p) => Bool(p.Value, p.Name);

    /// <summary>
    /// Accepts only the JSON literals; 0, 1, "true" and null are refused.
    /// </summary>
    private static bool Bool(JsonElement e, string path) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new FormatException($"\"{path}\" is not true or false"),
    };

    private static List<T>? List<T>(JsonProperty p, Func<JsonElement, string, T> item)
    {
        if (p.Value.ValueKind == JsonValueKind.Null) return null;
        if (p.Value.ValueKind != JsonValueKind.Array) throw new FormatException($"\"{p.Name}\" is not a list");
        var list = new List<T>(p.Value.GetArrayLength());
        int i = 0;
        // The index goes into the path, so a bad value in the third mission is reported as
        // "levelInfos[2].levelIndex". One bad item throws and the whole save is refused.
        foreach (var e in p.Value.EnumerateArray()) list.Add(item(e, $"{p.Name}[{i++}]"));
        return list;
    }

    private static BowData ReadBow(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"\"{path}\" is not an object");
        var b = new BowData();
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "index": b.index = Int(p.Value, path + ".index"); break;
                case "upgradeData":
                    // This break leaves the switch, not the loop, so the bow's remaining keys are
                    // still read.
                    if (p.Value.ValueKind == JsonValueKind.Null) { b.upgradeData = null; break; }
                    if (p.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"\"{path}.upgradeData\" is not an object");
                    // Starts from a new record, so a level missing from the text is 0, and a
                    // repeated upgradeData replaces the earlier one whole.
                    var u = new UpgradeData();
                    foreach (var q in p.Value.EnumerateObject())
                    {
                        switch (q.Name)
                        {
                            case "stabilityLevel": u.stabilityLevel = Int(q.Value, path + ".upgradeData.stabilityLevel"); break;
                            case "arrowSpeedLevel": u.arrowSpeedLevel = Int(q.Value, path + ".upgradeData.arrowSpeedLevel"); break;
                            case "focusLevel": u.focusLevel = Int(q.Value, path + ".upgradeData.focusLevel"); break;
                        }
                    }
                    b.upgradeData = u;
                    break;
            }
        }
        return b;
    }

    /// <summary>
    /// Missing numbers stay 0 and missing flags stay false, so an empty object is accepted as
    /// chapter 0, level 0 with no stars.
    /// </summary>
    private static LevelInfo ReadLevel(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"\"{path}\" is not an object");
        var l = new LevelInfo();
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "chapterIndex": l.chapterIndex = Int(p.Value, path + ".chapterIndex"); break;
                case "levelIndex": l.levelIndex = Int(p.Value, path + ".levelIndex"); break;
                case "isChallenge1Completed": l.isChallenge1Completed = Bool(p.Value, path + ".isChallenge1Completed"); break;
                case "isChallenge2Completed": l.isChallenge2Completed = Bool(p.Value, path + ".isChallenge2Completed"); break;
                case "isChallenge3Completed": l.isChallenge3Completed = Bool(p.Value, path + ".isChallenge3Completed"); break;
            }
        }
        return l;
    }
}
