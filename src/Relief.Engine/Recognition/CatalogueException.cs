namespace Relief.Engine.Recognition;

/// <summary>A catalogue that cannot be read at all: missing, unreachable, too large, or not a JSON array.</summary>
public sealed class CatalogueException : Exception
{
    public CatalogueException(string message) : base(message) { }
    public CatalogueException(string message, Exception inner) : base(message, inner) { }
}
