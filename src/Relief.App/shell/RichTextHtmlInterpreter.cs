namespace Relief.Shell;

/// <summary>One entry of the interpreter's replacement table: an HTML tag as written without attributes
/// ("&lt;strong&gt;", "&lt;/strong&gt;") and the UI text markup that takes its place.</summary>
public sealed record Tag(string htmlTag, string richTextTag);

/// <summary>
/// Turns HTML (a rules page, a description) into the UI texts' own markup. The text is read as HTML is: runs of
/// white space, line feeds included, become one space; "&lt;br&gt;" and a backslash followed by "n" break the
/// line; paragraphs, headings and lists become spaced lines with bullets or numbers; entities are decoded;
/// "color" attributes and styles become colours; links become link markup whose addresses wait in
/// <see cref="links"/>, so no address ever enters the markup. Each start or end tag is first looked up in
/// <see cref="tags"/>, entry after entry (so an entry can rewrite what an earlier one produced). Script, style
/// and title contents are dropped; any other tag is dropped and its text kept; a "&lt;" that opens no tag, and a
/// tag cut off by the end of the text, stay as visible text. A "&lt;" of the text itself never reaches the
/// markup as one, so the source cannot smuggle markup in. One pass over the text.
/// </summary>
public sealed class RichTextHtmlInterpreter
{
    public string inputText = "";
    public string outputText = "";
    public Tag[] tags = DefaultTags();

    /// <summary>Links found by the last conversion, in order: their identifiers are the ones in the output.</summary>
    public List<LinkInfos> links = new();

    /// <summary>Address that relative links are read against; empty: relative links are not links.</summary>
    public string baseUrl = "";

    /// <summary>Colour of link texts, as UI markup reads it.</summary>
    public string linkColour = "#0B6FA4";

    /// <summary>The usual inline tags: bold, italic, underline under their HTML names.</summary>
    public static Tag[] DefaultTags()
    {
        var pairs = new (string html, string rich)[]
        {
            ("b", "b"), ("strong", "b"), ("i", "i"), ("em", "i"), ("cite", "i"), ("dfn", "i"), ("var", "i"),
            ("u", "u"), ("ins", "u"),
        };
        return pairs.SelectMany(p => new[]
        {
            new Tag($"<{p.html}>", $"<{p.rich}>"), new Tag($"</{p.html}>", $"</{p.rich}>"),
        }).ToArray();
    }

    public void Interpret() => outputText = Interpret(inputText);

    public string Interpret(string? text)
    {
        links.Clear();
        var converter = new HtmlToRichText(this, text ?? "");
        return converter.Run();
    }
}
