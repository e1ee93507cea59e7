/*
 * Serves sound entries from the JSON files of one folder, reading a file when its name is first
 * asked for. Load passes what Get returns to an AsyncOp; Get answers from the cache or calls Read,
 * which parses and checks the file. Read only hands its error message back, and Get logs it before
 * caching the result, which keeps the report to one per name.
 */
using System.Text.Json;
using Quiver.Engine;

namespace Quiver.Game.Sound;

/// <summary>
/// The library as files: content/resources/SoundControllers/&lt;name&gt;.json, each a data asset
/// of type SoundItem. An entry that cannot be read is reported once and plays nothing.
/// </summary>
public sealed class FileSoundLibrary : ISoundLibrary
{
    /// <summary>
    /// System.Text.Json ignores public fields unless IncludeFields is set. These options apply to
    /// the "fields" object only; the document parse in Read carries its own comment and comma
    /// settings.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private readonly string _folder;
    /// <summary>
    /// A null value records a lookup that found nothing readable.
    /// </summary>
    private readonly Dictionary<string, SoundItem?> _loaded = new(StringComparer.Ordinal);

    public FileSoundLibrary(string contentRoot)
    {
        _folder = Path.Combine(contentRoot, "resources", SoundLibrary.Folder);
    }

    public IReadOnlyList<string> Names =>
        Directory.Exists(_folder)
            ? Directory.GetFiles(_folder, "*.json").Select(f => Path.GetFileNameWithoutExtension(f)).Order(StringComparer.Ordinal).ToList()
            : [];

    public AsyncOp Load(string path)
    {
        var op = new AsyncOp();
        // The file is read during this call; only the completion waits for the next frame.
        NextFrame.Finish(World.Current, op, Get(path));
        return op;
    }

    /// <summary>The entry at once (tools); null when there is none or it cannot be read.</summary>
    public SoundItem? Get(string path)
    {
        string prefix = SoundLibrary.Folder + "/";
        string name = path.StartsWith(prefix, StringComparison.Ordinal) ? path[prefix.Length..] : path;
        // A rejected name never becomes part of a file path, and is neither logged nor cached.
        if (!SoundLibrary.IsValidName(name)) return null;
        if (_loaded.TryGetValue(name, out var known)) return known;
        var item = Read(Path.Combine(_folder, name + ".json"), name, out var error);
        if (error is not null) Log.Error(error);
        // Failures are stored too, so a file added or mended later is not noticed by this
        // instance.
        _loaded[name] = item;
        return item;
    }

    public static SoundItem? Read(string file, string name, out string? error)
    {
        error = null;
        if (!File.Exists(file)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (!root.TryGetProperty("type", out var type) || type.GetString() != nameof(SoundItem))
            {
                error = $"{file}: a sound entry is a data asset of type SoundItem";
                return null;
            }
            // Without "fields" the entry keeps SoundItem's defaults; an explicit JSON null
            // deserialises to null and is an error.
            var item = root.TryGetProperty("fields", out var fields) ? fields.Deserialize<SoundItem>(Options) : new SoundItem();
            if (item is null) { error = $"{file}: no fields"; return null; }
            item.name = name;
            item.OnLoaded();
            return item;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or NotSupportedException)
        {
            error = $"{file}: {e.Message}";
            return null;
        }
    }
}
