namespace Relief.Engine.Net;

public enum WebRequestResult
{
    InProgress,
    Success,
    /// <summary>No answer: refused, unreachable, timed out, aborted, malformed address.</summary>
    ConnectionError,
    /// <summary>The server answered with an HTTP error status; the body is still there.</summary>
    ProtocolError,
    /// <summary>The answer arrived but could not be used: too large, not a picture, not a sound.</summary>
    DataProcessingError,
}
