/*
 * Turns a marked-up string into a flat list of styled characters plus the ids of its links. Parse
 * walks the string once: TryTag splits the tag at a '<', the switch updates depth counters and
 * stacks, and AddChar with Make stamps each character with the state at that moment. That state is
 * local to one call, and the colour-name table is only read. A tag with an unknown name or an
 * unusable value changes no state and comes out as ordinary characters.
 */
using System.Globalization;
using Relief.Engine.Core;

namespace Relief.Engine.UI;

/// <summary>One visible character of a text with the style the markup gave it.</summary>
internal readonly record struct StyledChar(int Codepoint, int Source, FontStyle Style, float Size, Color? Color,
    bool Underline, int Link)
{
    /// <summary>
    /// A line break is not a space here, so '\n' stays distinguishable from blanks; 0x3000 is the
    /// ideographic space.
    /// </summary>
    public bool IsSpace => Codepoint is ' ' or '\t' or 0x3000;
}

/// <summary>
/// The markup of UI texts: &lt;b&gt;, &lt;i&gt;, &lt;u&gt;, &lt;color=#RRGGBB|#RRGGBBAA|name&gt;,
/// &lt;size=N|N%|+N|-N&gt;, &lt;link="id"&gt; and &lt;br&gt;, each closed by its end tag (an unclosed tag runs to the
/// end). Anything else in angle brackets is shown as written. Between &lt;noparse&gt; and &lt;/noparse&gt; (or the
/// end) every character is shown as written, so a text can hold a literal tag.
/// </summary>
internal static class RichText
{
    private const string NoParseEnd = "</noparse>";
    /// <summary>
    /// Lookup ignores case. "green" is the half-bright shade, and Color.green itself is reached as
    /// "lime".
    /// </summary>
    private static readonly Dictionary<string, Color> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = Color.black, ["white"] = Color.white, ["red"] = Color.red, ["green"] = new(0, 0.5f, 0),
        ["lime"] = Color.green, ["blue"] = Color.blue, ["yellow"] = Color.yellow, ["cyan"] = Color.cyan,
        ["aqua"] = Color.cyan, ["magenta"] = Color.magenta, ["fuchsia"] = Color.magenta, ["grey"] = Color.grey,
        ["gray"] = Color.grey, ["orange"] = Color.FromBytes(255, 128, 0), ["purple"] = Color.FromBytes(160, 32, 240),
        ["brown"] = Color.FromBytes(165, 42, 42), ["navy"] = Color.FromBytes(0, 0, 128),
        ["teal"] = Color.FromBytes(0, 128, 128), ["silver"] = Color.FromBytes(192, 192, 192),
        ["maroon"] = Color.FromBytes(128, 0, 0), ["olive"] = Color.FromBytes(128, 128, 0),
        ["lightblue"] = Color.FromBytes(173, 216, 230), ["darkblue"] = Color.FromBytes(0, 0, 160),
    };

    /// <summary>
    /// Accepts the value with or without quotes; a name in the table wins before the HTML notation
    /// is tried.
    /// </summary>
    public static bool TryParseColor(string value, out Color color)
    {
        var v = value.Trim().Trim('"', '\'');
        if (Names.TryGetValue(v, out color)) return true;
        return Color.TryParseHtml(v, out color);
    }

    /// <summary>The visible characters of <paramref name="text"/> and the ids of its links in order.</summary>
    public static (List<StyledChar> chars, List<string> linkIds) Parse(string text, bool rich, FontStyle baseStyle,
        float baseSize)
    {
        var chars = new List<StyledChar>(text.Length);
        var links = new List<string>();
        // Depths rather than flags, so in <b>x<b>y</b>z</b> the z is still bold.
        int bold = 0, italic = 0, underline = 0;
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        var linkStack = new Stack<int>();
        var i = 0;
        while (i < text.Length)
        {
            var ch = text[i];
            // With rich off this test fails at once and the markup is copied out character by
            // character.
            if (rich && ch == '<' && TryTag(text, i, out var end, out var name, out var value, out var closing))
            {
                var known = true;
                switch (name)
                {
                    case "b": bold = Step(bold, closing); break;
                    case "i": italic = Step(italic, closing); break;
                    case "u": underline = Step(underline, closing); break;
                    case "br" when !closing:
                        chars.Add(Make('\n', i));
                        break;
                    case "color" when closing:
                        colors.TryPop(out _);
                        break;
                    // When the value does not parse, this case does not match and control reaches
                    // default, which shows the tag as written.
                    case "color" when TryParseColor(value, out var c):
                        colors.Push(c);
                        break;
                    case "size" when closing:
                        sizes.TryPop(out _);
                        break;
                    // A percentage is taken of the base size, a signed value of the enclosing
                    // size: with base 14, <size=150%> gives 21 and <size=+4> inside it gives 25.
                    case "size" when TrySize(value, sizes.Count > 0 ? sizes.Peek() : baseSize, baseSize, out var s):
                        sizes.Push(s);
                        break;
                    case "link" when closing:
                        linkStack.TryPop(out _);
                        break;
                    case "link":
                        links.Add(value.Trim().Trim('"', '\''));
                        // The stack holds indexes into links, which only grows, so closing an
                        // inner link returns to the outer one's index.
                        linkStack.Push(links.Count - 1);
                        break;
                    case "noparse" when !closing:
                        // Tags up to the end tag are never examined. The search may start at
                        // text.Length, where it finds nothing and the literal part is empty.
                        var stop = text.IndexOf(NoParseEnd, end + 1, StringComparison.OrdinalIgnoreCase);
                        var literalEnd = stop < 0 ? text.Length : stop;
                        AddLiteral(end + 1, literalEnd);
                        i = stop < 0 ? text.Length : stop + NoParseEnd.Length;
                        continue;
                    default:
                        known = false;
                        break;
                }
                if (known)
                {
                    i = end + 1;
                    continue;
                }
            }
            // Only the '<' is consumed, so the characters after it are scanned afresh and may
            // begin a valid tag.
            i = AddChar(i);
        }
        return (chars, links);

        int AddChar(int at)
        {
            var cp = (int)text[at];
            // Taken before a surrogate pair advances the index, so Source points at the pair's
            // first half.
            var start = at;
            if (char.IsHighSurrogate(text[at]) && at + 1 < text.Length && char.IsLowSurrogate(text[at + 1]))
                cp = char.ConvertToUtf32(text[at], text[++at]);
            // Dropping '\r' makes "\r\n" a single line break.
            if (cp != '\r') chars.Add(Make(cp, start));
            return at + 1;
        }

        void AddLiteral(int from, int to)
        {
            while (from < to) from = AddChar(from);
        }

        StyledChar Make(int cp, int source)
        {
            // Tags only add to the base style: </b> cannot make a bold base regular.
            var b = bold > 0 || baseStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
            var it = italic > 0 || baseStyle is FontStyle.Italic or FontStyle.BoldAndItalic;
            var style = b ? it ? FontStyle.BoldAndItalic : FontStyle.Bold : it ? FontStyle.Italic : FontStyle.Normal;
            // Without an open tag the size is the base size, the colour null and the link -1.
            return new StyledChar(cp, source, style, sizes.Count > 0 ? sizes.Peek() : baseSize,
                colors.Count > 0 ? colors.Peek() : null, underline > 0, linkStack.Count > 0 ? linkStack.Peek() : -1);
        }
    }

    /// <summary>
    /// Clamped at zero, so a stray end tag does not cancel the next start tag.
    /// </summary>
    private static int Step(int depth, bool closing) => closing ? Math.Max(0, depth - 1) : depth + 1;

    private static bool TryTag(string text, int at, out int end, out string name, out string value, out bool closing)
    {
        name = value = "";
        closing = false;
        end = text.IndexOf('>', at + 1);
        if (end < 0) return false;
        var inner = text.AsSpan(at + 1, end - at - 1).Trim();
        // In "a < <b>x" the first '<' would reach to the '>' of <b>; refusing an inner '<' keeps
        // it as text and leaves <b> to be read next.
        if (inner.Length == 0 || inner.Contains('<')) return false;
        if (inner[0] == '/')
        {
            closing = true;
            inner = inner[1..].Trim();
        }
        // Lets <br/> read as br.
        if (inner.Length > 0 && inner[^1] == '/') inner = inner[..^1].Trim();
        // Splits at the first '=', so a link id may itself contain one.
        var eq = inner.IndexOf('=');
        name = (eq < 0 ? inner : inner[..eq]).Trim().ToString().ToLowerInvariant();
        value = eq < 0 ? "" : inner[(eq + 1)..].Trim().ToString();
        // "</>" and "<=x>" have no name and are not tags.
        return name.Length > 0;
    }

    private static bool TrySize(string value, float current, float baseSize, out float size)
    {
        var v = value.Trim().Trim('"', '\'');
        size = 0;
        if (v.EndsWith('%'))
        {
            if (!float.TryParse(v[..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out var pct)) return false;
            size = baseSize * pct / 100f;
        }
        else if (v.StartsWith('+') || v.StartsWith('-'))
        {
            if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)) return false;
            size = current + d;
        }
        else
        {
            if (v.EndsWith("px", StringComparison.OrdinalIgnoreCase)) v = v[..^2];
            if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out size)) return false;
        }
        // A result of zero or less is refused: <size=-20> inside size 14 gives -6, so the tag is
        // shown as written.
        return size > 0;
    }
}
