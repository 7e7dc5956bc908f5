using System.Globalization;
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

    /// <summary>Parses a whole document; malformed JSON raises <see cref="JsonReadException"/>.</summary>
    public static JsonItem Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) throw new JsonReadException("the document is empty");
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 128 });
            EnsureText(doc.RootElement);
            return new JsonItem(doc.RootElement.Clone());
        }
        catch (JsonException e)
        {
            throw new JsonReadException("the document is not valid JSON: " + e.Message, e);
        }
        catch (InvalidOperationException e)
        {
            throw new JsonReadException("the document holds text that is not valid Unicode: " + e.Message, e);
        }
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

    public JsonItem this[string key]
    {
        get
        {
            if (!IsObject) return Absent;
            // The last of repeated keys wins, as in most readers.
            JsonItem found = Absent;
            foreach (var p in _element.EnumerateObject())
                if (p.Name == key) found = new JsonItem(p.Value);
            return found;
        }
    }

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
    public IEnumerable<string> Keys => IsObject ? _element.EnumerateObject().Select(p => p.Name).ToArray() : [];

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
