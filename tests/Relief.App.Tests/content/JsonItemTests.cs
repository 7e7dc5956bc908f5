/*
 * Checks how JsonItem looks up keys, reads numbers and reads several keys in one pass. Each test
 * parses a small literal and compares results with plain string or float handling, so the parser's
 * shortcuts must agree with the long way round. No state is shared between tests.
 */
using Relief.Content;

namespace Relief.App.Tests.Content;

public sealed class JsonItemTests
{
    [Fact]
    public void Keys_are_matched_after_unescaping_and_the_last_of_repeated_keys_wins()
    {
        var root = JsonItem.Parse("""{"a":1,"b":{"x":"premier"},"a":"2","\u0063lé":"oui","b":{"x":"dernier"}}""");
        Assert.Equal("2", root["a"].Value);
        Assert.Equal("dernier", root["b"]["x"].Value);
        Assert.Equal("oui", root["clé"].Value);
        Assert.Equal(["a", "b", "a", "clé", "b"], root.Keys);
        Assert.Equal(5, root.Count);
        Assert.False(root["absent"].Exists);
        Assert.False(root["a"]["x"].Exists);
        Assert.Equal(0, root["b"][0].AsInt);
    }

    [Theory]
    [InlineData("\"12.5\"", true, 12.5f)]
    [InlineData("\"\\u0031\\u0032.5\"", true, 12.5f)]
    [InlineData("12.5", true, 12.5f)]
    [InlineData("\"1,250\"", true, 1250f)]
    [InlineData("\"douze\"", false, 0f)]
    [InlineData("true", false, 0f)]
    [InlineData("null", false, 0f)]
    [InlineData("{}", false, 0f)]
    public void Numbers_read_from_the_bytes_read_as_their_text_would(string json, bool readable, float expected)
    {
        // The item's own conversion must accept and refuse what float.TryParse does on its text.
        // With a comma as group separator, "1,250" reads as 1250.
        var item = JsonItem.Parse($$"""{"n":{{json}}}""")["n"];
        var styles = System.Globalization.NumberStyles.Float | System.Globalization.NumberStyles.AllowThousands;
        var format = new System.Globalization.NumberFormatInfo { NumberDecimalSeparator = ".", NumberGroupSeparator = "," };
        Assert.Equal(readable, item.TryParseValue(styles, format, out var value));
        Assert.Equal(expected, value);
        Assert.Equal(readable, float.TryParse(item.Value, styles, format, out _));
        Assert.True(item.Value is null || item.ValueIs(item.Value));
        Assert.False(item.ValueIs("autre"));
    }

    [Fact]
    public void Reading_several_keys_in_one_walk_finds_what_single_look_ups_find()
    {
        var root = JsonItem.Parse("""{"c":3,"a":1,"x":0,"b":2,"a":"dernier","\u0064":4}""");
        byte[][] keys = ["a"u8.ToArray(), "b"u8.ToArray(), "c"u8.ToArray(), "d"u8.ToArray(), "absent"u8.ToArray()];
        var values = new JsonItem[keys.Length];
        root.Read(keys, values);
        Assert.Equal(["dernier", "2", "3", "4", null], values.Select(v => v.Value));
        Assert.Equal(values.Select(v => v.Value), new[] { "a", "b", "c", "d", "absent" }.Select(k => root[k].Value));

        // An array has no keys, so each slot must be overwritten with an absent item. Values left
        // from the previous Read would fail here.
        JsonItem.Parse("[1]").Read(keys, values);
        Assert.All(values, v => Assert.False(v.Exists));
    }
}
