/*
 * Checks how a clock learns its offset from a web server's Date header and how it behaves when
 * that lookup fails. Each test points a clock at a loopback address and lets the headless host run
 * LearnOffsetAsync to its end before reading the clock. Success sets IsSafe and shifts the
 * reported times; failure leaves the device time in force and logs one error line. OnLog collects
 * those error lines in _errors through the engine's log event.
 */
using System.Globalization;
using Vantella.Game.Tests.Framework.Async;
using Vantella.Platform.Engine;
using Vantella.Platform.Tests.Net;
using Vantella.Service.SafeTime;

namespace Vantella.Game.Tests.Framework.Core;

public sealed class SafeTimeProviderTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// xUnit builds a new instance for each test, so the list starts empty and the checks for a
    /// single line hold.
    /// </summary>
    private readonly List<string> _errors = new();

    public SafeTimeProviderTests() => Application.logMessageReceived += OnLog;

    private void OnLog(string message, string stackTrace, LogType type)
    {
        if (type == LogType.Error) _errors.Add(message);
    }

    public void Dispose()
    {
        // The log event is static, so a handler left attached would keep this instance alive and
        // collecting during later tests.
        Application.logMessageReceived -= OnLog;
        _host.Dispose();
    }

    private static LoopbackHttpServer DateServer(int status, string? date)
    {
        return new LoopbackHttpServer((_, response) =>
        {
            // The text goes out unchecked, which lets a test send a date that cannot be parsed.
            if (date != null) response.Headers["Date"] = date;
            return LoopbackHttpServer.WriteAsync(response, status, "page");
        });
    }

    private SafeTimeProvider Clock(string url, DateTime? deviceUtc = null)
    {
        var clock = new SafeTimeProvider { referenceWebsite = url };
        if (deviceUtc.HasValue)
        {
            var start = deviceUtc.Value;
            // The device clock stands still at this instant, so results can be compared exactly.
            // Without deviceUtc the clock keeps its own source.
            clock.DeviceUtcNow = () => start;
        }
        return clock;
    }

    [Fact]
    public void AFastDeviceClockIsCorrectedByTheDateHeader()
    {
        var server = new DateTime(2024, 2, 16, 10, 0, 0, DateTimeKind.Utc);
        // The "r" format writes whole seconds and labels the value GMT without converting it, so
        // the input must be UTC with no fraction to come back equal.
        using var http = DateServer(200, server.ToString("r", CultureInfo.InvariantCulture));
        var clock = Clock(http.Url, server.AddMinutes(10));

        // Before the lookup the clock already answers, with the raw device time and a false flag.
        Assert.Equal((server.AddMinutes(10), false), clock.GetUtcNow());
        _host.RunNetwork(clock.LearnOffsetAsync());

        Assert.True(clock.IsSafe);
        // The delta is server minus device: 10:00 - 10:10 = -10 minutes, which added to the device
        // time gives 10:00.
        Assert.Equal(TimeSpan.FromMinutes(-10), clock.dateDelta);
        Assert.Equal(server, clock.UtcNow);
        Assert.Equal(server.ToLocalTime(), clock.LocalNow);
        Assert.Equal((server, true), clock.GetUtcNow());
        Assert.Empty(_errors);
    }

    /// <summary>
    /// The 404 row carries a valid date, so the status alone must make the lookup fail. The second
    /// row has a good status and an unreadable date.
    /// </summary>
    [Theory]
    [InlineData(404, "Mon, 01 Jan 2024 10:00:00 GMT", "an HTTP error occurred: ")]
    [InlineData(200, "yesterday at noon", "")]
    public void AFailedLookupLeavesTheDeviceTime(int status, string? date, string messagePart)
    {
        using var http = DateServer(status, date);
        AssertLookupFails(http.Url, messagePart);
    }

    [Fact]
    public void AnAnswerWithoutADateHeaderLeavesTheDeviceTime()
    {
        // HttpListener always adds a Date header, so this answer is written by hand.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 asks the system for a free port, which can be read only once the listener has
        // started.
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        var serving = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            using var stream = client.GetStream();
            var buffer = new byte[4096];
            var seen = "";
            // A request can arrive in several pieces, so reading goes on until the blank line that
            // ends its headers, or until the client closes.
            while (!seen.Contains("\r\n\r\n"))
            {
                var read = await stream.ReadAsync(buffer);
                if (read == 0) break;
                seen += System.Text.Encoding.ASCII.GetString(buffer, 0, read);
            }
            // Content-Length must match the four bytes of "page"; a longer body here needs a new
            // number.
            var answer = System.Text.Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 4\r\nConnection: close\r\n\r\npage");
            await stream.WriteAsync(answer);
        });
        try
        {
            AssertLookupFails("http://127.0.0.1:" + port + "/", "no Date header");
        }
        finally
        {
            listener.Stop();
            // The wait is bounded, so a server task that does not finish cannot hang the test run.
            serving.Wait(TimeSpan.FromSeconds(5));
        }
    }

    private void AssertLookupFails(string url, string messagePart)
    {
        var device = new DateTime(2024, 2, 16, 10, 0, 0, DateTimeKind.Utc);
        var clock = Clock(url, device);

        _host.RunNetwork(clock.LearnOffsetAsync());

        Assert.False(clock.IsSafe);
        Assert.Equal(device, clock.UtcNow);
        // Exactly one error line is allowed, so a failure that is logged twice fails here.
        var line = Assert.Single(_errors);
        Assert.Contains(messagePart, line);
    }

    [Fact]
    public void NoNetworkLogsOneNetworkError()
    {
        var clock = Clock(LoopbackHttpServer.RefusingUrl());
        var before = DateTime.UtcNow;

        _host.RunNetwork(clock.LearnOffsetAsync());

        Assert.False(clock.IsSafe);
        Assert.StartsWith("a network error occurred: ", Assert.Single(_errors));
        // This clock has no frozen time, so its answer is bracketed between two readings of the
        // real one.
        Assert.InRange(clock.UtcNow, before, DateTime.UtcNow);
    }
}
