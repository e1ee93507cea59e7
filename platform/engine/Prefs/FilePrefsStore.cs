using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Quiver.Engine;

/// <summary>
/// Preferences kept in <c>prefs.json</c> in the data folder: one JSON object of key to value.
/// Ints are JSON integers; floats always carry a decimal point or an exponent ("1.0", "2.5E-07"),
/// and a float that is not a finite number is written as <c>{"float": "NaN"}</c>; strings are
/// JSON strings. So a value reads back as the type it was stored with.
///
/// Saving never leaves an unreadable file behind, whenever the process dies: the new
/// contents go to a temporary file in the same folder, which is synced to disk; the
/// current file, if it was good, is kept as <c>prefs.json.bak</c>; then the temporary file is
/// renamed over <c>prefs.json</c> in one step. Loading falls back to the backup when the main
/// file is missing, empty or damaged, and starts empty (with one warning) when both are.
/// </summary>
public sealed class FilePrefsStore : IPrefsStore, IPrefsBackup
{
    public const string FileName = "prefs.json";
    public const string BackupSuffix = ".bak";
    private const string TempSuffix = ".tmp";
    public const string UnreadableSuffix = ".unreadable";

    private readonly Dictionary<string, PrefValue> _values = new(StringComparer.Ordinal);
    private bool _dirty;
    private bool _mainIsGood;  // prefs.json holds a complete save: safe to keep as the backup
    private int _saveCounter;
    private bool _saveFailureLogged;

    public FilePrefsStore(string folder)
    {
        Folder = Path.GetFullPath(folder);
        MainPath = Path.Combine(Folder, FileName);
        BackupPath = MainPath + BackupSuffix;
        Load();
    }

    public string Folder { get; }
    public string MainPath { get; }
    public string BackupPath { get; }
    /// <summary>Which file the values came from: the main file, the backup, or neither.</summary>
    public PrefsSource LoadedFrom { get; private set; }
    /// <summary>Why the last save failed; null when it succeeded or none was tried.</summary>
    public string? LastSaveError { get; private set; }

    /// <summary>Runs after the temporary file is written and synced, before it replaces the main file (tests stop a save there).</summary>
    internal Action<string>? BeforeReplace { get; set; }

    public bool TryGet(string key, out PrefValue value)
    {
        if (_text.TryGetValue(key, out var t) && t.stale)
        {
            // a text kept as bytes is read back as a string only when someone asks for it
            _values[key] = PrefValue.Of(System.Text.Encoding.UTF8.GetString(t.bytes.Written));
            t.stale = false;
        }
        return _values.TryGetValue(key, out value);
    }

    public void Set(string key, PrefValue value)
    {
        bool wasText = _text.Remove(key);
        if (!wasText && _values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        _dirty = true;
    }

    /// <summary>
    /// A string given as its UTF-8 bytes, kept as bytes: the save of a long text that changes often
    /// (the player's progress) then makes no string at all. It reads back as any string does.
    /// </summary>
    public void SetUtf8(string key, ReadOnlySpan<byte> utf8)
    {
        if (!System.Text.Unicode.Utf8.IsValid(utf8))
        {
            // bytes that are not text would fail every save from now on: kept as a string, with U+FFFD where they break
            Log.Warning($"preferences: \"{key}\" was given bytes that are not UTF-8 text; they are kept with U+FFFD in their place");
            Set(key, PrefValue.Of(System.Text.Encoding.UTF8.GetString(utf8)));
            return;
        }
        if (_text.TryGetValue(key, out var t))
        {
            if (t.bytes.Written.SequenceEqual(utf8)) return;
        }
        else
        {
            if (_values.TryGetValue(key, out var old) && old.Kind == PrefKind.String && Utf8Equals(old.StringValue!, utf8))
                return;
            _text[key] = t = new TextBytes();
            // the key is listed at once; its string is made when it is read
            _values[key] = PrefValue.Of("");
        }
        t.bytes.CopyFrom(utf8);
        t.stale = true;
        _dirty = true;
    }

    private sealed class TextBytes
    {
        public readonly ByteBuffer bytes = new(256);
        public bool stale;
    }

    private readonly Dictionary<string, TextBytes> _text = new(StringComparer.Ordinal);

    private static bool Utf8Equals(string s, ReadOnlySpan<byte> utf8)
    {
        if (System.Text.Encoding.UTF8.GetByteCount(s) != utf8.Length) return false;
        return System.Text.Encoding.UTF8.GetString(utf8) == s;
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        _text.Remove(key);
        if (_values.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        _text.Clear();
        if (_values.Count == 0) return;
        _values.Clear();
        _dirty = true;
    }

    public IReadOnlyCollection<string> Keys => _values.Keys;

    // ---- loading ----

    private void Load()
    {
        RemoveLeftoverTemps();
        var main = TryRead(MainPath, out var mainProblem);
        if (main is not null)
        {
            Fill(main);
            _mainIsGood = true;
            LoadedFrom = PrefsSource.Main;
            return;
        }
        var backup = TryRead(BackupPath, out var backupProblem);
        if (backup is not null)
        {
            Fill(backup);
            LoadedFrom = PrefsSource.Backup;
            Log.Warning($"preferences: {MainPath} {mainProblem}; using the backup {BackupPath}");
            return;
        }
        LoadedFrom = PrefsSource.None;
        // a first run has neither file, and that is no news
        if (mainProblem != Missing || backupProblem != Missing)
            Log.Warning($"preferences: {MainPath} {mainProblem} and {BackupPath} {backupProblem}; starting with empty preferences");
    }

    private const string Missing = "is missing";

    private void Fill(Dictionary<string, PrefValue> values)
    {
        foreach (var (k, v) in values) _values[k] = v;
    }

    /// <summary>The values of one file, or null with the reason it cannot be used.</summary>
    private static Dictionary<string, PrefValue>? TryRead(string path, out string problem)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) { problem = Missing; return null; }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot be read ({e.Message})";
            return null;
        }
        var text = Utf8Text.WithoutBom(bytes).Span;
        if (text.Trim(" \t\r\n"u8).IsEmpty) { problem = "is empty"; return null; }
        int bad = Utf8Text.FirstBadByte(text);
        if (bad >= 0) { problem = $"is damaged (byte {bad} is not UTF-8 text)"; return null; }
        return Parse(text, out problem);
    }

    // ---- the backup, for a caller that finds the main file's contents unusable ----

    public IReadOnlyDictionary<string, PrefValue>? ReadBackup()
    {
        // values that came from the backup already are all it has to give
        if (LoadedFrom != PrefsSource.Main) return null;
        return TryRead(BackupPath, out _);
    }

    public void RejectMain()
    {
        // the next save keeps the main file aside and leaves the backup as it is
        _mainIsGood = false;
        _rejectNext = true;
    }

    internal static Dictionary<string, PrefValue>? Parse(ReadOnlySpan<byte> json, out string problem)
    {
        var values = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        var skipped = new List<string>();
        try
        {
            using var doc = JsonDocument.Parse(json.ToArray());
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { problem = "does not hold a JSON object"; return null; }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (TryValue(p.Value, out var v)) values[p.Name] = v;
                else skipped.Add(p.Name);
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            problem = $"is damaged ({e.Message})";
            return null;
        }
        if (skipped.Count > 0)
            Log.Warning($"preferences: ignored {skipped.Count} value(s) of a kind the store does not keep: {string.Join(", ", skipped)}");
        problem = "";
        return values;
    }

    private static bool TryValue(JsonElement e, out PrefValue value)
    {
        value = default;
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                value = PrefValue.Of(e.GetString()!);
                return true;
            case JsonValueKind.Number:
                // a number without a point or exponent is an int; one that does not fit is not ours
                var raw = e.GetRawText();
                if (raw.AsSpan().IndexOfAny('.', 'e', 'E') < 0)
                {
                    if (!e.TryGetInt32(out var i)) return false;
                    value = PrefValue.Of(i);
                    return true;
                }
                if (!float.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) return false;
                value = PrefValue.Of(f);
                return true;
            case JsonValueKind.Object:
                if (e.TryGetProperty("float", out var tagged) && tagged.ValueKind == JsonValueKind.String
                    && float.TryParse(tagged.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var nf))
                {
                    value = PrefValue.Of(nf);
                    return true;
                }
                return false;
            default:
                return false;
        }
    }

    // ---- saving ----

    public bool Save()
    {
        if (_writer is { } writer && writer.Running) return SaveBehind(writer);
        if (!_dirty && _mainIsGood) return true;
        try
        {
            var error = WriteOut(SerializeToScratch(), ref _mainIsGood);
            if (error is null) _rejectNext = false;
            Finished(error);
            return error is null;
        }
        catch (Exception e) when (Refused(e))
        {
            Finished(e.Message);
            return false;
        }
    }

    /// <summary>
    /// One durable write of a whole file's bytes: a synced temporary file, the old file kept (as the
    /// backup when it was good, aside when not), a rename, a synced folder. Null when it reached the
    /// disk, else why not. <paramref name="mainIsGood"/> is the writer's view of prefs.json.
    /// </summary>
    private string? WriteOut(ByteBuffer bytes, ref bool mainIsGood)
    {
        string? temp = null;
        try
        {
            Directory.CreateDirectory(Folder);
            temp = $"{MainPath}.{Environment.ProcessId}.{++_saveCounter}{TempSuffix}";
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
            {
                fs.Write(bytes.Written);
                fs.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke(temp);

            if (File.Exists(MainPath))
            {
                // keep the file being replaced: as the backup when it was good, aside under a name of its own when it was not
                var keepAs = mainIsGood ? BackupPath : FreeUnreadableName();
                DurableFile.Snapshot(MainPath, keepAs);
            }
            File.Move(temp, MainPath, overwrite: true);
            temp = null;
            DurableFile.SyncFolder(Folder);
            mainIsGood = true;
            return null;
        }
        catch (Exception e) when (Refused(e))
        {
            // a full or read-only disk, or a value too large to write, must not take the game down; the values stay in memory
            return e.Message;
        }
        finally
        {
            if (temp is not null) TryDelete(temp);
        }
    }

    private static bool Refused(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException or InvalidOperationException;

    /// <summary>The game thread learns how a write ended (at once, or from the writer a frame later).</summary>
    private void Finished(string? error)
    {
        LastSaveError = error;
        if (error is null)
        {
            _dirty = false;
            _saveFailureLogged = false;
        }
        else
        {
            // what failed to reach the disk goes out again with the next save
            _dirty = true;
            if (!_saveFailureLogged) Log.Error($"preferences: could not save {MainPath}: {error}");
            _saveFailureLogged = true;
        }
    }

    // ---- writing behind the game ----

    private PrefsWriter? _writer;
    private bool _rejectNext;

    /// <summary>Whether <see cref="Save"/> hands its writes to the background writer.</summary>
    public bool WritesBehind => _writer is { Running: true };

    /// <summary>
    /// Raised on the game thread when a write handed to the background writer has ended: null when
    /// it reached the disk, else why it did not. Several writes that end between two frames are
    /// reported once, as the newest ended.
    /// </summary>
    public event Action<string?>? WriteFinished;

    /// <summary>
    /// From now on <see cref="Save"/> takes a snapshot of the values on the game thread and a
    /// single writer thread makes it durable, so a frame never waits for the disk. Writes go out in
    /// order and the newest snapshot replaces any still waiting. The outcome reaches the game
    /// thread at the start of the next frame (<see cref="WriteFinished"/>, <see cref="LastSaveError"/>);
    /// the world's shutdown waits for the writer, so quitting loses nothing.
    /// </summary>
    public void WriteBehind(World world)
    {
        if (_writer is not null) return;
        _writer = new PrefsWriter(this, _mainIsGood);
        world.AddSystem(new WriteReports(this));
        world.ShuttingDown += StopWriter;
    }

    /// <summary>
    /// Waits until every snapshot handed over is on disk (or has failed) and reports the outcome;
    /// true when the newest write succeeded. A store that writes at once has nothing to wait for.
    /// </summary>
    public bool Flush()
    {
        if (_writer is { } writer)
        {
            writer.WaitIdle();
            TakeReport();
        }
        return LastSaveError is null;
    }

    /// <summary>Waits for the writer without reporting, as a frame would find it (tests).</summary>
    internal void WaitForWriter() => _writer?.WaitIdle();

    /// <summary>Waits for the writer, reports, and writes at once from then on.</summary>
    public void StopWriter()
    {
        if (_writer is not { } writer) return;
        writer.Stop();
        TakeReport();
        if (_writer == writer) _writer = null;
        _mainIsGood = writer.MainIsGood;
    }

    private bool SaveBehind(PrefsWriter writer)
    {
        if (!_dirty && !_rejectNext && _mainIsGood) return LastSaveError is null;
        ByteBuffer bytes;
        try { bytes = SerializeToScratch(); }
        catch (Exception e) when (Refused(e))
        {
            Finished(e.Message);
            return false;
        }
        writer.Hand(bytes.Written, _rejectNext);
        // as the writer will leave it; a write that fails marks the values unsaved again when it is reported
        _dirty = false;
        _rejectNext = false;
        _mainIsGood = true;
        // the write is under way: the answer is what is known so far, and a failure arrives on a later frame
        return LastSaveError is null;
    }

    private void TakeReport()
    {
        if (_writer is not { } writer || !writer.TakeOutcome(out var error)) return;
        Finished(error);
        WriteFinished?.Invoke(error);
    }

    private sealed class WriteReports(FilePrefsStore store) : IFrameSystem
    {
        public FramePhase Phase => FramePhase.Input;
        public void Tick(World world, float deltaTime) => store.TakeReport();
    }

    /// <summary>
    /// The one thread that writes prefs.json. It holds at most one waiting snapshot: a newer one
    /// replaces it, since it holds everything the older one did.
    /// </summary>
    private sealed class PrefsWriter
    {
        private readonly FilePrefsStore _store;
        private readonly object _gate = new();
        private readonly Thread _thread;
        private ByteBuffer? _waiting;
        private bool _waitingRejects;
        // the snapshots' buffers go round: one on the disk, one waiting, so a save allocates nothing once they have grown
        private readonly Stack<ByteBuffer> _free = new();
        private bool _busy;
        private bool _stopping;
        private bool _hasOutcome;
        private string? _outcome;
        private bool _mainIsGood;

        public PrefsWriter(FilePrefsStore store, bool mainIsGood)
        {
            _store = store;
            _mainIsGood = mainIsGood;
            _thread = new Thread(Loop) { IsBackground = true, Name = "prefs writer" };
            Running = true;
            _thread.Start();
        }

        public bool Running { get; private set; }
        /// <summary>The writer's view of prefs.json; read once the thread has stopped.</summary>
        public bool MainIsGood => _mainIsGood;

        public void Hand(ReadOnlySpan<byte> bytes, bool rejectMain)
        {
            lock (_gate)
            {
                var copy = _waiting ?? (_free.TryPop(out var spare) ? spare : new ByteBuffer(bytes.Length));
                copy.CopyFrom(bytes);
                // a file rejected for an older snapshot stays rejected for the one that replaces it
                _waitingRejects = rejectMain || _waiting is not null && _waitingRejects;
                _waiting = copy;
                Monitor.PulseAll(_gate);
            }
        }

        public void WaitIdle()
        {
            lock (_gate)
                while (_waiting is not null || _busy) Monitor.Wait(_gate);
        }

        public bool TakeOutcome(out string? error)
        {
            lock (_gate)
            {
                error = _outcome;
                if (!_hasOutcome) return false;
                _hasOutcome = false;
                return true;
            }
        }

        public void Stop()
        {
            lock (_gate)
            {
                _stopping = true;
                Monitor.PulseAll(_gate);
            }
            _thread.Join();
            Running = false;
        }

        private void Loop()
        {
            while (true)
            {
                ByteBuffer bytes;
                bool rejects;
                lock (_gate)
                {
                    while (_waiting is null && !_stopping) Monitor.Wait(_gate);
                    if (_waiting is null) return;
                    bytes = _waiting;
                    rejects = _waitingRejects;
                    _waiting = null;
                    _busy = true;
                }
                if (rejects) _mainIsGood = false;
                string? error;
                try { error = _store.WriteOut(bytes, ref _mainIsGood); }
                catch (Exception e) { error = e.Message; }   // nothing may end this thread with a snapshot unwritten
                lock (_gate)
                {
                    _free.Push(bytes);
                    _busy = false;
                    _outcome = error;
                    _hasOutcome = true;
                    Monitor.PulseAll(_gate);
                }
            }
        }
    }

    private readonly ByteBuffer _scratch = new();
    private readonly List<string> _keys = new();
    private Utf8JsonWriter? _json;
    private static readonly JsonWriterOptions WriterOptions = new() { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The file's bytes for the values now, in a buffer of the store's that the next call writes over.</summary>
    private ByteBuffer SerializeToScratch()
    {
        _scratch.Clear();
        var w = _json ??= new Utf8JsonWriter(_scratch, WriterOptions);
        w.Reset(_scratch);
        Serialize(w, _scratch, _values, _text, _keys);
        return _scratch;
    }

    private static void Serialize(Utf8JsonWriter w, ByteBuffer buffer, Dictionary<string, PrefValue> values, Dictionary<string, TextBytes> text, List<string> keys)
    {
        w.WriteStartObject();
        keys.Clear();
        foreach (var k in values.Keys)
        {
            // in order as they go in: a store holds a handful of keys, and List.Sort would make a comparison delegate each save
            int at = keys.Count;
            while (at > 0 && string.CompareOrdinal(keys[at - 1], k) > 0) at--;
            keys.Insert(at, k);
        }
        foreach (var k in keys)
        {
            var v = values[k];
            w.WritePropertyName(k);
            if (text.TryGetValue(k, out var t))
            {
                w.WriteStringValue(t.bytes.Written);
                continue;
            }
            switch (v.Kind)
            {
                case PrefKind.Int:
                    w.WriteNumberValue(v.IntValue);
                    break;
                case PrefKind.Float:
                    WriteFloat(w, v.FloatValue);
                    break;
                default:
                    w.WriteStringValue(Writable(k, v.StringValue!));
                    break;
            }
        }
        w.WriteEndObject();
        w.Flush();
        buffer.Write("\n"u8);
    }

    /// <summary>
    /// JSON cannot hold half of a UTF-16 pair; such a character becomes U+FFFD (with a
    /// warning naming the key) rather than failing the whole save.
    /// </summary>
    private static string Writable(string key, string s)
    {
        int bad = -1;
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            if (char.IsSurrogate(s[i])) { bad = i; break; }
        }
        if (bad < 0) return s;
        var chars = s.ToCharArray();
        for (int i = bad; i < chars.Length; i++)
        {
            if (char.IsHighSurrogate(chars[i]) && i + 1 < chars.Length && char.IsLowSurrogate(chars[i + 1])) { i++; continue; }
            if (char.IsSurrogate(chars[i])) chars[i] = '\uFFFD';
        }
        Log.Warning($"preferences: \"{key}\" held a broken character pair; it is saved with U+FFFD in its place");
        return new string(chars);
    }

    private static void WriteFloat(Utf8JsonWriter w, float f)
    {
        if (!float.IsFinite(f))
        {
            w.WriteStartObject();
            w.WriteString("float", f.ToString(CultureInfo.InvariantCulture));
            w.WriteEndObject();
            return;
        }
        Span<char> s = stackalloc char[40];
        f.TryFormat(s, out int n, "R", CultureInfo.InvariantCulture);
        if (s[..n].IndexOfAny('.', 'E', 'e') < 0) { ".0".CopyTo(s[n..]); n += 2; }
        w.WriteRawValue(s[..n], skipInputValidation: true);
    }

    /// <summary>prefs.json.unreadable, else the first of prefs.json.unreadable.2, .3 ... that is free: one damaged file never replaces another.</summary>
    private string FreeUnreadableName()
    {
        var first = MainPath + UnreadableSuffix;
        if (!File.Exists(first)) return first;
        for (int n = 2; ; n++)
        {
            var name = $"{first}.{n}";
            if (!File.Exists(name)) return name;
        }
    }

    /// <summary>Temporary files of a save that never finished (the process died) are never read; they go.</summary>
    private void RemoveLeftoverTemps()
    {
        try
        {
            if (!Directory.Exists(Folder)) return;
            foreach (var f in Directory.EnumerateFiles(Folder, FileName + ".*" + TempSuffix)) TryDelete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
