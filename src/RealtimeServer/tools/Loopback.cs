using System.Net;
using System.Net.Sockets;

namespace Vantella.RealtimeServer.Tools
{
    /// <summary>Loopback ports for the service's nodes, its tests and its benchmarks.</summary>
    public static class Loopback
    {
        /// <summary>A port that was free a moment ago (another process may still take it before it is bound).</summary>
        public static int FreePort()
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            return port;
        }
    }
}
