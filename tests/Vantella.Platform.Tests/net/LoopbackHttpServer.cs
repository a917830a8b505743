/*
 * Runs a small HTTP server inside the test process so that client code can be tested over real
 * sockets. The constructor picks a free port, starts the listener and then a background loop,
 * which passes a request to the handler and closes the response before it accepts the next one.
 * Requests are therefore served one at a time, and a slow handler holds up those behind it.
 * Dispose stops the listener, which ends the loop.
 */
using System.Net;
using System.Net.Sockets;

namespace Vantella.Platform.Tests.Net;

/// <summary>An in-process HTTP server on 127.0.0.1 and a free port, answering with a handler and
/// recording what it received.</summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Func<HttpListenerRequest, HttpListenerResponse, Task> _handler;
    private readonly Task _loop;

    public LoopbackHttpServer(Func<HttpListenerRequest, HttpListenerResponse, Task> handler)
    {
        _handler = handler;
        Port = FreePort();
        _listener.Prefixes.Add("http://127.0.0.1:" + Port + "/");
        _listener.Start();
        _loop = Task.Run(LoopAsync);
    }

    public int Port { get; }

    public string Url => "http://127.0.0.1:" + Port + "/";

    /// <summary>A loopback address on which nothing listens.</summary>
    public static string RefusingUrl() => "http://127.0.0.1:" + FreePort() + "/";

    /// <summary>
    /// Binding to port 0 makes the system choose an unused port. The probe is stopped before
    /// returning, so the port is not reserved for the caller.
    /// </summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task LoopAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception)
            {
                // Stopping the listener makes the pending accept throw, which is the normal way
                // out of the loop.
                return;
            }
            try
            {
                await _handler(context.Request, context.Response);
            }
            catch (Exception)
            {
                // A handler's exception becomes status 599, so the client sees a failed request
                // and the loop goes on serving.
                context.Response.StatusCode = 599;
            }
            try
            {
                context.Response.Close();
            }
            catch (Exception)
            {
            }
        }
    }

    public static async Task WriteAsync(HttpListenerResponse response, int status, string body, string contentType = "text/plain; charset=utf-8")
    {
        response.StatusCode = status;
        response.ContentType = contentType;
        var bytes = System.Text.Encoding.UTF8.GetBytes(body);
        // The length is counted in encoded bytes, not characters, and must be set before the body
        // is written.
        response.ContentLength64 = bytes.Length;
        await response.OutputStream.WriteAsync(bytes);
    }

    public void Dispose()
    {
        // Stopping comes before the wait, because the loop would otherwise stay in its accept. The
        // wait is limited to five seconds in case a handler hangs.
        try { _listener.Stop(); } catch (Exception) { }
        _listener.Close();
        try { _loop.Wait(TimeSpan.FromSeconds(5)); } catch (Exception) { }
    }
}
