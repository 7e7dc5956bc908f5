/*
 * Parses one small document with repeated and escaped keys and checks what lookups, the key list
 * and the count give back.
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
        // An absent key, or one sought inside a text, gives an item, not an exception.
        Assert.False(root["absent"].Exists);
        Assert.False(root["a"]["x"].Exists);
        Assert.Equal(0, root["b"][0].AsInt);
    }
}
