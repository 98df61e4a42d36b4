/*
 * Gives each log category its own small logger, all writing to the one callback, which receives
 * each accepted entry as a single string.
 */
using Microsoft.Extensions.Logging;

namespace CinderMarrow.Server;

/// <summary>Passes framework log entries of warning level and above to the server's log callback.</summary>
internal sealed class CallbackLoggerProvider(Action<string> write) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new CallbackLogger(categoryName, write);

    public void Dispose()
    {
    }

    private sealed class CallbackLogger(string category, Action<string> write) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        /// <summary>
        /// LogLevel.None is the highest value, so the comparison alone would let it through.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter)
        {
            // Log can be called without asking IsEnabled first, so the level is checked here too.
            if (!IsEnabled(logLevel)) return;
            var line = $"Server {logLevel}: {category}: {formatter(state, exception)}";
            // Adds only the exception's type and message; the stack trace is left out.
            if (exception != null) line += $" ({exception.GetType().Name}: {exception.Message})";
            write(line);
        }
    }
}
