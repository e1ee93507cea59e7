/*
 * Checks how UiFonts picks a font file, what it reports when the requested one is missing, and how
 * it rounds pixel sizes.
 */
using Quiver.Desktop.UI;

namespace Quiver.Desktop.Tests.UI;

public class UiFontsTests
{
    [Fact]
    public void A_font_asked_for_by_path_is_used_when_it_exists()
    {
        var file = Path.Combine(Path.GetTempPath(), "quiver-font-" + Guid.NewGuid().ToString("N") + ".ttf");
        // Four bytes hold no glyphs, so this passes only while Find goes by the file's existence
        // and doesn't load it.
        File.WriteAllBytes(file, new byte[] { 0, 1, 0, 0 });
        try
        {
            Assert.Equal(Path.GetFullPath(file), UiFonts.Find(file, out _));
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void A_missing_font_is_named_and_the_search_goes_on()
    {
        var found = UiFonts.Find("/nowhere/Quiver-Missing.ttf", out var note);
        Assert.Contains("/nowhere/Quiver-Missing.ttf", note);
        // with DejaVu on the machine the search ends there; without, the built-in font is used
        if (found is not null) Assert.Contains("DejaVuSans-Bold", Path.GetFileName(found));
    }

    [Theory]
    [InlineData(12.4f, 12)]
    [InlineData(40f, 40)]
    [InlineData(57f, 56)]
    [InlineData(140f, 144)]
    [InlineData(2f, 6)]
    [InlineData(5000f, 320)]
    public void Sizes_are_shared_in_steps_that_keep_text_sharp(float px, int loaded)
    {
        // Rounding goes both ways, 57 down to 56 and 140 up to 144, while 2 and 5000 are held to 6
        // and 320.
        Assert.Equal(loaded, UiFonts.Quantise(px));
    }
}
