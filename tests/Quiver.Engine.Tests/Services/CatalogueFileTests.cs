/*
 * Checks how a download catalogue is read from disk at byte level: a leading byte order mark is
 * accepted, while a byte that is not UTF-8 yields an empty catalogue and one problem naming path
 * and line.
 */
using System.Text;
using Quiver.Engine.Tests.Prefs;

namespace Quiver.Engine.Tests.Services;

public class CatalogueFileTests
{
    private const string Catalogue = """
        {"entries": [
          {"address": "levels/gate.json", "url": "gate.json", "size": 10, "sha256": "00112233445566778899aabbccddeeff00112233445566778899aabbccddeeff"}
        ]}
        """;

    [Fact]
    public void A_catalogue_file_with_a_byte_order_mark_reads_and_one_with_a_bad_byte_is_refused_with_its_line()
    {
        using var dir = new TempFolder();
        var path = dir.File("catalogue.json");
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(Catalogue)]);
        var good = DownloadCatalogue.FromFile(path, out var none);
        Assert.Empty(none);
        Assert.True(good.TryGet("levels/gate.json", out _));

        // a Latin-1 letter in the address: read leniently it would become U+FFFD and a different address
        var bytes = Encoding.UTF8.GetBytes(Catalogue);
        // The text is ASCII, so a character index is also a byte index. 0xE9 opens a multi-byte
        // sequence, and the plain "a" after it makes that invalid.
        bytes[Encoding.UTF8.GetString(bytes).IndexOf("gate", StringComparison.Ordinal)] = 0xE9;
        File.WriteAllBytes(path, bytes);
        var bad = DownloadCatalogue.FromFile(path, out var problems);
        var problem = Assert.Single(problems);
        Assert.StartsWith($"{path} (line 2): not UTF-8 text", problem);
        Assert.Empty(bad.Entries);
    }
}
