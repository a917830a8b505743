/*
 * Checks how much the service logs during one match between a player and a computer seat. A single
 * collector, Lines, is both the host's log sink and the target of LoggerConsole, so log entries
 * and console text end up in two lists of the same object. The match is played to its end and the
 * host disposed before either list is examined.
 */
using Microsoft.Extensions.Logging;
using Vantella.RealtimeServer.Hosting;

namespace Vantella.RealtimeServer.Tests.Hosting
{
    public class LoggingTests
    {
        /// <summary>Keeps every line the service logs, with its category and level.</summary>
        private sealed class Lines : ILoggerProvider, ILogConsole
        {
            /// <summary>
            /// Each list is its own lock, as log calls can come from several threads at once.
            /// </summary>
            public readonly List<(string Category, LogLevel Level, string Text)> Logged = new();
            public readonly List<string> Console = new();

            public ILogger CreateLogger(string categoryName) => new Line(this, categoryName);

            /// <summary>
            /// Nothing to release; the lists stay readable after the host is gone, which the checks
            /// rely on.
            /// </summary>
            public void Dispose()
            {
            }

            public void Info(string text) { lock (Console) Console.Add(text); }
            public void Warning(string text) { }
            public void Error(string text) { }
            public void Exception(Exception e) { }

            private sealed class Line(Lines lines, string category) : ILogger
            {
                public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

                public bool IsEnabled(LogLevel logLevel) => true;

                public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
                {
                    lock (lines.Logged) lines.Logged.Add((category, logLevel, formatter(state, exception)));
                }
            }
        }

        [Fact]
        public async Task A_match_with_a_server_seat_logs_one_line_when_it_starts_and_one_when_it_ends_and_no_reasoning()
        {
            var lines = new Lines();
            // The target is shared by the whole process, so it is kept here and put back in the
            // finally block even when the match fails.
            ILogConsole console = LoggerConsole.Target;
            LoggerConsole.Target = lines;
            try
            {
                await using (RealtimeServerHost server = await RealtimeServerHost.StartAsync(ServerFixture.TestOptions(), LogLevel.Information, logSink: lines))
                {
                    await using var a = await TestPlayer.Connect(server.Port);
                    // Two seats and one player under a fresh tag: the other seat falls to a
                    // computer.
                    Assert.True(await a.FindOrCreate(2, Guid.NewGuid().ToString("N")));
                    var mirror = new TableMirror((await a.NextMessage("INITIALIZE"))!);
                    await new MatchDriver(mirror, new[] { a }).PlayToEnd();
                    await a.Request("leaveRoom", new System.Text.Json.Nodes.JsonObject { ["roomId"] = a.RoomId });
                }
            }
            finally
            {
                LoggerConsole.Target = console;
            }

            List<(string Category, LogLevel Level, string Text)> informative;
            lock (lines.Logged) informative = lines.Logged.Where(l => l.Level >= LogLevel.Information).ToList();
            // Warnings and worse from other categories are let through; plain Information lines
            // must be the service's own.
            Assert.DoesNotContain(informative, l => l.Level < LogLevel.Warning && !l.Category.StartsWith("Vantella.", StringComparison.Ordinal));
            var own = informative.Where(l => l.Level == LogLevel.Information).Select(l => l.Text).ToList();
            Assert.Equal(2, own.Count);
            Assert.StartsWith("[ROOM] Match starts in ", own[0]);
            Assert.StartsWith("[ROOM] Match over in ", own[1]);
            // The computer seat played half the cards without a word of its reasoning.
            lock (lines.Console) Assert.Empty(lines.Console);
        }
    }
}
