namespace Relief.Content;

internal enum JsonTokenKind : byte { Absent, Null, False, True, Number, String, Object, Array }

/// <summary>
/// Where one value stands in a document's UTF-8 text: a string's bytes without their quotes (still escaped when
/// <see cref="Escaped"/>), a number's bytes, or an object's or array's whole text. <c>default</c> is an absent value.
/// </summary>
internal readonly record struct JsonToken(JsonTokenKind Kind, int Start, int Length, bool Escaped = false)
{
    public bool Exists => Kind != JsonTokenKind.Absent;

    /// <summary>Absent, or a JSON null.</summary>
    public bool IsNull => Kind is JsonTokenKind.Absent or JsonTokenKind.Null;
}
