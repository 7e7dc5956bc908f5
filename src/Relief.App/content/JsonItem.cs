using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Relief.Content;

/// <summary>
/// A node of a parsed JSON document, read leniently: a missing key or index gives an absent node, which is null
/// (<see cref="IsNull"/>), reads as no text and as 0; text reads give a string's text or a number's decimal text;
/// number reads give 0 for anything unreadable; an object's keys come in document order.
/// </summary>
public readonly struct JsonItem
{
    private readonly JsonElement _element;
    private readonly bool _present;

    private JsonItem(JsonElement element)
    {
        _element = element;
        _present = true;
    }

    public static readonly JsonItem Absent = default;

    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 128 };
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Parses a whole document; malformed JSON or text raises <see cref="JsonReadException"/>.</summary>
    public static JsonItem Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) throw new JsonReadException("the document is empty");
        byte[] utf8;
        try
        {
            utf8 = StrictUtf8.GetBytes(text);
        }
        catch (EncoderFallbackException e)
        {
            throw new JsonReadException("the document holds text that is not valid Unicode: " + e.Message, e);
        }
        // Left undisposed on purpose: the nodes read straight from this document, without a copy of it, and its
        // pooled buffers go to the collector with it.
        return Parse(utf8).Root;
    }

    private static (JsonDocument Document, JsonItem Root) Parse(byte[] utf8)
    {
        JsonDocument? doc = null;
        try
        {
            doc = JsonDocument.Parse(utf8, Options);
            if (MayHoldEscapedSurrogate(utf8)) EnsureText(doc.RootElement);
            return (doc, new JsonItem(doc.RootElement));
        }
        catch (JsonException e)
        {
            throw new JsonReadException("the document is not valid JSON: " + e.Message, e);
        }
        catch (InvalidOperationException e)
        {
            doc?.Dispose();
            throw new JsonReadException("the document holds text that is not valid Unicode: " + e.Message, e);
        }
    }

    /// <summary>Whether an escape "\uD800" to "\uDFFF" may stand somewhere in the text (false hits only cost time).</summary>
    private static bool MayHoldEscapedSurrogate(ReadOnlySpan<byte> utf8)
    {
        int at;
        while ((at = utf8.IndexOf("\\u"u8)) >= 0)
        {
            utf8 = utf8[(at + 2)..];
            if (utf8.Length >= 2 && (utf8[0] | 0x20) == 'd' &&
                (utf8[1] | 0x20) is >= '8' and <= '9' or >= 'a' and <= 'f')
                return true;
        }
        return false;
    }

    /// <summary>
    /// Reads every key and string once, so that an escaped lone surrogate ("\uD800"), which the reader accepts but
    /// cannot turn into text, fails here with the document rather than later, at whichever read meets it first.
    /// </summary>
    private static void EnsureText(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.String:
                element.GetString();
                break;
            case JsonValueKind.Object:
                foreach (var p in element.EnumerateObject())
                {
                    _ = p.Name;
                    EnsureText(p.Value);
                }
                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray()) EnsureText(item);
                break;
        }
    }

    /// <summary>The node is there (it may still be a JSON null).</summary>
    public bool Exists => _present;

    /// <summary>Absent, or a JSON null.</summary>
    public bool IsNull => !_present || _element.ValueKind == JsonValueKind.Null;

    public bool IsObject => _present && _element.ValueKind == JsonValueKind.Object;
    public bool IsArray => _present && _element.ValueKind == JsonValueKind.Array;

    /// <summary>The value of <paramref name="key"/>; the last of repeated keys wins, as in most readers.</summary>
    public JsonItem this[string key] =>
        IsObject && _element.TryGetProperty(key, out var value) ? new JsonItem(value) : Absent;

    public JsonItem this[int index]
    {
        get
        {
            if (!IsArray || index < 0 || index >= _element.GetArrayLength()) return Absent;
            return new JsonItem(_element[index]);
        }
    }

    /// <summary>
    /// The first <paramref name="count"/> entries of an array, fewer if it is shorter, none for anything else. Walking
    /// the array once keeps reading many entries linear: the indexer has to skip over every entry before the one asked.
    /// </summary>
    public JsonItem[] Take(int count)
    {
        if (!IsArray || count <= 0) return [];
        var items = new List<JsonItem>(Math.Min(count, _element.GetArrayLength()));
        foreach (var e in _element.EnumerateArray())
        {
            if (items.Count == count) break;
            items.Add(new JsonItem(e));
        }
        return items.ToArray();
    }

    /// <summary>Keys of an object or entries of an array; 0 for anything else.</summary>
    public int Count => !_present ? 0 : _element.ValueKind switch
    {
        JsonValueKind.Object => _element.EnumerateObject().Count(),
        JsonValueKind.Array => _element.GetArrayLength(),
        _ => 0,
    };

    /// <summary>An object's keys in document order.</summary>
    public IEnumerable<string> Keys => Properties.Select(p => p.Key);

    /// <summary>An object's keys and values in document order, read in one walk; none for anything else.</summary>
    public KeyValuePair<string, JsonItem>[] Properties
    {
        get
        {
            if (!IsObject) return [];
            var properties = new List<KeyValuePair<string, JsonItem>>();
            foreach (var p in _element.EnumerateObject()) properties.Add(new(p.Name, new JsonItem(p.Value)));
            return properties.ToArray();
        }
    }

    /// <summary>The text of a string, the decimal text of a number, "true"/"false"; none for the rest.</summary>
    public string? Value => !_present ? null : _element.ValueKind switch
    {
        JsonValueKind.String => _element.GetString(),
        JsonValueKind.Number => _element.GetRawText(),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        _ => null,
    };

    public int AsInt =>
        int.TryParse(Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i
        : double.TryParse(Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) &&
          d is >= int.MinValue and <= int.MaxValue ? (int)d
        : 0;

    public float AsFloat =>
        float.TryParse(Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f) ? f : 0f;

    public override string ToString() => _present ? _element.GetRawText() : "";
}
