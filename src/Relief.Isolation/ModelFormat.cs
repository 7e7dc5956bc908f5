using System.Text;

namespace Relief.Isolation;

/// <summary>
/// Tells a model file's format from its first bytes, since cached models are always named ".fbx" whatever was
/// served. Pictures and other files are recognised as not being models, so they fail before any parsing.
/// </summary>
public static class ModelFormat
{
    /// <summary>Bytes read to decide.</summary>
    public const int HeaderLength = 4096;

    /// <summary>
    /// "fbx", "glb", "gltf", "dae", "ply", "stl", "3ds" or "obj"; null when the bytes are no model we read.
    /// <paramref name="fileLength"/> (when known) lets a binary STL be told: it has no signature, only a length that
    /// its triangle count fixes.
    /// </summary>
    public static string? Sniff(ReadOnlySpan<byte> header, long? fileLength = null)
    {
        if (header.Length < 4) return null;
        if (StartsWith(header, "Kaydara FBX Binary")) return "fbx";
        if (StartsWith(header, "glTF")) return "glb";
        if (IsPicture(header)) return null;
        if (header[0] == 0x4D && header[1] == 0x4D && header.Length >= 6 && BitConverter.ToUInt32(header[2..6]) >= 6) return "3ds";
        if (StartsWith(header, "ply\n") || StartsWith(header, "ply\r\n")) return "ply";
        // 80 bytes of anything, the triangle count, then 50 bytes a triangle.
        if (fileLength is { } length && header.Length >= 84 && 84 + 50L * BitConverter.ToUInt32(header[80..84]) == length) return "stl";

        var text = Text(header);
        // No other binary format is read.
        if (text is null) return null;
        var trimmed = text.TrimStart('\uFEFF', ' ', '\t', '\r', '\n');
        if (trimmed.StartsWith("; FBX", StringComparison.Ordinal)) return "fbx";
        if (trimmed.StartsWith('<') && trimmed.Contains("<COLLADA", StringComparison.Ordinal)) return "dae";
        if (trimmed.StartsWith('{') && trimmed.Contains("\"asset\"", StringComparison.Ordinal)) return "gltf";
        if (trimmed.StartsWith("solid", StringComparison.Ordinal) && trimmed.Contains("facet", StringComparison.Ordinal)) return "stl";
        return LooksLikeObj(trimmed) ? "obj" : null;
    }

    /// <summary>
    /// Why a file of <paramref name="format"/> would not import, told from its header before the importer spends its
    /// time limit on it; null when nothing is wrong that the header shows. A PLY header must parse up to its
    /// "end_header" within the bytes read.
    /// </summary>
    public static string? HeaderProblem(string format, ReadOnlySpan<byte> header) =>
        format == "ply" && !PlyHeaderParses(Encoding.ASCII.GetString(header)) ? "the PLY header is cut short or does not parse" : null;

    private static readonly HashSet<string> PlyTypes =
    [
        "char", "uchar", "short", "ushort", "int", "uint", "float", "double",
        "int8", "uint8", "int16", "uint16", "int32", "uint32", "float32", "float64",
    ];

    private static bool PlyHeaderParses(string text)
    {
        var lines = text.Split('\n');
        var elements = 0;
        var propertiesOfLast = 0;
        for (var i = 1; i < lines.Length - 1; i++)
        {
            var words = lines[i].TrimEnd('\r').Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) return false;
            switch (words[0])
            {
                case "format" when i == 1:
                    if (words is not [_, "ascii" or "binary_little_endian" or "binary_big_endian", "1.0"]) return false;
                    break;
                case "comment" or "obj_info" when i > 1:
                    break;
                case "element" when i > 1:
                    if (words.Length != 3 || !long.TryParse(words[2], out var count) || count < 0) return false;
                    if (elements > 0 && propertiesOfLast == 0) return false;
                    elements++;
                    propertiesOfLast = 0;
                    break;
                case "property" when elements > 0:
                    var typed = words.Length == 3 && PlyTypes.Contains(words[1]) ||
                                words.Length == 5 && words[1] == "list" && PlyTypes.Contains(words[2]) && PlyTypes.Contains(words[3]);
                    if (!typed) return false;
                    propertiesOfLast++;
                    break;
                case "end_header":
                    return elements > 0 && propertiesOfLast > 0;
                default:
                    return false;
            }
        }
        // The bytes ended (the last line may be cut) before "end_header".
        return false;
    }

    private static bool StartsWith(ReadOnlySpan<byte> data, string ascii) =>
        data.Length >= ascii.Length && data[..ascii.Length].SequenceEqual(Encoding.ASCII.GetBytes(ascii));

    private static bool IsPicture(ReadOnlySpan<byte> h) =>
        h[0] == 0x89 && h[1] == (byte)'P' && h[2] == (byte)'N' && h[3] == (byte)'G' || // PNG
        h[0] == 0xFF && h[1] == 0xD8 && h[2] == 0xFF || // JPEG
        StartsWith(h, "GIF8") || StartsWith(h, "BM") || StartsWith(h, "RIFF") || StartsWith(h, "%PDF");

    /// <summary>The header as text when it is text (no control bytes but line breaks and tabs), else null.</summary>
    private static string? Text(ReadOnlySpan<byte> header)
    {
        foreach (var b in header)
            if (b < 0x20 && b is not (byte)'\n' and not (byte)'\r' and not (byte)'\t') return null;
        return Encoding.UTF8.GetString(header);
    }

    /// <summary>Every line a comment, blank, or an OBJ statement, with at least one vertex or face.</summary>
    private static bool LooksLikeObj(string text)
    {
        var lines = text.Split('\n');
        // The last line may be cut by the header's end.
        var whole = lines.Length > 1 ? lines[..^1] : lines;
        var geometry = false;
        foreach (var raw in whole)
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var keyword = line.Split(' ', '\t')[0];
            switch (keyword)
            {
                case "v" or "vt" or "vn" or "vp" or "f" or "l" or "p":
                    geometry = true;
                    break;
                case "o" or "g" or "s" or "mtllib" or "usemtl":
                    break;
                default:
                    return false;
            }
        }
        return geometry;
    }
}
