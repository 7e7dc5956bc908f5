/*
 * Tests rich text from markup to clicks: parsing tags, wrapping lines, measuring sizes, finding
 * glyphs and picking links. The link and wrapping tests go through a text element on the canvas,
 * where assigning the text and stepping a frame gives the links and layout that are then read. The
 * others call the parser, the layout builder or the font library directly. Link selections are
 * collected in one list by a listener added in the constructor.
 */
using System.Numerics;
using Relief.Engine.Core;
using Relief.Engine.UI;

namespace Relief.Engine.Tests.UI;

public class TextLinkTests : UiFixture
{
    private readonly Text _text;
    private readonly List<(string id, string text, int index)> _picked = new();

    public TextLinkTests()
    {
        _text = UIFactory.CreateText(Canvas.transform, "", 20, size: new Vector2(300, 200));
        // Anchored by its top-left corner, the element has its position there too, so text
        // coordinates run right and downwards (negative y) from that point.
        UIFactory.Anchor(_text.rectTransform, new Vector2(0, 1), new Vector2(0, 0));
        _text.onLinkSelection.AddListener((id, t, i) => _picked.Add((id, t, i)));
        Host.Step();
    }

    /// <summary>
    /// Link boxes are relative to the element's pivot, so adding its position gives a screen point.
    /// That holds only while the canvas is unscaled; with a scale factor the box would have to be
    /// multiplied first.
    /// </summary>
    private Vector2 CentreOf(Rect localBox) =>
        new(localBox.center.X + _text.rectTransform.position.X, localBox.center.Y + _text.rectTransform.position.Y);

    [Fact]
    public void A_link_wrapped_over_two_lines_is_hit_on_both_and_not_between_them()
    {
        // One link has a quoted id and the other a bare one, so both spellings are covered. The
        // first is too long for the 300-wide element and has to wrap.
        _text.text = "Lisez bien <link=\"cgu\">les conditions générales d'utilisation du service</link> puis <link=mail>écrivez</link>.";
        Host.Step();

        var cgu = _text.links[0];
        Assert.Equal("les conditions générales d'utilisation du service", cgu.text);
        // A wrapped link has a box for every line it touches. Without this check the test could
        // pass on a link that never wrapped.
        Assert.True(cgu.boxes.Count >= 2);
        foreach (var box in cgu.boxes)
        {
            Tap(CentreOf(box).X, CentreOf(box).Y);
        }
        var mail = _text.links[1];
        Tap(CentreOf(mail.boxes[0]).X, CentreOf(mail.boxes[0]).Y);
        // "Lisez" is not a link.
        var first = _text.Layout.Lines[0];
        // Aims 5 to the right of the left edge and half a line below the line's top, inside the
        // first word. Top is in local coordinates with y upwards, hence the subtraction.
        Tap(_text.rectTransform.position.X + 5, _text.rectTransform.position.Y + first.Top - first.Height / 2);

        // Whichever piece is tapped, the callback gets the whole link's text and index. The total
        // count then shows that the tap on plain text added nothing.
        Assert.All(_picked.Take(cgu.boxes.Count), p => Assert.Equal(("cgu", cgu.text, 0), p));
        Assert.Equal(("mail", "écrivez", 1), _picked[^1]);
        Assert.Equal(cgu.boxes.Count + 1, _picked.Count);
    }

    [Fact]
    public void Lines_wrap_at_spaces_within_the_width_and_break_at_line_feeds()
    {
        _text.text = "un deux trois quatre cinq six sept huit neuf dix onze douze\nfin";
        Host.Step();
        var layout = _text.Layout;

        Assert.True(layout.Lines.Count >= 3);
        foreach (var line in layout.Lines) Assert.True(line.Width <= 300.001f);
        var last = layout.Lines[^1];
        // A line holds no string of its own: First and Count mark its stretch of the shared Chars
        // list.
        Assert.Equal("fin", string.Concat(layout.Chars.Skip(last.First).Take(last.Count).Select(c => (char)c.Codepoint)));
        // Rejoining the wrapped lines proves that no word was split or lost. The trim is there
        // because a line may keep the space at which it was broken.
        var words = layout.Lines.SkipLast(1).Select(l =>
            string.Concat(layout.Chars.Skip(l.First).Take(l.Count).Select(c => (char)c.Codepoint)).Trim());
        Assert.Equal("un deux trois quatre cinq six sept huit neuf dix onze douze", string.Join(" ", words));
    }

    /// <summary>
    /// A null colour means the markup set none. Six hex digits get full alpha (FF), while eight
    /// keep their own, such as 80. In the split noparse row, the literal "&lt;" must not join with
    /// the following "b&gt;" to form a tag, and the real tag after x styles only y. An unclosed
    /// noparse runs to the end.
    /// </summary>
    public static TheoryData<string, string, FontStyle, string?> Markup => new()
    {
        // text, visible, style of the first character, colour of the first character
        { "<b>gras</b>", "gras", FontStyle.Bold, null },
        { "<i><b>x</b></i>", "x", FontStyle.BoldAndItalic, null },
        { "<color=#FF0000>r</color>", "r", FontStyle.Normal, "FF0000FF" },
        { "<color=#00FF0080>v</color>", "v", FontStyle.Normal, "00FF0080" },
        { "<color=red>r</color>", "r", FontStyle.Normal, "FF0000FF" },
        { "a<br>b", "a\nb", FontStyle.Normal, null },
        { "<inconnu>x", "<inconnu>x", FontStyle.Normal, null },
        { "1 < 2 > 0", "1 < 2 > 0", FontStyle.Normal, null },
        { "<noparse><b></noparse>x", "<b>x", FontStyle.Normal, null },
        { "<noparse><</noparse>b>x<b>y", "<b>xy", FontStyle.Normal, null },
        { "<noparse><color=red>r", "<color=red>r", FontStyle.Normal, null },
    };

    [Theory, MemberData(nameof(Markup))]
    public void Markup_sets_styles_and_unknown_tags_show_as_written(string text, string visible, FontStyle style,
        string? colour)
    {
        var (chars, _) = RichText.Parse(text, true, FontStyle.Normal, 20);
        // Characters are stored as code points, so they are turned back into strings in a way that
        // also works beyond the 16-bit range.
        Assert.Equal(visible, string.Concat(chars.Select(c => char.ConvertFromUtf32(c.Codepoint))));
        Assert.Equal(style, chars[0].Style);
        Assert.Equal(colour, chars[0].Color?.ToHtmlRGBA());
    }

    [Fact]
    public void Every_french_character_has_a_glyph_in_each_style()
    {
        const string french = "àâäçéèêëîïôöùûüÿæœÀÂÄÇÉÈÊËÎÏÔÖÙÛÜŸÆŒ«»’€";
        // Walks the enum itself, so a style added later is checked without touching this test.
        foreach (var style in Enum.GetValues<FontStyle>())
        {
            var font = FontLibrary.Get(style);
            Assert.NotNull(font.Path);
            Assert.All(french, ch => Assert.True(font.HasGlyph(ch), $"{ch} in {style}"));
        }
    }

    [Fact]
    public void Size_markup_makes_a_taller_line_and_measures_wider()
    {
        var small = TextLayout.Build("ab", new TextSettings(20, FontStyle.Normal, TextAnchor.UpperLeft, true,
            HorizontalWrapMode.Wrap, VerticalWrapMode.Overflow, 1), new Rect(0, 0, 500, 100));
        var big = TextLayout.Build("a<size=40>b</size>", new TextSettings(20, FontStyle.Normal, TextAnchor.UpperLeft,
            true, HorizontalWrapMode.Wrap, VerticalWrapMode.Overflow, 1), new Rect(0, 0, 500, 100));

        // The tallest character sets the line's height, and height grows in proportion to font
        // size: one character at 40 beside one at 20 doubles the line.
        Assert.Equal(2 * small.Lines[0].Height, big.Lines[0].Height, 3);
        Assert.True(big.PreferredWidth > small.PreferredWidth);
    }
}
