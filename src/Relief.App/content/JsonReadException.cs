namespace Relief.Content;

/// <summary>A document that could not be read: malformed JSON, or not the shape expected.</summary>
public sealed class JsonReadException : FormatException
{
    public JsonReadException(string message) : base(message) { }
    public JsonReadException(string message, Exception inner) : base(message, inner) { }
}
