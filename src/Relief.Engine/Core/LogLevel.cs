namespace Relief.Engine.Core;

/// <summary>How much a log line matters; it decides only where the line is echoed, never its text.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,

    /// <summary>As an echo threshold: echo nothing.</summary>
    Off,
}
