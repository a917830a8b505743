using Microsoft.Extensions.Hosting;

namespace Vantella.RealtimeServer.Hosting
{
    /// <summary>
    /// Gives memory back once a busy spell is over: the collector keeps what it grew to under load until it next
    /// runs, which an idle service may not do for hours. When the service has allocated much since the last look
    /// and then next to nothing, one full, compacting collection returns the rest to the system.
    /// </summary>
    internal sealed class IdleTrim : BackgroundService
    {
        private static readonly TimeSpan Look = TimeSpan.FromSeconds(5);
        private const long BusyBytes = 64L * 1024 * 1024;
        private const long QuietBytes = 4L * 1024 * 1024;

        protected override async Task ExecuteAsync(CancellationToken stoppingToken)
        {
            long last = GC.GetTotalAllocatedBytes();
            long sinceTrim = 0;
            try
            {
                while (!stoppingToken.IsCancellationRequested)
                {
                    await Task.Delay(Look, stoppingToken);
                    long now = GC.GetTotalAllocatedBytes();
                    long step = now - last;
                    last = now;
                    sinceTrim += step;
                    if (step > QuietBytes || sinceTrim < BusyBytes) continue;
                    GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                    sinceTrim = 0;
                    last = GC.GetTotalAllocatedBytes();
                }
            }
            catch (OperationCanceledException)
            {
            }
        }
    }
}
