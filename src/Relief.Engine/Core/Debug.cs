namespace Relief.Engine.Core;

/// <summary>Plain diagnostic lines: no levels in the text of <see cref="Log"/>, as the system's own lines expect.</summary>
public static class Debug
{
    public static void Log(object? message) => Write(message?.ToString() ?? "Null", LogLevel.Info);
    public static void LogWarning(object? message) => Write(message?.ToString() ?? "Null", LogLevel.Warning);
    public static void LogError(object? message) => Write(message?.ToString() ?? "Null", LogLevel.Error);

    /// <summary>Routine lines written together: one look-up of the engine and one hold of its log for all of them.</summary>
    public static void LogLines(LogBatch lines)
    {
        if (EngineContext.CurrentOrNull is { } engine) engine.Log.Write(lines);
        else
            for (var i = 0; i < lines.Count; i++) Console.Out.WriteLine(lines[i]);
    }

    public static void LogException(Exception e, string? where = null) =>
        Write(where is null ? $"{e.GetType().Name}: {e.Message}" : $"{where}: {e.GetType().Name}: {e.Message}", LogLevel.Error);

    private static void Write(string line, LogLevel level)
    {
        if (EngineContext.CurrentOrNull is { } engine) engine.Log.Write(line, level);
        else if (level == LogLevel.Info) Console.WriteLine(line);
        else Console.Error.WriteLine(line);
    }
}
