/*
 * Plays the legal-documents server for the terms tests. A test sets the replies, or Silent, before
 * the client calls; HandleAsync then parses the form, records the request and only afterwards
 * answers, so requests that get no answer are recorded too.
 */
using System.Net;
using System.Web;
using Vantella.Platform.Tests.Net;

namespace Vantella.Game.Tests.Integrations.Terms;

/// <summary>An in-process legal-documents endpoint on loopback: answers "/consent-status" and "/consents"
/// with set replies and records every request's path and form fields in order.</summary>
public sealed class LegalEndpoint : IDisposable
{
    private readonly LoopbackHttpServer _server;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Guards _requests, which the server's handlers fill while the test reads it.
    /// </summary>
    private readonly object _gate = new();
    private readonly List<(string path, List<KeyValuePair<string, string>> fields)> _requests = new();

    public LegalEndpoint()
    {
        _server = new LoopbackHttpServer(HandleAsync);
    }

    /// <summary>Base address without a trailing slash, as the settings hold it.</summary>
    public string BaseUrl => _server.Url.TrimEnd('/') + "/v1";

    public (int status, string body) StatusReply { get; set; } = (200, "{}");

    public (int status, string body) ConsentsReply { get; set; } = (200, "{}");

    /// <summary>When set, the endpoint never answers (until it is disposed).</summary>
    public bool Silent { get; set; }

    public IReadOnlyList<(string path, List<KeyValuePair<string, string>> fields)> Requests
    {
        // Returns a copy, so a test can go through it while more requests arrive.
        get { lock (_gate) return _requests.ToList(); }
    }

    /// <summary>
    /// Gives the fields of the latest request to the path and throws when there was none.
    /// </summary>
    public List<KeyValuePair<string, string>> Fields(string path) =>
        Requests.Where(r => r.path == path).Select(r => r.fields).Last();

    /// <summary>
    /// The addresses go into the JSON unescaped, so they must not contain quotes or backslashes.
    /// </summary>
    public static string Reply(bool termsAccepted, bool policyAccepted, string termsUrl = "", string policyUrl = "") =>
        "{\"privacyPolicy\":{\"lastModified\":\"2026-01-01\",\"version\":\"3\",\"url\":\"" + policyUrl + "\",\"accepted\":" +
        (policyAccepted ? "true" : "false") + "},\"termsConditions\":{\"lastModified\":\"2026-01-01\",\"version\":\"4\",\"url\":\"" +
        termsUrl + "\",\"accepted\":" + (termsAccepted ? "true" : "false") + "},\"extra\":1}";

    private async Task HandleAsync(HttpListenerRequest request, HttpListenerResponse response)
    {
        using var reader = new StreamReader(request.InputStream, request.ContentEncoding);
        var body = await reader.ReadToEndAsync();
        // Splitting at the first "=" only keeps later ones in the value: "a=b=c" gives "a" and
        // "b=c", and a lone "a" gets an empty value.
        var fields = body.Split('&', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split('=', 2))
            .Select(p => new KeyValuePair<string, string>(HttpUtility.UrlDecode(p[0]), HttpUtility.UrlDecode(p.Length > 1 ? p[1] : "")))
            .ToList();
        var path = request.Url!.AbsolutePath;
        lock (_gate) _requests.Add((path, fields));
        if (Silent)
        {
            try { await Task.Delay(Timeout.Infinite, _stop.Token); } catch (OperationCanceledException) { }
            return;
        }
        // "/v1/consents" matches, while "/v1/consent-status" and other paths get StatusReply.
        var (status, text) = path.EndsWith("/consents") ? ConsentsReply : StatusReply;
        await LoopbackHttpServer.WriteAsync(response, status, text, "application/json");
    }

    public void Dispose()
    {
        // Cancelled first, so that handlers held by Silent can finish before the server goes away.
        _stop.Cancel();
        _server.Dispose();
    }
}
