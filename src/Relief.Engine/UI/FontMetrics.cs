using System.Buffers.Binary;

namespace Relief.Engine.UI;

/// <summary>
/// Horizontal metrics of one font face, read from its TrueType file (head, hhea, hmtx and cmap tables), in
/// ems. Layout measures with these both headless and in the window, so wrapping and link hit boxes are the
/// same everywhere. Without a font file, <see cref="Fixed"/> gives every character the same width.
/// </summary>
public sealed class FontMetrics
{
    private const float FixedAdvance = 0.6f;
    private readonly float[] _advances;
    private readonly Func<int, int>? _glyphOf;
    private readonly Dictionary<int, float> _cache = new();

    /// <summary>Top of the tallest glyphs above the baseline, in ems (positive).</summary>
    public float Ascender { get; }

    /// <summary>Bottom of the deepest glyphs below the baseline, in ems (negative).</summary>
    public float Descender { get; }

    public float LineGap { get; }

    /// <summary>The font file these come from, or null for the fixed-width stand-in.</summary>
    public string? Path { get; }

    private FontMetrics(string? path, float ascender, float descender, float lineGap, float[] advances,
        Func<int, int>? glyphOf)
    {
        Path = path;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        _advances = advances;
        _glyphOf = glyphOf;
    }

    /// <summary>Same width for every character: the stand-in when no font file can be read.</summary>
    public static FontMetrics Fixed { get; } = new(null, 0.8f, -0.2f, 0f, [], null);

    /// <summary>Advance width of a character, in ems.</summary>
    public float Advance(int codepoint)
    {
        if (_glyphOf is null) return FixedAdvance;
        lock (_cache)
        {
            if (_cache.TryGetValue(codepoint, out var a)) return a;
            var glyph = _glyphOf(codepoint);
            a = _advances.Length == 0 ? FixedAdvance : _advances[Math.Min(glyph, _advances.Length - 1)];
            _cache[codepoint] = a;
            return a;
        }
    }

    /// <summary>Whether the font has a glyph of its own for the character (else it shows the missing glyph).</summary>
    public bool HasGlyph(int codepoint) => _glyphOf is null ? codepoint is >= 32 and < 127 : _glyphOf(codepoint) != 0;

    /// <summary>Width of a string in pixels at an em size of <paramref name="size"/>.</summary>
    public float Measure(string text, float size)
    {
        var w = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            var cp = char.IsHighSurrogate(text[i]) && i + 1 < text.Length ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
            w += Advance(cp);
        }
        return w * size;
    }

    /// <summary>Reads a TrueType file; null when it is missing or is not a font this reader understands.</summary>
    public static FontMetrics? Load(string path)
    {
        try
        {
            return File.Exists(path) ? Parse(path, File.ReadAllBytes(path)) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException
                                      or IndexOutOfRangeException or InvalidDataException)
        {
            return null;
        }
    }

    internal static FontMetrics? Parse(string? path, byte[] data)
    {
        var tables = ReadTableDirectory(data);
        if (!tables.TryGetValue("head", out var head) || !tables.TryGetValue("hhea", out var hhea) ||
            !tables.TryGetValue("hmtx", out var hmtx) || !tables.TryGetValue("cmap", out var cmap))
            return null;
        var unitsPerEm = U16(data, head + 18);
        if (unitsPerEm == 0) return null;
        float em = unitsPerEm;
        var ascender = I16(data, hhea + 4) / em;
        var descender = I16(data, hhea + 6) / em;
        var lineGap = I16(data, hhea + 8) / em;
        var metricCount = U16(data, hhea + 34);
        var advances = new float[metricCount];
        for (var i = 0; i < metricCount; i++) advances[i] = U16(data, hmtx + 4 * i) / em;
        var glyphOf = ReadCmap(data, cmap);
        return glyphOf is null ? null : new FontMetrics(path, ascender, descender, lineGap, advances, glyphOf);
    }

    private static Dictionary<string, int> ReadTableDirectory(byte[] data)
    {
        var count = U16(data, 4);
        var tables = new Dictionary<string, int>();
        for (var i = 0; i < count; i++)
        {
            var rec = 12 + 16 * i;
            var tag = System.Text.Encoding.ASCII.GetString(data, rec, 4);
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 8));
            if (offset < 0 || offset >= data.Length) throw new InvalidDataException($"table {tag} out of the file");
            tables[tag] = offset;
        }
        return tables;
    }

    /// <summary>Finds a Unicode subtable: format 12 (all planes) preferred, else format 4 (the BMP).</summary>
    private static Func<int, int>? ReadCmap(byte[] data, int cmap)
    {
        var count = U16(data, cmap + 2);
        int format4 = -1, format12 = -1;
        for (var i = 0; i < count; i++)
        {
            var rec = cmap + 4 + 8 * i;
            var platform = U16(data, rec);
            var encoding = U16(data, rec + 2);
            var sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 4));
            var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode || sub >= data.Length) continue;
            var format = U16(data, sub);
            if (format == 12) format12 = sub;
            else if (format == 4 && format4 < 0) format4 = sub;
        }
        if (format12 >= 0) return Format12(data, format12);
        if (format4 >= 0) return Format4(data, format4);
        return null;
    }

    private static Func<int, int> Format4(byte[] data, int sub)
    {
        var segs = U16(data, sub + 6) / 2;
        var ends = sub + 14;
        var starts = ends + 2 * segs + 2;
        var deltas = starts + 2 * segs;
        var rangeOffsets = deltas + 2 * segs;
        return cp =>
        {
            if (cp > 0xFFFF) return 0;
            for (var i = 0; i < segs; i++)
            {
                if (U16(data, ends + 2 * i) < cp) continue;
                var start = U16(data, starts + 2 * i);
                if (start > cp) return 0;
                var delta = I16(data, deltas + 2 * i);
                var ro = U16(data, rangeOffsets + 2 * i);
                if (ro == 0) return (cp + delta) & 0xFFFF;
                var at = rangeOffsets + 2 * i + ro + 2 * (cp - start);
                var g = U16(data, at);
                return g == 0 ? 0 : (g + delta) & 0xFFFF;
            }
            return 0;
        };
    }

    private static Func<int, int> Format12(byte[] data, int sub)
    {
        var groups = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(sub + 12));
        return cp =>
        {
            for (var i = 0; i < groups; i++)
            {
                var g = sub + 16 + 12 * i;
                var start = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(g));
                var end = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(g + 4));
                if (cp < start) return 0;
                if (cp <= end) return (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(g + 8)) + (cp - start);
            }
            return 0;
        };
    }

    private static int U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at));
    private static int I16(byte[] d, int at) => BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(at));
}
