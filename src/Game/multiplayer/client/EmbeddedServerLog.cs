using Microsoft.Extensions.Logging;

namespace Vantella.Service.Multiplayer
{
    /// <summary>Hands the embedded room service's log lines to the game's log, tagged by the service's own component tags.</summary>
    internal sealed class EmbeddedServerLog : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new Line();

        public void Dispose()
        {
        }

        private sealed class Line : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

            public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                string text = formatter(state, exception);
                if (!text.StartsWith('[')) text = "[ROOMSERVICE] " + text;
                if (exception != null) text += " " + exception.Message;
                if (logLevel >= LogLevel.Error) Logger.LogError(text, true);
                else if (logLevel == LogLevel.Warning) Logger.LogWarning(text, true);
                else Logger.Log(text, false);
            }
        }
    }
}
