/*
 * Passes log entries of Information level or above to a callback as text, one call per entry;
 * every logger the provider creates shares that callback.
 */
namespace Relief.Server;

/// <summary>Sends log lines to a callback (the viewer's log in embedded mode).</summary>
internal sealed class SinkLoggerProvider(Action<string> sink) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new SinkLogger(sink, categoryName);

    public void Dispose()
    {
    }

    private sealed class SinkLogger(Action<string> sink, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        /// <summary>
        /// The level is checked again because Log can be called without IsEnabled. An exception
        /// adds only its type name and message, so no stack trace reaches the callback.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
                return;
            var line = $"[server] {logLevel}: {category}: {formatter(state, exception)}";
            sink(exception is null ? line : line + " " + exception.GetType().Name + ": " + exception.Message);
        }
    }
}
