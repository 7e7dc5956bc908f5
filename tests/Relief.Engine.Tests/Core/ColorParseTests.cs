/*
 * Feeds texts to Color.TryParseHtml and checks the returned verdict and, where a colour is
 * expected, its four bytes in red, green, blue, alpha order.
 */
namespace Relief.Engine.Tests.Core;

public sealed class ColorParseTests
{
    /// <summary>
    /// A null expectation means the text must be refused. Short forms double each digit, so #f008
    /// gives FF 00 00 88, and a missing alpha becomes FF. Outer spaces are dropped, but a space
    /// after the # is refused. "add" and "bad" are valid hex digits yet fail for lack of a #.
    /// </summary>
    public static TheoryData<string?, (byte, byte, byte, byte)?> Texts => new()
    {
        { "#008CB2", (0x00, 0x8C, 0xB2, 0xFF) },
        { "#FF0000", (0xFF, 0, 0, 0xFF) },
        { "#f00", (0xFF, 0, 0, 0xFF) },
        { "#f008", (0xFF, 0, 0, 0x88) },
        { "#11223344", (0x11, 0x22, 0x33, 0x44) },
        { "  #C8553D ", (0xC8, 0x55, 0x3D, 0xFF) },
        { "red", (0xFF, 0, 0, 0xFF) },
        { "Teal", (0, 0x80, 0x80, 0xFF) },
        { null, null },
        { "", null },
        { "#", null },
        { "#12", null },
        { "#12345", null },
        { "#1234567", null },
        { "#123456789", null },
        { "#GG0000", null },
        { "#+12345", null },
        { "# 12345", null },
        { "beige-ish", null },
        { "rouge", null },
        { "C8553D", null },
        { "bad", null },
        { "add", null },
        { "00FF00", null },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Html_colours_parse_from_hex_digits_and_names(string? text, (byte, byte, byte, byte)? expected)
    {
        var parsed = Color.TryParseHtml(text, out var c);
        Assert.Equal(expected.HasValue, parsed);
        if (expected.HasValue) Assert.Equal(expected.Value, c.ToBytes());
    }
}
