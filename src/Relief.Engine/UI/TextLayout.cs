/*
 * Turns a string into positioned lines, drawable runs and clickable link boxes. Build parses the
 * markup into styled characters, and Arrange then measures them, breaks lines, stacks the lines
 * downward from zero, drops those that do not fit, and shifts the rest into the area before runs
 * and links are built. That order matters, because runs and links read the final character
 * positions. Lines refer to characters by index into Chars, and LinkAt, CaretAt and IndexAt answer
 * queries from the same arrays. Y grows upward, so a line reaches from Top down to Top - Height.
 */
using System.Numerics;
using Relief.Engine.Core;

namespace Relief.Engine.UI;

/// <summary>A link of a laid-out text: its id, visible text, index among the text's links, and its boxes (one
/// per line it spans) in the text's local units.</summary>
public sealed record TextLink(string id, string text, int index, IReadOnlyList<Rect> boxes);

/// <summary>A stretch of one line drawn in one style.</summary>
internal readonly record struct GlyphRun(string Text, Vector2 Origin, float Size, FontStyle Style, Color? Color,
    bool Underline, float Width);

/// <summary>
/// A range of Chars with its geometry. The line feed that ends a line is not part of Count, and an
/// empty line has Count 0.
/// </summary>
internal sealed class TextLine
{
    public int First;
    public int Count;
    public float Top;
    public float Height;
    public float Baseline;
    public float Left;
    public float Width;
}

internal readonly record struct TextSettings(float Size, FontStyle Style, TextAnchor Alignment, bool Rich,
    HorizontalWrapMode Horizontal, VerticalWrapMode Vertical, float LineSpacing);

/// <summary>
/// Lines, glyph runs and link boxes of a text inside a rectangle. Lines break at explicit line feeds, and, when
/// wrapping, after the last space (or hyphen) that fits; a word longer than the line breaks between characters.
/// Trailing spaces do not count for alignment.
/// </summary>
internal sealed class TextLayout
{
    /// <summary>
    /// The characters left after parsing the markup; caret and line indices count these, not
    /// positions in the source string.
    /// </summary>
    public readonly List<StyledChar> Chars;
    public readonly List<TextLine> Lines = new();
    public readonly List<GlyphRun> Runs = new();
    public readonly List<TextLink> Links = new();
    /// <summary>Left edge of each visible character in local units (its line's offset included).</summary>
    public readonly float[] CharX;
    /// <summary>
    /// Width of each character, scaled by its own size; 0 for a line feed.
    /// </summary>
    public readonly float[] Advance;
    /// <summary>
    /// Widest line after breaking, without trailing spaces. With wrapping on it depends on the
    /// area's width, so a caller that wants the unwrapped width has to build with Overflow.
    /// </summary>
    public float PreferredWidth { get; private set; }
    /// <summary>
    /// Height of the whole stack, taken before truncation removes lines.
    /// </summary>
    public float PreferredHeight { get; private set; }

    private TextLayout(List<StyledChar> chars)
    {
        Chars = chars;
        CharX = new float[chars.Count];
        Advance = new float[chars.Count];
    }

    public static TextLayout Build(string text, TextSettings s, Rect area)
    {
        var (chars, linkIds) = RichText.Parse(text ?? "", s.Rich, s.Style, s.Size);
        var layout = new TextLayout(chars);
        layout.Arrange(s, area, linkIds);
        return layout;
    }

    private void Arrange(TextSettings s, Rect area, List<string> linkIds)
    {
        for (var i = 0; i < Chars.Count; i++)
        {
            var c = Chars[i];
            Advance[i] = c.Codepoint == '\n' ? 0 : FontLibrary.Get(c.Style).Advance(c.Codepoint) * c.Size;
        }
        var wrap = s.Horizontal == HorizontalWrapMode.Wrap;
        BreakLines(wrap, area.width);
        PreferredWidth = 0;
        foreach (var l in Lines) PreferredWidth = MathF.Max(PreferredWidth, LineWidth(l));

        // Font metrics are per unit of size, so they are multiplied by each line's size below.
        var em = FontLibrary.LineHeight;
        var asc = FontLibrary.Get(FontStyle.Normal).Ascender;
        var y = 0f;
        foreach (var l in Lines)
        {
            var size = s.Size;
            // The largest character sets the line's height; an empty line has none and takes the
            // base size, so blank lines still occupy space.
            if (l.Count > 0)
            {
                size = 0;
                for (var i = l.First; i < l.First + l.Count; i++) size = MathF.Max(size, Chars[i].Size);
            }
            l.Top = y;
            l.Height = size * em * s.LineSpacing;
            // Spacing beyond the natural height is split evenly above and below the glyphs: a
            // natural height of 20 with spacing 1.5 gives 30, and the baseline moves down by 5.
            l.Baseline = y - size * asc - (l.Height - size * em) / 2f;
            y -= l.Height;
        }
        PreferredHeight = -y;

        if (s.Vertical == VerticalWrapMode.Truncate)
        {
            // Keep the lines that fit, and always the first so that a too-small box still says something.
            var keep = 1;
            while (keep < Lines.Count && -(Lines[keep].Top - Lines[keep].Height) <= area.height + 0.01f) keep++;
            if (keep < Lines.Count) Lines.RemoveRange(keep, Lines.Count - keep);
        }
        // Measured again because truncation may have shortened the stack; alignment uses the lines
        // that remain.
        var used = Lines.Count == 0 ? 0 : -(Lines[^1].Top - Lines[^1].Height);
        var (hx, vy) = Factors(s.Alignment);
        // The free height is shared out by the vertical factor. For yMax 50, height 100 and 40
        // used, a factor of 0.5 puts the top at 20, leaving 30 above and below. Text taller than
        // the area makes the difference negative and spills over.
        var top = area.yMax - (area.height - used) * vy;
        foreach (var l in Lines)
        {
            l.Width = LineWidth(l);
            l.Left = area.x + (area.width - l.Width) * hx;
            l.Top += top;
            l.Baseline += top;
            var x = l.Left;
            // Positions are filled in for remaining lines only; characters of dropped lines and
            // line feeds keep 0 in CharX.
            for (var i = l.First; i < l.First + l.Count; i++)
            {
                CharX[i] = x;
                x += Advance[i];
            }
            BuildRuns(l);
        }
        BuildLinks(linkIds);
    }

    /// <summary>
    /// Relies on TextAnchor being numbered in rows of three, from the top row down and left to
    /// right: value 5 gives horizontal 1 (right) and vertical 0.5 (middle).
    /// </summary>
    private static (float h, float v) Factors(TextAnchor a) => ((int)a % 3 * 0.5f, (int)a / 3 * 0.5f);

    private void BreakLines(bool wrap, float width)
    {
        var start = 0;
        var x = 0f;
        // Index of the last character on the current line after which it may break, or -1 for
        // none.
        var lastBreak = -1;
        for (var i = 0; i < Chars.Count; i++)
        {
            var c = Chars[i];
            if (c.Codepoint == '\n')
            {
                AddLine(start, i - start);
                start = i + 1;
                x = 0;
                lastBreak = -1;
                continue;
            }
            // A space never starts a new line, so spaces may hang past the edge. The i > start
            // test leaves at least one character on each wrapped line, however narrow the width.
            if (wrap && !c.IsSpace && x + Advance[i] > width + 0.001f && i > start)
            {
                // With advances of 10 and width 45, "ab cd" overflows at d: the cut falls after
                // the space, c moves down too, and x restarts at 10. Without a break point the cut
                // is at i, inside the word.
                var cut = lastBreak >= start ? lastBreak + 1 : i;
                AddLine(start, cut - start);
                start = cut;
                x = 0;
                for (var k = start; k < i; k++) x += Advance[k];
                lastBreak = -1;
            }
            x += Advance[i];
            // A hyphen counts only after a non-space on the same line, so the sign in "-5" is not
            // parted from its number.
            if (c.IsSpace || (c.Codepoint == '-' && i > start && !Chars[i - 1].IsSpace)) lastBreak = i;
        }
        // Added even when nothing is left, so empty text has one line and a final line feed opens
        // an empty one.
        AddLine(start, Chars.Count - start);
    }

    private void AddLine(int first, int count) => Lines.Add(new TextLine { First = first, Count = count });

    private float LineWidth(TextLine l)
    {
        // Trailing spaces are skipped so that they do not shift centred or right-aligned text; a
        // line of spaces has width 0.
        var end = l.First + l.Count;
        while (end > l.First && (Chars[end - 1].IsSpace || Chars[end - 1].Codepoint == '\n')) end--;
        var w = 0f;
        for (var i = l.First; i < end; i++) w += Advance[i];
        return w;
    }

    private void BuildRuns(TextLine l)
    {
        var i = l.First;
        var end = l.First + l.Count;
        var sb = new System.Text.StringBuilder();
        while (i < end)
        {
            var c = Chars[i];
            var j = i;
            var w = 0f;
            sb.Clear();
            // Gathers neighbours of equal style into one run, so the painter needs only the first
            // character's position. The width includes trailing spaces, which an underline
            // therefore covers.
            while (j < end && Same(Chars[j], c))
            {
                if (Chars[j].Codepoint != '\n') sb.Append(char.ConvertFromUtf32(Chars[j].Codepoint));
                w += Advance[j];
                j++;
            }
            if (sb.Length > 0)
                Runs.Add(new GlyphRun(sb.ToString(), new Vector2(CharX[i], l.Baseline), c.Size, c.Style, c.Color,
                    c.Underline, w));
            i = j;
        }
    }

    /// <summary>
    /// The link is compared as well, so a run never crosses a link's border even if both sides look
    /// alike.
    /// </summary>
    private static bool Same(StyledChar a, StyledChar b) =>
        a.Style == b.Style && a.Size == b.Size && a.Color == b.Color && a.Underline == b.Underline && a.Link == b.Link;

    private void BuildLinks(List<string> ids)
    {
        for (var k = 0; k < ids.Count; k++)
        {
            // The text comes from all characters, including those in dropped lines, while boxes
            // come from remaining lines only. A link cut off entirely is still listed, without
            // boxes, so indices keep matching the ids.
            var text = new System.Text.StringBuilder();
            foreach (var c in Chars)
                if (c.Link == k) text.Append(char.ConvertFromUtf32(c.Codepoint));
            var boxes = new List<Rect>();
            foreach (var l in Lines)
            {
                float x0 = float.MaxValue, x1 = float.MinValue;
                for (var i = l.First; i < l.First + l.Count; i++)
                {
                    if (Chars[i].Link != k || Chars[i].Codepoint == '\n') continue;
                    x0 = MathF.Min(x0, CharX[i]);
                    x1 = MathF.Max(x1, CharX[i] + Advance[i]);
                }
                // The extremes keep their start values when the line has no character of this
                // link, so the test fails and no box is added.
                if (x1 > x0) boxes.Add(new Rect(x0, l.Top - l.Height, x1 - x0, l.Height));
            }
            Links.Add(new TextLink(ids[k], text.ToString(), k, boxes));
        }
    }

    /// <summary>The link under a local point, or null.</summary>
    public TextLink? LinkAt(Vector2 local)
    {
        foreach (var link in Links)
            foreach (var box in link.boxes)
                if (box.Contains(local)) return link;
        return null;
    }

    /// <summary>Where a caret before character <paramref name="index"/> stands: x, its line's top and height.</summary>
    public (float x, float top, float height) CaretAt(int index, float size, Rect area)
    {
        if (Lines.Count == 0) return (area.x, area.yMax, size * FontLibrary.LineHeight);
        foreach (var l in Lines)
            if (index >= l.First && index < l.First + l.Count)
                return (CharX[index], l.Top, l.Height);
        // An index that no line holds, such as the one after the last character, puts the caret at
        // the end of the last line.
        var final = Lines[^1];
        return (LineEnd(final), final.Top, final.Height);
    }

    /// <summary>
    /// Unlike LineWidth this counts trailing spaces, so the caret moves on as spaces are typed; an
    /// empty line gives its left edge.
    /// </summary>
    private float LineEnd(TextLine l)
    {
        var x = l.Left;
        for (var i = l.First; i < l.First + l.Count; i++)
            if (Chars[i].Codepoint != '\n') x = CharX[i] + Advance[i];
        return x;
    }

    /// <summary>The character index nearest to a local point, for placing a caret.</summary>
    public int IndexAt(Vector2 local)
    {
        if (Lines.Count == 0) return 0;
        var line = Lines[^1];
        foreach (var l in Lines)
            if (local.Y >= l.Top - l.Height) { line = l; break; }
        var end = line.First + line.Count;
        for (var i = line.First; i < end; i++)
        {
            if (Chars[i].Codepoint == '\n') return i;
            if (local.X < CharX[i] + Advance[i] / 2f) return i;
        }
        return end;
    }
}
