using System.Security.Cryptography;
using System.Text.Json;

namespace Quiver.Engine;

/// <summary>
/// The downloadable files the game knows, by address, with size and SHA-256. It is data:
/// <c>{"entries": [{"address": "levels/outpost.json", "url": "levels/outpost.json", "size": 1234, "sha256": "…"}]}</c>.
/// </summary>
public sealed class DownloadCatalogue
{
    private readonly Dictionary<string, DownloadEntry> _byAddress = new(StringComparer.Ordinal);

    public List<DownloadEntry> entries = new();

    public IReadOnlyCollection<DownloadEntry> Entries => _byAddress.Values;

    public bool TryGet(string address, out DownloadEntry entry) => _byAddress.TryGetValue(address, out entry!);

    /// <summary>Checks every entry and indexes the good ones; returns one message per fault, naming origin and entry.</summary>
    public List<string> Index(string origin)
    {
        var problems = new List<string>();
        _byAddress.Clear();
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            string where = $"{origin}: entry {i}{(string.IsNullOrEmpty(e?.address) ? "" : $" (\"{e.address}\")")}";
            if (e is null) { problems.Add($"{where}: is null"); continue; }
            var p = ContentAddress.Problem(e.address);
            if (p is not null) { problems.Add($"{where}: address {p}"); continue; }
            p = ContentAddress.Problem(e.url);
            if (p is not null) { problems.Add($"{where}: url {p}"); continue; }
            if (e.size <= 0) { problems.Add($"{where}: size must be above 0, is {e.size}"); continue; }
            if (!IsSha256(e.sha256)) { problems.Add($"{where}: sha256 must be 64 hex digits"); continue; }
            if (!_byAddress.TryAdd(e.address, e)) { problems.Add($"{where}: address is listed twice"); continue; }
        }
        return problems;
    }

    /// <summary>Reads a catalogue from JSON text; faults are listed in problems, and only good entries are kept.</summary>
    public static DownloadCatalogue Parse(string json, string origin, out List<string> problems)
    {
        DownloadCatalogue? c = null;
        try
        {
            c = JsonSerializer.Deserialize<DownloadCatalogue>(json, Options);
        }
        catch (JsonException e)
        {
            problems = new() { $"{origin}: not a valid catalogue ({e.Message})" };
            return new DownloadCatalogue();
        }
        c ??= new DownloadCatalogue();
        c.entries ??= new();
        problems = c.Index(origin);
        return c;
    }

    public static DownloadCatalogue FromFile(string path, out List<string> problems)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems = new() { $"{path}: cannot be read ({e.Message})" };
            return new DownloadCatalogue();
        }
        // a bad byte would otherwise become U+FFFD inside an address or a hash
        var text = Utf8Text.WithoutBom(bytes);
        int bad = Utf8Text.FirstBadByte(text.Span);
        if (bad >= 0)
        {
            problems = new() { $"{path} (line {Utf8Text.LineOf(text.Span, bad)}): not UTF-8 text: byte {bad} cannot be read" };
            return new DownloadCatalogue();
        }
        return Parse(System.Text.Encoding.UTF8.GetString(text.Span), path, out problems);
    }

    /// <summary>Builds the catalogue from entries given in code (tests, tools).</summary>
    public static DownloadCatalogue Of(IEnumerable<DownloadEntry> list, out List<string> problems)
    {
        var c = new DownloadCatalogue { entries = list.ToList() };
        problems = c.Index("catalogue");
        return c;
    }

    /// <summary>The entry for a file as it is now (size and hash measured), for the tool that writes catalogues.</summary>
    public static DownloadEntry Describe(string folder, string relativeUrl, string? address = null)
    {
        var path = ContentAddress.PathUnder(folder, relativeUrl)
            ?? throw new ArgumentException($"url \"{relativeUrl}\" {ContentAddress.Problem(relativeUrl) ?? "leaves the folder"}");
        using var f = File.OpenRead(path);
        return new DownloadEntry { address = address ?? relativeUrl, url = relativeUrl, size = f.Length, sha256 = Convert.ToHexStringLower(SHA256.HashData(f)) };
    }

    private static bool IsSha256(string? s)
    {
        if (s is null || s.Length != 64) return false;
        foreach (var c in s) if (!char.IsAsciiHexDigit(c)) return false;
        return true;
    }

    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true, AllowTrailingCommas = true, ReadCommentHandling = JsonCommentHandling.Skip };
}
