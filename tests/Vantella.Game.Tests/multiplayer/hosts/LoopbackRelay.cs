using System.Net;
using System.Net.Sockets;

namespace Vantella.Game.Tests.Multiplayer.Hosts;

/// <summary>
/// A TCP relay on a free loopback port in front of the room service, so that a game host's network can go away:
/// <see cref="Cut"/> closes every relayed connection and takes new ones only after the outage, as a lost network
/// that comes back would (a connect made meanwhile waits in the listen queue with whatever it already sent).
/// </summary>
public sealed class LoopbackRelay : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly int _target;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<(TcpClient inner, TcpClient outer)> _pairs = new();
    private readonly object _gate = new();
    private long _outageEndsTicks;

    public LoopbackRelay(int targetPort)
    {
        _target = targetPort;
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Accept();
    }

    public int Port { get; }

    /// <summary>How many connections the relay has taken.</summary>
    public int Accepted { get; private set; }

    /// <summary>Drops every connection now; connects are taken again after <paramref name="outage"/> of wall-clock time.</summary>
    public void Cut(TimeSpan outage)
    {
        Interlocked.Exchange(ref _outageEndsTicks, Environment.TickCount64 + (long)outage.TotalMilliseconds);
        lock (_gate)
        {
            foreach (var (inner, outer) in _pairs)
            {
                inner.Close();
                outer.Close();
            }
            _pairs.Clear();
        }
    }

    public bool InOutage => Environment.TickCount64 < Interlocked.Read(ref _outageEndsTicks);

    private async Task Accept()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                while (InOutage) await Task.Delay(20, _stop.Token);
                TcpClient inner = await _listener.AcceptTcpClientAsync(_stop.Token);
                if (InOutage)
                {
                    // Cut while this connect was being taken: it went out before the outage, so it breaks.
                    inner.Close();
                    continue;
                }
                var outer = new TcpClient { NoDelay = true };
                try
                {
                    await outer.ConnectAsync(IPAddress.Loopback, _target, _stop.Token);
                }
                catch (SocketException)
                {
                    inner.Close();
                    continue;
                }
                Accepted++;
                lock (_gate) _pairs.Add((inner, outer));
                _ = Pump(inner, outer);
                _ = Pump(outer, inner);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
        {
        }
    }

    private async Task Pump(TcpClient from, TcpClient to)
    {
        var buffer = new byte[8192];
        try
        {
            NetworkStream input = from.GetStream(), output = to.GetStream();
            int read;
            while ((read = await input.ReadAsync(buffer, _stop.Token)) > 0) await output.WriteAsync(buffer.AsMemory(0, read), _stop.Token);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or InvalidOperationException or SocketException)
        {
        }
        from.Close();
        to.Close();
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        Cut(TimeSpan.Zero);
    }
}
