/*
 * Measures how fast analytics events go into a stored queue, and how much room they take there.
 * Main builds a preferences store in a temporary directory, puts the queue over it and the sender
 * over the queue, and registers the contexts before the first event. It then sends the events in
 * one timed loop, reporting each tenth or so as it goes. Afterwards it loads the queue back to
 * relate file size to the events held, and the directory is deleted on the way out.
 */
using System.Diagnostics;
using System.Globalization;
using Vantella.Core;
using Vantella.Platform.Device;
using Vantella.Platform.Engine;
using Zentaro.Analytics;
using Zentaro.Analytics.Events;

namespace Vantella.AnalyticsBench
{
    /// <summary>
    /// Sends gameplay events, each with the app, device, user and two game contexts as the game attaches
    /// them, through SendEvent into the stored queue (the send loop never gets a frame, so nothing leaves),
    /// and prints events per second by queue length and the bytes the queue file holds per event.
    /// </summary>
    internal static class Program
    {
        private sealed class Clock : ISafeTimeProvider
        {
            /// <summary>
            /// Reports the system time as safe on each call, so the sender is never told that the
            /// time is in doubt.
            /// </summary>
            public (DateTime utcNow, bool isSafe) GetUtcNow() => (DateTime.UtcNow, true);
        }

        private static int Main(string[] args)
        {
            var events = AnalyticsPrefsPersistence.DefaultMaxEvents;
            for (var i = 0; i < args.Length; i++)
            {
                // NumberStyles.None takes digits alone, so "-5", "+5" and " 5" all end in the
                // usage line and exit code 2, as does --events without a value.
                if (args[i] == "--events" && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0)
                {
                    events = n;
                    i++;
                    continue;
                }
                Console.Error.WriteLine("usage: Vantella.AnalyticsBench [--events N]");
                return 2;
            }

            // The fresh GUID keeps runs apart, so each starts with an empty store and can delete
            // its directory without touching another's.
            var dir = Path.Combine(Path.GetTempPath(), "vantella-analytics-bench-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            Vantella.Platform.Engine.Debug.WriteToConsole = false;
            try
            {
                // Declared inside the try block, so the host is disposed before the finally block
                // deletes the directory.
                using var host = new HeadlessHost();
                var store = new PreferencesStore(dir, PreferencesKeyValueStore.DefaultFileName);
                var queue = new AnalyticsPrefsPersistence(store: new PreferencesKeyValueStore(store));
                var sender = new ZentaroAnalytics("http://127.0.0.1:9/collect", new Clock(),
                    new ZentaroAnalytics.OptionalArgs { persistence = queue });
                // Built once before the clock starts, so making the match id is not part of the
                // measured time.
                var game = new VantellaGameCtx
                {
                    match_id = Guid.NewGuid().ToString("D"), type = "SinglePlayer", mode = "FirstTo120",
                    players = 4, humans = 1, target_score = 120, our_score = 61, their_score = 59,
                };
                sender.RegisterContext(() => AppCtx.GetWith("1.0.0"));
                sender.RegisterContext(() => DeviceCtx.GetWith(SystemInfo.deviceUniqueIdentifier, DeviceCtx_OsName.Android, "English",
                    "Desktop", DeviceCtx_Orientation.portrait, "Unknown", 1920, 1080));
                sender.RegisterContext(() => UserCtx.GetWith("8f2d0c1e9a7b4c3d5e6f7a8b9c0d1e2f_417", false, "Player"));
                sender.RegisterContext(() => game.Get);
                sender.SetGlobalContexts(typeof(AppCtx), typeof(DeviceCtx), typeof(UserCtx));
                sender.SetContextsFor<GameplayEndmatch>(typeof(GameCtx));

                Console.WriteLine($"Analytics queue bench: {events} end-of-match events (five contexts each) through SendEvent into {store.FilePath}");
                // At least 1, because with fewer than 10 events the division gives 0 and the
                // modulo in the loop would throw.
                var step = Math.Max(1, events / 10);
                var clock = Stopwatch.StartNew();
                var last = TimeSpan.Zero;
                for (var i = 1; i <= events; i++)
                {
                    sender.SendEvent(GameplayEndmatch.GetWith(GameplayEndmatch_Outcome.won), game.Get);
                    if (i % step != 0 && i != events) continue;
                    var now = clock.Elapsed;
                    // The last group can be shorter: 25 events give a step of 2, so event 25 is
                    // reported alone as 25..25 with a count of 1.
                    var count = i % step == 0 ? step : i % step;
                    Console.WriteLine($"  events {i - count + 1,6}..{i,6}: {count / (now - last).TotalSeconds,9:F0} events/s");
                    last = now;
                }
                var total = clock.Elapsed;

                var ids = new List<string>();
                var data = new List<string>();
                // The per-event sizes below divide by the number of events loaded here, not by the
                // number sent, because the queue has a cap.
                queue.Load(ids, data);
                var fileBytes = new FileInfo(store.FilePath).Length;
                // Counts the UTF-8 bytes of the event data alone, so the gap to the file size
                // shows what storing it adds.
                var envelopeBytes = data.Sum(d => (long)System.Text.Encoding.UTF8.GetByteCount(d));
                Console.WriteLine($"  overall: {events / total.TotalSeconds:F0} events/s, {total.TotalMilliseconds / events:F2} ms per event");
                Console.WriteLine($"  queue holds {ids.Count} events (cap {queue.MaxEvents}); file {fileBytes} bytes: {fileBytes / (double)ids.Count:F0} bytes stored per event, " +
                    $"{envelopeBytes / (double)ids.Count:F0} bytes per envelope");
                sender.Stop();
                return 0;
            }
            finally
            {
                // A failed delete is ignored so that it neither changes the result nor hides an
                // exception already on its way out.
                try { Directory.Delete(dir, true); } catch (IOException) { }
            }
        }
    }
}
