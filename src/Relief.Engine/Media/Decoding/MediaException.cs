namespace Relief.Engine.Media.Decoding;

/// <summary>A video that cannot be read or decoded; its message is written for the log.</summary>
internal sealed class MediaException(string message) : Exception(message);
