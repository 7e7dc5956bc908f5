/*
 * Checks the conversion of HTML into the UI's own rich text markup, and the list of links gathered
 * on the way. A table gives exact pairs of input and output; other tests feed the output to
 * RichText.Parse, the parser of the UI, to see what a reader would get. Random fragments and very
 * large inputs then check that malformed HTML neither throws nor smuggles in markup of its own.
 * Each conversion uses a new interpreter, except where a test applies one with its own tag table
 * or base address.
 */
using Relief.Engine.UI;
using Relief.Shell;

namespace Relief.App.Tests.Shell;

public sealed class RichTextHtmlInterpreterTests
{
    private const string Nb = "\u00A0";
    /// <summary>
    /// A literal "&lt;" is wrapped in noparse, so the UI parser shows it and does not take it for
    /// the start of a tag.
    /// </summary>
    private const string Lt = "<noparse><</noparse>";

    /// <summary>
    /// Each pair isolates one rule. For instance, a list starting at 3 with an unclosed first item
    /// still gives 3 and 4, an unfinished tag at the end is kept as text, and a link with a
    /// javascript or file address loses the link but keeps its words.
    /// </summary>
    public static TheoryData<string, string> Conversions => new()
    {
        // html, UI markup
        { "Bonjour\n  le \t monde", "Bonjour le monde" },
        { "a<br />b<br>c<BR/>d\\ne", "a\nb\nc\nd\ne" },
        { "<p>un</p>\n<p>deux</p>  <div>trois</div>", "un\n\ndeux\n\ntrois" },
        { "<strong>gras</strong> et <em>penché</em>, <u>souligné</u>", "<b>gras</b> et <i>penché</i>, <u>souligné</u>" },
        { "<h1>Titre</h1>texte", "<b><size=150%>Titre</size></b>\n\ntexte" },
        { "Liste :<ul><li>un</li><li>deux<ul><li>sous</li></ul></li></ul>fin",
            $"Liste :\n\n•{Nb}un\n•{Nb}deux\n{Nb}{Nb}{Nb}{Nb}–{Nb}sous\n\nfin" },
        { "<ol start=\"3\"><li>a<li>b</ol>", $"3.{Nb}a\n4.{Nb}b" },
        { "<font color=\"red\">r</font> <span style=\"font-weight:bold; color: #00f\">b</span> <span style='color:rgb(0,128,0)'>v</span>",
            "<color=#FF0000FF>r</color> <color=#0000FFFF>b</color> <color=#008000FF>v</color>" },
        { "<span style=\"color: javascript\">x</span><font color=ff0000>y</font>", "xy" },
        { "S&eacute;curit&#233; &amp; &#x263A; &laquo;&nbsp;oui&nbsp;&raquo; &bogus; &amp &#0;", "Sécurité & ☺ «\u00A0oui\u00A0» &bogus; &amp \uFFFD" },
        { "&lt;b&gt;pas gras&lt;/b&gt; &lt;color=red&gt;", $"{Lt}b>pas gras{Lt}/b> {Lt}color=red>" },
        { "1 < 2 et 3 <4", $"1 {Lt} 2 et 3 {Lt}4" },
        { "<script>document.write('<b>')</script>ok<style>p { color: red }</style><SCRIPT src=x></SCRIPT >!", "ok!" },
        { "<!DOCTYPE html><html><head><title>T</title><meta charset=utf-8></head><body><!-- note -->corps</body></html>", "corps" },
        { "<section data-x='a\"b' title=\"c'd\">gardé</section><inconnu>aussi</inconnu>", "gardé\naussi" },
        { "avant <b class=\"x", $"avant {Lt}b class=\"x" },
        { "<i>ouvert <a href=\"https://a.fr/\">lien", "<i>ouvert <link=\"lien0\"><color=#0B6FA4><u>lien</u></color></link>" },
        { "voir <a href=\"https://a.fr/\">ici</a>.", "voir <link=\"lien0\"><color=#0B6FA4><u>ici</u></color></link>." },
        { "<a href=\"javascript:alert(1)\">x</a><a href=\"file:///etc/passwd\">y</a><a>z</a>", "xyz" },
    };

    [Theory, MemberData(nameof(Conversions))]
    public void Html_becomes_ui_markup(string html, string markup) =>
        Assert.Equal(markup, new RichTextHtmlInterpreter().Interpret(html));

    [Fact]
    public void Links_keep_their_addresses_out_of_the_markup_and_never_nest()
    {
        // The base address serves relative links only: "lots.html#2" replaces the last segment,
        // "reglement.html", and gives ".../media/m/lots.html#2".
        var interpreter = new RichTextHtmlInterpreter { baseUrl = "http://127.0.0.1:5000/media/m/reglement.html" };
        var output = interpreter.Interpret(
            "<a href=\"https://a.fr/?q=&quot;x&quot;&amp;r=1\">A<a href='mailto:moi@x.fr'>B</a>C</a> " +
            "<a href=\"lots.html#2\">relatif</a> <a href=tel:+33123456789>tel</a> <a href=\"\">vide</a>");

        // Five anchors have an address that is not empty or a nested one, yet the empty href adds
        // no entry, so the ids run from lien0 to lien3. The decoded quotes are written as %22,
        // which keeps the address well formed.
        Assert.Equal(
        [
            new LinkInfos("lien0", "https://a.fr/?q=%22x%22&r=1"), new LinkInfos("lien1", "mailto:moi@x.fr"),
            new LinkInfos("lien2", "http://127.0.0.1:5000/media/m/lots.html#2"), new LinkInfos("lien3", "tel:+33123456789"),
        ], interpreter.links);
        // The ids found by the UI parser must match the list above in order, since an id is the
        // only tie between the visible text and its address.
        var (chars, ids) = RichText.Parse(output, true, FontStyle.Normal, 20);
        Assert.Equal(["lien0", "lien1", "lien2", "lien3"], ids);
        Assert.Equal("ABC relatif tel vide", Visible(chars));
        // B belongs to the second link only, C to none: the second <a> ended the first.
        Assert.Equal([0, 1, -1], chars.Take(3).Select(c => c.Link));
    }

    [Fact]
    public void Each_table_entry_applies_to_what_the_earlier_ones_produced()
    {
        // The first entry turns "<b>a<i>b" into "<i>a<i>b", then the second turns both tags into
        // "<b>". Reordering the table therefore changes the result.
        var swap = new RichTextHtmlInterpreter { tags = [new Tag("<b>", "<i>"), new Tag("<i>", "<b>")] };
        Assert.Equal("<b>a<b>b", swap.Interpret("<b>a<i>b"));
        // With an empty table no tag has a translation, so tags are removed and their text stays.
        var none = new RichTextHtmlInterpreter { tags = [] };
        Assert.Equal("gras", none.Interpret("<strong>gras</strong>"));
        // The replacement holds a backslash followed by the letter n, two characters, which must
        // come out as a real line break.
        var breaks = new RichTextHtmlInterpreter { tags = [new Tag("<hr>", "\\n——\\n")] };
        Assert.Equal("a\n——\nb", breaks.Interpret("a<hr>b"));
    }

    /// <summary>
    /// Whole tags, halves of tags, quotes and entities, mixed with the UI's own tags such as size,
    /// link and noparse. Joined at random they form unclosed, crossed and nested constructs that a
    /// hand-written list would miss.
    /// </summary>
    private static readonly string[] Pieces =
    [
        "<", ">", "/", "b", "a", " ", "\"", "'", "=", "&", ";", "lt", "#60", "\\n", "\n", "<b>", "</b>", "<i>", "<a href='https://x.fr/'>",
        "<a href=\"mailto:a@b.fr\">", "</a>", "<script>", "</script>", "<style>", "<!--", "-->", "<p>", "<li>", "<ul>", "</ul>",
        "<size=300>", "<link=\"evil\">", "<color=red>", "<noparse>", "</noparse>", "&lt;", "&#60;", "&gt;", "é", "<br/>",
        "<font color='#0f0'>", "</font>", "<span style=\"color:blue\">", "</span>", "<ol>", "</ol>", "<!DOCTYPE",
    ];

    [Fact]
    public void Broken_or_hostile_markup_never_throws_and_only_the_converters_markup_takes_effect()
    {
        // The fixed seed makes each run build the same 3000 inputs, of 1 to 39 pieces, so a
        // failure can be repeated.
        var random = new Random(21);
        for (var run = 0; run < 3000; run++)
        {
            var html = string.Concat(Enumerable.Range(0, random.Next(1, 40)).Select(_ => Pieces[random.Next(Pieces.Length)]));
            var interpreter = new RichTextHtmlInterpreter();
            var output = interpreter.Interpret(html);

            var (chars, ids) = RichText.Parse(output, true, FontStyle.Normal, 20);
            Assert.Equal(interpreter.links.Select(l => l.linkID), ids);
            // No piece is a heading, the one source of a size tag in the conversions above, so a
            // size other than 20 would mean that "<size=300>" from the source took effect.
            Assert.All(chars, c => Assert.Equal(20f, c.Size));
            Assert.All(interpreter.links, l => Assert.StartsWith(l.linkValue.StartsWith("mailto") ? "mailto:a@b.fr" : "https://x.fr/", l.linkValue));
            // Only the converter's colours: a "<color=red>" of the source text never colours anything.
            Assert.All(chars, c => Assert.Contains(c.Color?.ToHtmlRGBA(), new[] { null, "0B6FA4FF", "00FF00FF", "0000FFFF" }));
        }
    }

    [Fact]
    public void Long_and_deep_inputs_are_read_in_one_pass()
    {
        // Unclosed tags, an endless attribute, deep nesting and unfinished entities, up to about a
        // million characters. Work that grows with the square of the length would make this test
        // crawl, and recursion per level could exhaust the stack; no time limit is asserted.
        var cases = new[]
        {
            string.Concat(Enumerable.Repeat("<a<a", 250_000)),
            "<a href='" + new string('x', 1_000_000),
            string.Concat(Enumerable.Repeat("<ul><li>", 20_000)),
            string.Concat(Enumerable.Repeat("<b><i><font color=red>", 30_000)),
            string.Concat(Enumerable.Repeat("&amp", 250_000)),
        };
        foreach (var html in cases)
        {
            var output = new RichTextHtmlInterpreter().Interpret(html);
            var (chars, _) = RichText.Parse(output, true, FontStyle.Normal, 20);
            // The input of nested b, i and font tags contains no text, so it alone may give no
            // visible character.
            Assert.True(chars.Count > 0 || html.StartsWith("<b>"));
        }
    }

    /// <summary>
    /// Goes through the code point, so characters outside the basic plane become their surrogate
    /// pair.
    /// </summary>
    private static string Visible(IEnumerable<StyledChar> chars) => string.Concat(chars.Select(c => char.ConvertFromUtf32(c.Codepoint)));

    /// <summary>
    /// Overlapping matches count, because the search resumes one character after the last hit: "aa"
    /// is found twice in "aaa". The piece must not be empty, or the search would end up starting
    /// past the end of the text and throw.
    /// </summary>
    private static int Count(string text, string piece)
    {
        var n = 0;
        for (var at = text.IndexOf(piece, StringComparison.Ordinal); at >= 0; at = text.IndexOf(piece, at + 1, StringComparison.Ordinal)) n++;
        return n;
    }
}
