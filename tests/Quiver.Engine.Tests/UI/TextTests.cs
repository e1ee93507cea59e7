/*
 * Checks the text side of the UI: number formatting that ignores the machine's culture, line
 * breaking, automatic font size and the list of texts that can be read on screen. The formatting
 * tests switch the current culture to one with a decimal comma and put it back afterwards. The
 * layout tests use Mono, whose widths are simple character counts, so the expected breaks can be
 * worked out by hand.
 */
using System.Globalization;
using System.Numerics;
using Quiver.Engine.UI;

namespace Quiver.Engine.Tests.UI;

public class TextTests
{
    /// <summary>A culture that writes numbers the way a German machine does.</summary>
    private static CultureInfo GermanLike()
    {
        // The invariant culture is read-only, so a clone is changed. Building on it also keeps the
        // test independent of the culture data installed on the machine.
        var c = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        c.NumberFormat.NumberDecimalSeparator = ",";
        c.NumberFormat.NumberGroupSeparator = ".";
        c.NumberFormat.PercentDecimalSeparator = ",";
        c.NumberFormat.CurrencyDecimalSeparator = ",";
        return c;
    }

    [Theory]
    [InlineData("0.#", 2.5f, "2.5")]
    [InlineData("0.#", 2.04f, "2")]
    [InlineData("0.#", -1.24f, "-1.2")]
    [InlineData("0.#", 12345.67f, "12345.7")]
    public void Numbers_read_the_same_under_a_German_culture(string format, float value, string expected)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = GermanLike();
            // the machine's own formatting would use a comma here
            Assert.Contains(",", 2.5f.ToString("0.#"));
            Assert.Equal(expected, UiFormat.Number(value, format));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Theory]
    [InlineData("${0}", 1250.5f, "$1250.5")]
    [InlineData("${0}", 300, "$300")]
    [InlineData("%{0}", 45.5f, "%45.5")]
    [InlineData("Loading... %{0}", 100, "Loading... %100")]
    [InlineData("x{0}", 7, "x7")]
    [InlineData("{0}$", 1200, "1200$")]
    public void Composite_formats_use_the_invariant_culture(string format, object value, string expected)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = GermanLike();
            // The values arrive boxed as float or int, and both must come out with a point. The
            // same format is then sent through a Text component, which must give the same string.
            Assert.Equal(expected, UiFormat.Format(format, value));
            using var s = new UiScene();
            var t = UiScene.Child("Label", s.Canvas).AddComponent<Text>();
            t.SetFormat(format, value);
            Assert.Equal(expected, t.text);
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void Percent_rounds_half_away_from_zero()
    {
        // The input is a fraction: 0.455 is 45.5 percent, shown as 46 without decimals.
        Assert.Equal("46%", UiFormat.Percent(0.455f));
        Assert.Equal("0%", UiFormat.Percent(0f));
        Assert.Equal("100%", UiFormat.Percent(1f));
    }

    /// <summary>A measurer where every character is one unit wide per unit of size.</summary>
    private sealed class Mono : ITextMeasurer
    {
        /// <summary>
        /// At size 1 the width is the number of characters, so a limit of 10 means ten characters.
        /// The line height equals the font size.
        /// </summary>
        public float Measure(ReadOnlySpan<char> text, float fontSize) => text.Length * fontSize;
        public float LineHeight(float fontSize) => fontSize;
    }

    [Theory]
    [InlineData("NO ARROWS LEFT!", 10, new[] { "NO ARROWS", "LEFT!" })]
    [InlineData("NO ARROWS LEFT!", 20, new[] { "NO ARROWS LEFT!" })]
    [InlineData("MISSION\nCOMPLETED", 50, new[] { "MISSION", "COMPLETED" })]
    [InlineData("Piercingshot Reward", 8, new[] { "Piercing", "shot", "Reward" })]
    [InlineData("a  b", 1, new[] { "a", "b" })]
    [InlineData("line\n\nafter", 20, new[] { "line", "", "after" })]
    public void Text_wraps_at_spaces_and_splits_only_words_that_cannot_fit(string text, float width, string[] expected)
    {
        var lines = new List<TextLine>();
        // "NO ARROWS" is 9 wide and fits in 10, while the whole text needs 15. "Piercingshot"
        // needs 12 and cannot fit in 8 even alone, so it is cut after 8 characters, and "shot
        // Reward" at 11 is then broken at its space.
        TextLayout.Break(text, 1, width, wrap: true, new Mono(), lines);
        // A line is a start and a length within the source text, so the spaces dropped at a break
        // are simply left out of the ranges. A blank line between two newlines is kept with length
        // 0.
        Assert.Equal(expected, lines.Select(l => text.Substring(l.start, l.length)));
        Assert.All(lines, l => Assert.True(l.width <= width));
    }

    [Fact]
    public void Auto_size_shrinks_until_the_text_fits_its_box()
    {
        using var s = new UiScene();
        var t = UiScene.Child("Title", s.Canvas).AddComponent<Text>();
        t.text = "YOU KILL THE HOSTAGES!";
        t.fontSize = 10;
        t.minFontSize = 2;
        t.autoSize = true;
        var m = new Mono();
        // 22 characters on one line of 110 units: size 5 fits; the 50-high box is never the limit
        float size = t.FittingSize(m, 110, 50);
        // The exact size is left open. The checks ask that it stays between minFontSize and
        // fontSize, and that the lines broken at that size fit 110 across and 50 down.
        Assert.True(size <= 10 && size >= 2);
        var lines = t.GetLines(m, size, 110);
        Assert.All(lines, l => Assert.True(l.width <= 110));
        // Mono's line height is the font size, so the number of lines times the size is the height
        // of the text.
        Assert.True(lines.Count * size <= 50);
        t.autoSize = false;
        // With autoSize off the set font size comes back unchanged, whatever the box.
        Assert.Equal(10, t.FittingSize(m, 110, 50));
    }

    [Fact]
    public void Visible_texts_are_those_a_player_can_read()
    {
        using var s = new UiScene();
        var shown = s.Element("Shown", null, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 100)).gameObject.AddComponent<Text>();
        shown.text = "MISSION COMPLETED";
        var faded = s.Element("Faded", null, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 100));
        // The group sits on the same object as the text, and its alpha of 0 must be enough to hide
        // it although both are active and enabled.
        faded.gameObject.AddComponent<CanvasGroup>().alpha = 0;
        faded.gameObject.AddComponent<Text>().text = "Double Reward";
        var hiddenCanvas = s.NewCanvas("Hidden", 1);
        UiScene.Child("T", hiddenCanvas).AddComponent<Text>().text = "Loading... %0";
        // Disabling the canvas must hide the text under it, with no change to the text itself.
        hiddenCanvas.enabled = false;
        s.Host.Step();
        var list = new List<Text>();
        s.Ui.VisibleTexts(list);
        // The full list is compared, so a hidden text that slipped in would fail the test as
        // surely as a missing one.
        Assert.Equal(new[] { "MISSION COMPLETED" }, list.Select(t => t.text));
        Assert.True(s.Ui.IsTextShown("MISSION COMPLETED"));
        Assert.False(s.Ui.IsTextShown("Double Reward"));
    }
}
