/*
 * Holds a colour as four floats and converts it to and from bytes and HTML text. Nothing clamps on
 * construction or in the multiply operators, so components can leave [0, 1] until ToBytes clamps
 * them. Text parsing reduces a name or hex digits to one packed RGBA number, which FromBytes turns
 * into floats; ToHtmlRGBA goes the other way through ToBytes.
 */
using System.Globalization;

namespace Relief.Engine.Core;

/// <summary>Linear RGBA colour with components in [0, 1].</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static Color white => new(1, 1, 1);
    public static Color black => new(0, 0, 0);
    public static Color clear => new(0, 0, 0, 0);
    public static Color red => new(1, 0, 0);
    public static Color green => new(0, 1, 0);
    public static Color blue => new(0, 0, 1);
    /// <summary>
    /// Comes out as bytes 255, 235, 4, so it differs from the parsed name "yellow" (255, 255, 0).
    /// Likewise "green" parses to 0, 128, 0, while the green property equals "lime".
    /// </summary>
    public static Color yellow => new(1, 0.92156863f, 0.015686275f);
    public static Color grey => new(0.5f, 0.5f, 0.5f);
    public static Color gray => grey;
    public static Color cyan => new(0, 1, 1);
    public static Color magenta => new(1, 0, 1);

    public Color WithAlpha(float alpha) => this with { a = alpha };

    public static Color Lerp(Color x, Color y, float t)
    {
        // Without the clamp, a t outside [0, 1] would extrapolate past x or y.
        t = Mathf.Clamp01(t);
        return new Color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public static Color operator *(Color x, float k) => new(x.r * k, x.g * k, x.b * k, x.a * k);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public (byte r, byte g, byte b, byte a) ToBytes() =>
        (ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    /// <summary>
    /// Clamping first keeps the product within 0 to 255, so the cast cannot overflow. A half rounds
    /// to the even neighbour: 0.5 gives 127.5, then 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)MathF.Round(Mathf.Clamp01(v) * 255f);

    /// <summary>
    /// Packed as 0xRRGGBBAA, the layout TryParseHtml unpacks.
    /// </summary>
    private static readonly Dictionary<string, uint> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = 0xFF0000FF, ["cyan"] = 0x00FFFFFF, ["blue"] = 0x0000FFFF, ["darkblue"] = 0x0000A0FF,
        ["lightblue"] = 0xADD8E6FF, ["purple"] = 0x800080FF, ["yellow"] = 0xFFFF00FF, ["lime"] = 0x00FF00FF,
        ["fuchsia"] = 0xFF00FFFF, ["white"] = 0xFFFFFFFF, ["silver"] = 0xC0C0C0FF, ["grey"] = 0x808080FF,
        ["gray"] = 0x808080FF, ["black"] = 0x000000FF, ["orange"] = 0xFFA500FF, ["brown"] = 0xA52A2AFF,
        ["maroon"] = 0x800000FF, ["green"] = 0x008000FF, ["olive"] = 0x808000FF, ["navy"] = 0x000080FF,
        ["teal"] = 0x008080FF, ["aqua"] = 0x00FFFFFF, ["magenta"] = 0xFF00FFFF,
    };

    /// <summary>
    /// Parses an HTML colour: "#RGB", "#RGBA", "#RRGGBB" or "#RRGGBBAA", or one of the common colour names
    /// ("red", "teal", "grey", …, any case). Hex digits without "#" are not a colour: words such as "bad" or
    /// "add" would read as one.
    /// </summary>
    public static bool TryParseHtml(string? text, out Color color)
    {
        color = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var trimmed = text.Trim();
        uint v;
        if (Named.TryGetValue(trimmed, out var named)) v = named;
        else
        {
            if (!trimmed.StartsWith('#')) return false;
            var s = trimmed[1..];
            // Short forms double each digit: "F80" becomes "FF8800".
            if (s.Length is 3 or 4) s = string.Concat(s.Select(ch => new string(ch, 2)));
            if (s.Length != 6 && s.Length != 8) return false;
            // With at most eight hex digits assured, the parse below can neither throw nor
            // overflow.
            if (!s.All(Uri.IsHexDigit)) return false;
            v = uint.Parse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            // Six digits carry no alpha, so they move up one byte and get FF: 0xFF8800 becomes
            // 0xFF8800FF.
            if (s.Length == 6) v = (v << 8) | 0xFF;
        }
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public string ToHtmlRGBA()
    {
        var (r8, g8, b8, a8) = ToBytes();
        // Has no leading "#", which TryParseHtml requires to read it back.
        return $"{r8:X2}{g8:X2}{b8:X2}{a8:X2}";
    }
}
