/*
 * Checks where glyphs land for a tiny font whose positions can be worked out by hand. The tests
 * set two routes to the same text side by side: a reused list against a fresh one, "\r\n" against
 * "\n", and words with a number against one whole string. Placed reduces each result to characters
 * and rectangles, so a comparison covers order, count and position.
 */
namespace Tinderblade.Platform.Tests.UI;

public class BitmapFontTests
{
    // Four-pixel cells, advances of 5; '?' stands in for what the font lacks.
    private static readonly BitmapFont Font = new("test", "/fonts/test.png", 8, 6, new[]
    {
        new BitmapFont.Glyph('a', new PixelRect(0, 0, 4, 6), 5),
        new BitmapFont.Glyph('b', new PixelRect(4, 0, 4, 6), 5),
        new BitmapFont.Glyph('?', new PixelRect(8, 0, 4, 6), 5),
        new BitmapFont.Glyph(' ', new PixelRect(12, 0, 0, 0), 3),
    });

    private static List<(char, Rect)> Placed(List<BitmapFont.PlacedGlyph> glyphs) => glyphs.Select(g => (g.Glyph.Char, g.Destination)).ToList();

    /// <summary>
    /// The first text is longer than the second and has more lines, so glyphs left over from it
    /// would show up in the kept list.
    /// </summary>
    [Fact]
    public void A_kept_list_holds_only_the_latest_text_laid_out_as_a_fresh_one()
    {
        var area = new Rect(10, 20, 100, 40);
        var kept = new List<BitmapFont.PlacedGlyph>();
        Font.Layout("ab ba\nbbbb\naaaa", area, TextAlignment.MiddleCenter, 2, kept);
        Font.Layout("ba", area, TextAlignment.MiddleCenter, 2, kept);
        // Two glyphs, 10 pixels apart at scale 2, centred: x from 10 + (100 - 20) / 2, y from 20 + (40 - 16) / 2.
        Assert.Equal(new[] { ('b', new Rect(50, 32, 8, 12)), ('a', new Rect(60, 32, 8, 12)) }, Placed(kept));
        Assert.Equal(Placed(kept), Placed(Font.Layout("ba", area, TextAlignment.MiddleCenter, 2)));
    }

    [Theory]
    [InlineData(TextAlignment.UpperLeft)]
    [InlineData(TextAlignment.LowerRight)]
    [InlineData(TextAlignment.MiddleCenter)]
    public void A_carriage_return_takes_no_room_and_makes_no_line(TextAlignment alignment)
    {
        // The font has no '\r', so a return handled like other missing characters would add a '?'
        // 5 wide. LowerRight and MiddleCenter would also shift if it only widened the line.
        var area = new Rect(0, 0, 80, 40);
        var windows = Font.Layout("ab\r\nb x", area, alignment, 1);
        Assert.Equal(Placed(Font.Layout("ab\nb x", area, alignment, 1)), Placed(windows));
        // The second line: 'b', a space, then the '?' for the 'x' the font lacks.
        Assert.Equal(new[] { 'a', 'b', 'b', '?' }, windows.Select(g => g.Glyph.Char));
        // Index 2 is the 'b' that opens the second line. One line break at scale 1 moves it down
        // by 8, where a break counted twice would give 16.
        Assert.Equal(8f, windows[2].Destination.Y - windows[0].Destination.Y);
    }

    [Fact]
    public void An_empty_text_places_nothing_and_empties_a_kept_list()
    {
        var kept = new List<BitmapFont.PlacedGlyph>();
        Font.Layout("ab", new Rect(0, 0, 50, 10), TextAlignment.UpperLeft, 1, kept);
        Font.Layout("", new Rect(0, 0, 50, 10), TextAlignment.UpperLeft, 1, kept);
        Assert.Empty(kept);
    }

    [Fact]
    public void A_label_set_from_words_and_a_number_reads_and_lays_out_as_the_same_text_set_whole()
    {
        // Neither label is in an engine; setting text and laying it out work without one.
        var label = new SceneObject("Coins").AddComponent<TextLabel>(l => { l.Font = Font; l.FontSize = 8; });
        var whole = new SceneObject("Whole").AddComponent<TextLabel>(l => { l.Font = Font; l.FontSize = 8; });
        var kept = new List<BitmapFont.PlacedGlyph>();
        // Longer, then shorter, then words only: nothing of an earlier number shows through.
        foreach (var (words, number) in new[] { ("ab ", 1234567890), ("b", -5), ("", 0), ("aa", int.MinValue), ("ba ", 7) })
        {
            label.SetText(words, number);
            // int.MinValue is in the list because its positive counterpart does not fit in an int,
            // so digits made by negating first would go wrong.
            var expected = words + number.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal(expected, label.Characters.ToString());
            Assert.False(label.IsEmpty);
            whole.Text = expected;
            label.Layout(null, kept);
            Assert.Equal(Placed(whole.Layout()), Placed(kept));
            if (number == 0) Assert.Equal(expected, label.Text); // asked for: made once, then kept
        }
        // Text was last read in the round with 0, so this also shows that the string kept then is
        // not handed out after later SetText calls.
        Assert.Equal("ba 7", label.Text);
        label.Text = "";
        Assert.True(label.IsEmpty);
    }
}
