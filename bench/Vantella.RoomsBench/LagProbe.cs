using System.Diagnostics;

namespace Vantella.RoomsBench
{
    /// <summary>
    /// Measures how long the bench's own thread pool keeps work waiting: every 5 ms a thread of its own queues
    /// a work item and records how late it runs. Receive stamps are taken on that pool, so a late pool would
    /// make the relay look slower than the service is; the probe's 99th percentile shows whether it does.
    /// </summary>
    internal sealed class LagProbe : IDisposable
    {
        private readonly List<double> _lagsMs = new();
        private readonly Thread _thread;
        private volatile bool _running = true;

        private LagProbe()
        {
            _thread = new Thread(Loop) { IsBackground = true, Name = "lag probe" };
            _thread.Start();
        }

        public static LagProbe Start() => new();

        private void Loop()
        {
            while (_running)
            {
                long queued = Stopwatch.GetTimestamp();
                ThreadPool.UnsafeQueueUserWorkItem(_ =>
                {
                    double ms = Stopwatch.GetElapsedTime(queued).TotalMilliseconds;
                    lock (_lagsMs) _lagsMs.Add(ms);
                }, null);
                Thread.Sleep(5);
            }
        }

        /// <summary>Stops probing and gives the delays measured, in ms.</summary>
        public List<double> Stop()
        {
            _running = false;
            _thread.Join();
            lock (_lagsMs) return _lagsMs.ToList();
        }

        public void Dispose() => _running = false;
    }
}
