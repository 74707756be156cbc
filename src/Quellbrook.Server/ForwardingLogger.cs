using Microsoft.Extensions.Logging;

namespace Quellbrook.Server;

/// <summary>Hands every line an embedded service logs to its host's own log (the game's log file, a test's list).
/// What the service logs carries no password, key or token, so the host may keep it anywhere.</summary>
public sealed class ForwardingLoggerProvider(Action<LogLevel, string> write) : ILoggerProvider, ILogger
{
    public ILogger CreateLogger(string categoryName) => this;

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
        write(logLevel, formatter(state, exception) + (exception == null ? "" : " " + exception.GetType().Name + ": " + exception.Message));

    public void Dispose()
    {
    }
}
