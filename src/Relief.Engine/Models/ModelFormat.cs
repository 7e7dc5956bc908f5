using System.Text;

namespace Relief.Engine.Models;

/// <summary>
/// Tells a model file's format from its first bytes, since cached models are always named ".fbx" whatever was
/// served. Pictures and other files are recognised as not being models, so they fail before any parsing.
/// </summary>
public static class ModelFormat
{
    /// <summary>Bytes read to decide.</summary>
    public const int HeaderLength = 4096;

    /// <summary>"fbx", "glb", "gltf", "dae", "ply", "stl", "3ds" or "obj"; null when the bytes are no model we read.</summary>
    public static string? Sniff(ReadOnlySpan<byte> header)
    {
        if (header.Length < 4) return null;
        if (StartsWith(header, "Kaydara FBX Binary")) return "fbx";
        if (StartsWith(header, "glTF")) return "glb";
        if (IsPicture(header)) return null;
        if (header[0] == 0x4D && header[1] == 0x4D && header.Length >= 6 && BitConverter.ToUInt32(header[2..6]) >= 6) return "3ds";
        if (StartsWith(header, "ply\n") || StartsWith(header, "ply\r\n")) return "ply";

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
