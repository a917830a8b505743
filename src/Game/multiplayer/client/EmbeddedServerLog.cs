using Microsoft.Extensions.Logging;

namespace Vantella.Service.Multiplayer
{
    /// <summary>Hands the embedded room service's log lines to the game's log, tagged by the service's own component tags.</summary>
    internal sealed class EmbeddedServerLog : ILoggerProvider
    {
        /// <summary>
        /// The silo's start-up note that the process does not run the server garbage collector. The game chose the
        /// workstation collector for its window on purpose, so inside the game the note is an information line.
        /// </summary>
        internal const int ServerGcNote = 100405;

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
                else if (logLevel == LogLevel.Warning && eventId.Id == ServerGcNote) Logger.Log(text, true);
                else if (logLevel == LogLevel.Warning) Logger.LogWarning(text, true);
                else Logger.Log(text, false);
            }
        }
    }
}
