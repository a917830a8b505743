using System.Net;
using System.Net.Sockets;
using System.Text;
using Vantella.RealtimeServer.Hosting;

namespace Vantella.RealtimeServer.Tools
{
    /// <summary>
    /// A client that connects as a player, joins the lobby and then never reads its socket (it may still write
    /// pings): the slow or hostile reader the service must not keep everything for.
    /// </summary>
    public sealed class DeafClient : IDisposable
    {
        private readonly TcpClient _tcp = new() { ReceiveBufferSize = 4096 };
        private readonly CancellationTokenSource _stop = new();

        public string Name { get; } = "deaf" + Guid.NewGuid().ToString("N")[..12];

        public async Task Open(int port)
        {
            await _tcp.ConnectAsync(IPAddress.Loopback, port);
            await Write("{\"op\":\"connect\",\"rid\":1,\"appKey\":\"" + RealtimeServerOptions.DefaultAppKey + "\",\"user\":\"" + Name
                        + "\",\"auth\":\"c\",\"recoveryAllowance\":30}\n{\"op\":\"joinLobby\",\"rid\":2}\n");
        }

        /// <summary>Pings now and then, so that the service's silence rule never drops it: only not reading can.</summary>
        public void PingEvery(TimeSpan interval)
        {
            _ = Task.Run(async () =>
            {
                try
                {
                    while (true)
                    {
                        await Task.Delay(interval, _stop.Token);
                        await Write("{\"op\":\"ping\",\"rid\":3}\n");
                    }
                }
                catch (Exception)
                {
                }
            });
        }

        private async Task Write(string lines) => await _tcp.GetStream().WriteAsync(Encoding.UTF8.GetBytes(lines), _stop.Token);

        /// <summary>Stops pinging, reads what the service sent until it closes the socket (true), or gives up after the time (false).</summary>
        public async Task<bool> ClosedByService(TimeSpan within)
        {
            _stop.Cancel();
            using var timeout = new CancellationTokenSource(within);
            var buffer = new byte[1 << 16];
            try
            {
                while (await _tcp.GetStream().ReadAsync(buffer, timeout.Token) > 0)
                {
                }
                return true;
            }
            catch (IOException)
            {
                return true;
            }
            catch (OperationCanceledException)
            {
                return false;
            }
        }

        public void Dispose()
        {
            _stop.Cancel();
            _tcp.Dispose();
        }
    }
}
