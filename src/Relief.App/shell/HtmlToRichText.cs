/*
 * Turns an HTML text into the rich-text markup the UI draws and collects its links on the way. Run
 * walks the source by index and hands each "<" to Markup and each "&" to Entity; both return an
 * index past where they began, so the walk ends. Markup passes tags to StartTag or EndTag, which
 * ask the owner's replacement table before the built-in rules. Visible characters go through Emit,
 * while white space and block gaps wait in pending fields until one follows. The writer's fields
 * are not reset between runs, so an instance is for one call of Run.
 */
using System.Globalization;
using System.Text;
using Relief.Engine.Core;
using Relief.Engine.Platform;

namespace Relief.Shell;

/// <summary>
/// One conversion of <see cref="RichTextHtmlInterpreter"/>: a tokenizer that only moves forward (a tag cut off by
/// the end of the text is given back as text, never scanned again) and a writer that spaces blocks, collapses
/// white space and keeps the output's markup balanced.
/// </summary>
internal sealed class HtmlToRichText
{
    private const char Nbsp = '\u00A0';
    /// <summary>
    /// A bare "&lt;" in the output would start a tag for the UI, so a literal one is wrapped to be
    /// shown as it is.
    /// </summary>
    private const string LiteralLt = "<noparse><</noparse>";

    // Blank lines a block asks for around itself: 2 is a paragraph gap, 1 a new line.
    private static readonly Dictionary<string, int> Blocks = new(StringComparer.Ordinal)
    {
        ["p"] = 2, ["blockquote"] = 2, ["pre"] = 2, ["table"] = 2, ["figure"] = 2, ["hr"] = 2, ["dl"] = 2,
        ["h1"] = 2, ["h2"] = 2, ["h3"] = 2, ["h4"] = 2, ["h5"] = 2, ["h6"] = 2,
        ["div"] = 1, ["section"] = 1, ["article"] = 1, ["header"] = 1, ["footer"] = 1, ["main"] = 1, ["nav"] = 1,
        ["aside"] = 1, ["address"] = 1, ["center"] = 1, ["form"] = 1, ["tr"] = 1, ["dt"] = 1, ["dd"] = 1,
        ["li"] = 1, ["body"] = 1, ["html"] = 1, ["caption"] = 1, ["details"] = 1, ["summary"] = 1,
    };

    private static readonly Dictionary<string, string> HeadingSizes = new(StringComparer.Ordinal)
    {
        ["h1"] = "<size=150%>", ["h2"] = "<size=130%>", ["h3"] = "<size=115%>",
    };

    // Elements whose content is never text to show.
    private static readonly HashSet<string> Dropped = new(StringComparer.Ordinal)
        { "script", "style", "title", "template", "textarea", "iframe", "object", "svg", "math", "noembed" };

    // Tag names a page is made of, so that reading one allocates nothing.
    private static readonly Dictionary<string, string> KnownNames = new[]
    {
        "a", "b", "i", "u", "p", "br", "em", "strong", "span", "font", "div", "ul", "ol", "li", "h1", "h2", "h3", "h4",
        "h5", "h6", "html", "head", "body", "title", "meta", "link", "style", "script", "img", "table", "tr", "td", "th",
        "tbody", "thead", "sup", "sub", "small", "big", "hr", "section", "article", "header", "footer", "main", "nav",
        "blockquote", "pre", "code", "cite", "ins", "del", "s", "mark", "abbr", "label", "dl", "dt", "dd", "center",
    }.ToDictionary(n => n, StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Finds a name from a slice of the source, ignoring case, and gives back the lower-case
    /// string. The ordinal tables and the switches on tag names rely on that lower case.
    /// </summary>
    private static readonly Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> Names =
        KnownNames.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>
    /// Shared by all conversions, which may run at the same time, so reads and writes both take its
    /// lock. Ordinal, because entity names differ by case: &amp;Eacute; is not &amp;eacute;.
    /// </summary>
    private static readonly Dictionary<string, string> EntityCache = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> Entities =
        EntityCache.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>
    /// Supplies the replacement table, the link colour and the base address; its links list is
    /// appended to.
    /// </summary>
    private readonly RichTextHtmlInterpreter owner;
    private readonly string src;
    private readonly StringBuilder output;
    /// <summary>
    /// The markup still to be closed, outermost first, each entry with the name of the element that
    /// opened it.
    /// </summary>
    private readonly List<(string name, string close)> open = new();
    /// <summary>
    /// The lists around the current point, innermost last; count is the number last written in an
    /// ordered one.
    /// </summary>
    private readonly List<(bool ordered, int count)> lists = new();
    // The table's answer for each tag name met so far: a page repeats few names many times.
    private readonly Dictionary<string, string?> openAnswers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string?> closeAnswers = new(StringComparer.Ordinal);
    /// <summary>
    /// Newlines owed before the next visible character. Block raises it, Flush pays it.
    /// </summary>
    private int pendingBreaks;
    private bool pendingSpace;
    /// <summary>
    /// Something has been written, so a gap or space now separates two things; until then both are
    /// dropped, and the result does not begin with blank lines from an opening block.
    /// </summary>
    private bool hasText;
    /// <summary>
    /// Newlines written since the last visible character; they count towards a gap that a block
    /// asks for.
    /// </summary>
    private int newlinesAtEnd;
    /// <summary>
    /// Index in open of the current link's entry, or -1 outside a link.
    /// </summary>
    private int linkDepth = -1;

    // Attributes of the tag being read that a conversion uses.
    private string? href, colourAttr, style, startAttr;

    /// <summary>
    /// Emit held as one delegate, so that decoding an entity in the text does not allocate a new
    /// one each time.
    /// </summary>
    private readonly Action<char> emitText;

    public HtmlToRichText(RichTextHtmlInterpreter owner, string text)
    {
        emitText = Emit;
        this.owner = owner;
        src = text;
        output = new StringBuilder(text.Length + 16);
    }

    public string Run()
    {
        var i = 0;
        while (i < src.Length)
        {
            var c = src[i];
            if (c == '<') i = Markup(i);
            else if (c == '&') i = Entity(i, emitText);
            else if (c == '\\' && i + 1 < src.Length && src[i + 1] == 'n')
            {
                // A backslash followed by the letter n, two characters in the source, counts as a
                // br tag.
                LineBreak();
                i += 2;
            }
            else
            {
                Emit(c);
                i++;
            }
        }
        // What is still open is closed innermost first. A pending gap or space is not flushed
        // here, so a closing p at the end leaves no blank lines.
        for (var k = open.Count - 1; k >= 0; k--) output.Append(open[k].close);
        return output.ToString();
    }

    // ── Writer ────────────────────────────────────────────────────────────────────────────────────────────

    private void Emit(char c)
    {
        // A run of these becomes at most one space, source line ends included. The no-break space
        // is not among them, so two &nbsp; in a row both reach the output.
        if (c is ' ' or '\t' or '\n' or '\r' or '\f')
        {
            pendingSpace = true;
            return;
        }
        // Other control characters vanish before Flush, so they neither use up a waiting gap nor
        // count as text.
        if (char.IsControl(c)) return;
        Flush();
        if (c == '<') output.Append(LiteralLt);
        else output.Append(c);
        hasText = true;
        newlinesAtEnd = 0;
    }

    /// <summary>Writes the line breaks or the space that wait before the next visible character.</summary>
    private void Flush()
    {
        if (pendingBreaks > 0 && hasText)
        {
            // Only the missing newlines are added: after one br (newlinesAtEnd 1), a paragraph gap
            // of 2 writes one more, not two.
            for (var k = newlinesAtEnd; k < pendingBreaks; k++) output.Append('\n');
            // Keeps the larger number: three br tags before a paragraph already exceed its gap of
            // 2, and the count stays 3.
            newlinesAtEnd = Math.Max(newlinesAtEnd, pendingBreaks);
        }
        else if (pendingSpace && hasText && newlinesAtEnd == 0 && pendingBreaks == 0) output.Append(' ');
        pendingBreaks = 0;
        pendingSpace = false;
    }

    private void LineBreak()
    {
        // Settles the waiting gap first, so the break adds to it: a br straight after a closing p
        // gives three newlines.
        Flush();
        output.Append('\n');
        newlinesAtEnd++;
        hasText = true;
    }

    private void Block(int gap)
    {
        // Gaps that meet merge into the largest instead of adding up: a closing p followed by an
        // opening p asks for 2 twice and gets 2.
        pendingBreaks = Math.Max(pendingBreaks, gap);
        pendingSpace = false;
    }

    /// <summary>Opening markup: a space waiting before it is written first, so it does not join the styled run.</summary>
    private void OpenMarkup(string markup)
    {
        if (markup.Length == 0) return;
        // Waiting breaks are left alone here; they come out with the next visible character, after
        // this markup.
        if (pendingSpace && pendingBreaks == 0 && hasText && newlinesAtEnd == 0)
        {
            output.Append(' ');
            pendingSpace = false;
        }
        output.Append(markup);
    }

    private void Push(string name, string openMarkup, string close)
    {
        OpenMarkup(openMarkup);
        if (close.Length > 0) open.Add((name, close));
    }

    /// <summary>Closes the innermost open <paramref name="name"/> and everything opened inside it.</summary>
    private void Pop(string name)
    {
        // Entries opened later sit inside the one found, so they are closed first to keep the
        // nesting right: an h1 ending while a font colour is open writes the colour's close, then
        // the heading's. A waiting space is not flushed, so it lands after the closing markup.
        var at = open.Count - 1;
        while (at >= 0 && open[at].name != name) at--;
        // An end tag with no entry on the stack writes no closing markup, such as a font already
        // closed along with its heading.
        if (at < 0) return;
        for (var k = open.Count - 1; k >= at; k--) output.Append(open[k].close);
        open.RemoveRange(at, open.Count - at);
        // If the link's entry was among those removed, its index now lies past the end of the
        // stack.
        if (linkDepth >= open.Count) linkDepth = -1;
    }

    // ── Tokenizer ─────────────────────────────────────────────────────────────────────────────────────────

    /// <summary>At a "&lt;": reads a tag, comment or declaration and returns the index after it.</summary>
    private int Markup(int at)
    {
        var next = at + 1 < src.Length ? src[at + 1] : '\0';
        if (next == '!' || next == '?') return Declaration(at);
        var closing = next == '/';
        var nameStart = closing ? at + 2 : at + 1;
        // Without a letter after "<" or "</" this is no tag: in "1 < 2" the sign is written as
        // text and reading goes on right behind it.
        if (nameStart >= src.Length || !char.IsAsciiLetter(src[nameStart]))
        {
            Emit('<');
            return at + 1;
        }
        var p = nameStart;
        while (p < src.Length && !IsTagSpace(src[p]) && src[p] != '/' && src[p] != '>') p++;
        var nameSpan = src.AsSpan(nameStart, p - nameStart);
        var name = Names.TryGetValue(nameSpan, out var known) ? known : nameSpan.ToString().ToLowerInvariant();
        // These are fields, so they are cleared for each tag; otherwise an anchor without an
        // address would take over the previous one's.
        href = colourAttr = style = startAttr = null;
        var end = Attributes(p, !closing);
        if (end < 0)
        {
            // Cut off by the end of the text: what looked like a tag is text.
            for (var k = at; k < src.Length; k++) Emit(src[k]);
            return src.Length;
        }
        // End tags are tested first, so a stray closing script tag skips nothing. A dropped
        // element's start tag does not reach StartTag, so the replacement table has no say in it.
        if (closing) EndTag(name);
        else if (Dropped.Contains(name)) return SkipContent(name, end + 1);
        else StartTag(name);
        return end + 1;
    }

    /// <summary>Reads attributes from <paramref name="p"/>; returns the index of the tag's "&gt;", or -1 at the end of the text.</summary>
    private int Attributes(int p, bool keep)
    {
        while (true)
        {
            while (p < src.Length && (IsTagSpace(src[p]) || src[p] == '/')) p++;
            if (p >= src.Length) return -1;
            if (src[p] == '>') return p;
            var nameStart = p;
            // Takes the first character whatever it is, so a stray "=" or quote still moves the
            // reading forward and the loop cannot stall.
            p++;
            while (p < src.Length && !IsTagSpace(src[p]) && src[p] is not ('/' or '>' or '=')) p++;
            var attrName = src.AsSpan(nameStart, p - nameStart);
            while (p < src.Length && IsTagSpace(src[p])) p++;
            if (p >= src.Length) return -1;
            // An attribute without a value: p already stands on the next attribute, a slash or the
            // end of the tag.
            if (src[p] != '=') continue;
            p++;
            while (p < src.Length && IsTagSpace(src[p])) p++;
            if (p >= src.Length) return -1;
            int valueStart, valueEnd;
            if (src[p] is '"' or '\'')
            {
                // A quoted value may contain ">", so only the same quote ends it. If that quote is
                // missing the tag counts as cut off, and Markup writes the rest of the source as
                // text.
                var close = src.IndexOf(src[p], p + 1);
                if (close < 0) return -1;
                valueStart = p + 1;
                valueEnd = close;
                p = close + 1;
            }
            else
            {
                // An unquoted value ends at white space or ">" but not at a slash, so href=a/b
                // keeps its whole path.
                valueStart = p;
                while (p < src.Length && !IsTagSpace(src[p]) && src[p] != '>') p++;
                valueEnd = p;
            }
            if (keep) Keep(attrName, valueStart, valueEnd);
        }
    }

    private void Keep(ReadOnlySpan<char> name, int from, int to)
    {
        if (name.Equals("href", StringComparison.OrdinalIgnoreCase)) href = Decode(from, to);
        else if (name.Equals("color", StringComparison.OrdinalIgnoreCase)) colourAttr = Decode(from, to);
        else if (name.Equals("style", StringComparison.OrdinalIgnoreCase)) style = Decode(from, to);
        else if (name.Equals("start", StringComparison.OrdinalIgnoreCase)) startAttr = Decode(from, to);
    }

    /// <summary>An attribute value with its entities decoded.</summary>
    private string Decode(int from, int to)
    {
        var value = src.AsSpan(from, to - from);
        if (!value.Contains('&')) return value.ToString();
        var sb = new StringBuilder(to - from);
        var i = from;
        while (i < to)
        {
            // Entity reads from the whole source, yet cannot run past the value: what follows is a
            // quote, white space, ">" or the end of the text, and none of these can continue an
            // entity.
            if (src[i] == '&') i = Entity(i, ch => sb.Append(ch));
            else sb.Append(src[i++]);
        }
        return sb.ToString();
    }

    /// <summary>Comments, the doctype and processing instructions: dropped, up to their end or the text's.</summary>
    private int Declaration(int at)
    {
        if (string.CompareOrdinal(src, at, "<!--", 0, 4) == 0)
        {
            // A comment may contain ">", so it ends at its own marker; other declarations end at
            // the first ">".
            var close = src.IndexOf("-->", at + 4, StringComparison.Ordinal);
            return close < 0 ? src.Length : close + 3;
        }
        var gt = src.IndexOf('>', at + 2);
        return gt < 0 ? src.Length : gt + 1;
    }

    /// <summary>Skips the content of a dropped element up to its end tag (or the end of the text).</summary>
    private int SkipContent(string name, int from)
    {
        var p = from;
        while (true)
        {
            // Searches the raw text without reading tags or quotes inside, so a "<" in a script
            // has no effect.
            var close = src.IndexOf("</" + name, p, StringComparison.OrdinalIgnoreCase);
            if (close < 0) return src.Length;
            var after = close + 2 + name.Length;
            if (after >= src.Length) return src.Length;
            // The name must end here: while a title is skipped, "</titles>" does not close it and
            // the search goes on behind it.
            if (IsTagSpace(src[after]) || src[after] is '/' or '>')
            {
                var gt = src.IndexOf('>', after);
                return gt < 0 ? src.Length : gt + 1;
            }
            p = after;
        }
    }

    private static bool IsTagSpace(char c) => c is ' ' or '\t' or '\n' or '\r' or '\f';

    /// <summary>At a "&amp;": hands the decoded character(s) to <paramref name="emit"/> and returns the index after
    /// the entity; an unknown or unfinished one is the ampersand itself.</summary>
    private int Entity(int at, Action<char> emit)
    {
        var p = at + 1;
        if (p < src.Length && src[p] == '#')
        {
            p++;
            var hex = p < src.Length && src[p] is 'x' or 'X';
            if (hex) p++;
            // At most eight digits are read, so a decimal number fits an int. Eight hexadecimal
            // digits can come out negative, which the range test below turns into the replacement
            // character.
            var digitsStart = p;
            while (p < src.Length && p - digitsStart < 8 && (hex ? char.IsAsciiHexDigit(src[p]) : char.IsAsciiDigit(src[p]))) p++;
            if (p > digitsStart && int.TryParse(src.AsSpan(digitsStart, p - digitsStart),
                    hex ? NumberStyles.AllowHexSpecifier : NumberStyles.None, CultureInfo.InvariantCulture, out var code))
            {
                // The semicolon is optional after a number: "&#65 b" gives "A b".
                if (p < src.Length && src[p] == ';') p++;
                // Zero, surrogates and numbers above 0x10FFFF become U+FFFD; ConvertFromUtf32
                // throws on the last two. A code above 0xFFFF yields two chars, emitted one after
                // the other.
                var valid = code is > 0 and <= 0x10FFFF && code is < 0xD800 or > 0xDFFF;
                foreach (var ch in char.ConvertFromUtf32(valid ? code : 0xFFFD)) emit(ch);
                return p;
            }
            emit('&');
            return at + 1;
        }
        while (p < src.Length && p - at <= 32 && char.IsAsciiLetterOrDigit(src[p])) p++;
        // A named entity needs a name of 1 to 32 letters or digits and its semicolon, so "AT&T"
        // stays as written. On failure the ampersand alone is consumed and what follows is read as
        // ordinary text.
        if (p > at + 1 && p < src.Length && src[p] == ';')
        {
            var entity = src.AsSpan(at, p + 1 - at);
            if (NamedEntity(entity) is { } decoded)
            {
                foreach (var ch in decoded) emit(ch);
                return p + 1;
            }
        }
        emit('&');
        return at + 1;
    }

    /// <summary>
    /// Looks in the shared cache, then lets WebUtility decode. Two threads may decode the same
    /// entity at once; both store the same text, so the second write changes nothing.
    /// </summary>
    private static string? NamedEntity(ReadOnlySpan<char> entity)
    {
        lock (EntityCache)
        {
            if (Entities.TryGetValue(entity, out var known)) return known;
        }
        var text = entity.ToString();
        var decoded = System.Net.WebUtility.HtmlDecode(text);
        // HtmlDecode gives an unknown entity back unchanged, which is how one is recognised.
        if (decoded == text) return null;
        // Only real entities are kept, so hostile text cannot grow the cache.
        lock (EntityCache) EntityCache[text] = decoded;
        return decoded;
    }

    // ── Elements ──────────────────────────────────────────────────────────────────────────────────────────

    /// <summary>The replacement table's answer for a tag, entry after entry; null when no entry applies.</summary>
    private string? FromTable(string name, bool closing)
    {
        var table = owner.tags;
        if (table.Length == 0) return null;
        var answers = closing ? closeAnswers : openAnswers;
        // Also finds a stored null, so the table is walked once per name and direction even when
        // no entry applies.
        if (answers.TryGetValue(name, out var answer)) return answer;
        answer = Replace(table, name, closing);
        answers[name] = answer;
        return answer;
    }

    private static string? Replace(Tag[] table, string name, bool closing)
    {
        // The comparison is exact and the name is lower case, so an entry must be written in lower
        // case and without attributes to match.
        var current = closing ? "</" + name + ">" : "<" + name + ">";
        var matched = false;
        foreach (var tag in table)
        {
            if (tag is null || tag.htmlTag != current) continue;
            // The result is what later entries are compared with, so their order matters: b to
            // strong, then strong to i, turns b into i; the other way round it stops at strong. A
            // missing replacement becomes empty text, which removes the tag, unlike the null
            // returned for no match.
            current = tag.richTextTag ?? "";
            matched = true;
        }
        // A backslash-n that an entry writes breaks the line, as one in the source text does.
        return matched ? current.Replace("\\n", "\n", StringComparison.Ordinal) : null;
    }

    private void StartTag(string name)
    {
        var colour = Colour();
        // An entry in the table replaces the built-in handling altogether: one for "a" means no
        // link is registered, one for "p" means no gap. Its closing markup comes from the end
        // tag's own entry, so just the colour goes on the stack.
        if (FromTable(name, false) is { } markup)
        {
            OpenMarkup(markup);
            if (colour is not null) Push(name, $"<color={colour}>", "</color>");
            return;
        }
        switch (name)
        {
            case "br":
                LineBreak();
                return;
            case "ul" or "ol":
                // Asked before the list is added: an outermost list gets a paragraph gap, a nested
                // one a new line. EndTag asks after the removal, which gives the same answer.
                Block(lists.Count == 0 ? 2 : 1);
                var first = int.TryParse(startAttr, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? s : 1;
                // Stores one less than the first number because ListItem adds 1 before writing:
                // start="5" is kept as 4 and the first item shows 5.
                lists.Add((name == "ol", first - 1));
                break;
            case "li":
                ListItem();
                break;
            case "a":
                // Links do not nest, so a new anchor ends the one still open, even if it has no
                // usable address itself.
                if (linkDepth >= 0) Pop("a");
                if (LinkAddress() is { } address)
                {
                    // The id is the list's length before the add, so it matches the entry's index.
                    // Only the id goes into the markup; the address stays in the list, where its
                    // characters cannot disturb the tags.
                    var id = "lien" + owner.links.Count.ToString(CultureInfo.InvariantCulture);
                    owner.links.Add(new LinkInfos(id, address));
                    Push("a", $"<link=\"{id}\"><color={owner.linkColour}><u>", "</u></color></link>");
                    linkDepth = open.Count - 1;
                }
                break;
            default:
                if (Blocks.TryGetValue(name, out var gap)) Block(gap);
                if (name.Length == 2 && name[0] == 'h' && name[1] is >= '1' and <= '6')
                {
                    // h4 to h6 have no size and are just bold; joining the null adds nothing.
                    var size = HeadingSizes.GetValueOrDefault(name);
                    Push(name, "<b>" + size, (size is null ? "" : "</size>") + "</b>");
                }
                // A rule has no content and no end tag to close a colour, so none is opened for
                // it.
                if (name == "hr") return;
                break;
        }
        if (colour is not null) Push(name, $"<color={colour}>", "</color>");
    }

    private void EndTag(string name)
    {
        // Comes before the table's closing markup, because the colour was opened after, and so
        // inside, the table's opening markup.
        Pop(name);
        if (FromTable(name, true) is { } markup)
        {
            output.Append(markup);
            return;
        }
        switch (name)
        {
            case "ul" or "ol":
                // The test covers a closing list tag that has no list to end.
                if (lists.Count > 0) lists.RemoveAt(lists.Count - 1);
                Block(lists.Count == 0 ? 2 : 1);
                break;
            case "br":
                // "</br>" is read as a line break, as browsers do.
                LineBreak();
                break;
            default:
                if (Blocks.TryGetValue(name, out var gap)) Block(gap);
                break;
        }
    }

    private void ListItem()
    {
        Block(1);
        // An item outside any list counts as depth 1. Each further level adds four no-break
        // spaces, which Emit does not collapse: none at depth 1, eight at depth 3, and twenty from
        // depth 6 on.
        var depth = Math.Max(1, lists.Count);
        // Deeper lists stop indenting: the width of a line is not to be spent on indentation alone.
        for (var k = 1; k < Math.Min(depth, 6); k++)
        {
            Emit(Nbsp);
            Emit(Nbsp);
            Emit(Nbsp);
            Emit(Nbsp);
        }
        if (lists.Count > 0 && lists[^1].ordered)
        {
            var n = lists[^1].count + 1;
            // The tuple is a value, so the new number must be written back for the next item to
            // count on from it.
            lists[^1] = (true, n);
            foreach (var ch in n.ToString(CultureInfo.InvariantCulture)) Emit(ch);
            Emit('.');
        }
        else Emit(depth % 2 == 1 ? '•' : '–');
        Emit(Nbsp);
    }

    /// <summary>The address of the link being read, when the system may open it.</summary>
    private string? LinkAddress()
    {
        var value = href?.Trim();
        if (string.IsNullOrEmpty(value)) return null;
        // On Unix a value such as "/page" parses as an absolute file path, so a file result is
        // treated as relative and resolved against the owner's base address. Without a valid base
        // there is no link, and the anchor's text is shown plain.
        if (!Uri.TryCreate(value, UriKind.Absolute, out var absolute) || absolute.IsFile)
        {
            if (!Uri.TryCreate(owner.baseUrl, UriKind.Absolute, out var baseUri) ||
                !Uri.TryCreate(baseUri, value, out absolute)) return null;
        }
        return PlatformServices.IsOpenable(absolute.OriginalString, out var uri) ? uri.AbsoluteUri : null;
    }

    /// <summary>The tag's colour ("color" attribute or the style's "color"), as UI markup, or null.</summary>
    private string? Colour()
    {
        // A colour in the style replaces the attribute's, and the last such declaration counts. If
        // that one does not parse the result is null; the attribute is not tried again.
        var value = colourAttr;
        if (style is not null)
        {
            foreach (var declaration in style.Split(';'))
            {
                var colon = declaration.IndexOf(':');
                // The whole property name is compared, so "background-color" is not taken for the
                // text colour.
                if (colon > 0 && declaration.AsSpan(0, colon).Trim().Equals("color", StringComparison.OrdinalIgnoreCase))
                    value = declaration[(colon + 1)..].Replace("!important", "", StringComparison.OrdinalIgnoreCase);
            }
        }
        // The markup is built from the parsed colour, so the page's own text does not get into the
        // tag.
        return value is not null && ParseColour(value.Trim(), out var c) ? "#" + c.ToHtmlRGBA() : null;
    }

    private static bool ParseColour(string value, out Color colour)
    {
        colour = default;
        if (Color.TryParseHtml(value, out colour)) return true;
        if (!value.StartsWith("rgb", StringComparison.OrdinalIgnoreCase)) return false;
        var open = value.IndexOf('(');
        var close = value.IndexOf(')');
        // Also catches a missing closing bracket, whose index of -1 is below open.
        if (open < 0 || close < open) return false;
        // Splitting on all three signs accepts both "rgb(255, 0, 0)" and "rgb(255 0 0 / 50%)".
        var parts = value[(open + 1)..close].Split([',', ' ', '/'], StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length is < 3 or > 4) return false;
        // Alpha starts at 255, so a colour with three parts is opaque.
        Span<byte> bytes = [0, 0, 0, 255];
        for (var k = 0; k < parts.Length; k++)
        {
            var part = parts[k];
            var pct = part.EndsWith('%');
            if (!float.TryParse(pct ? part[..^1] : part, NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) return false;
            // Percentages map 100 to 255, a plain fourth part is a fraction from 0 to 1, and the
            // others are already bytes: an alpha of 0.5 gives 127.5, rounded to 128. The clamp
            // brings 300 down to 255.
            var scale = pct ? 2.55f : k == 3 ? 255f : 1f;
            bytes[k] = (byte)Math.Clamp(MathF.Round(v * scale), 0, 255);
        }
        colour = Color.FromBytes(bytes[0], bytes[1], bytes[2], bytes[3]);
        return true;
    }
}
