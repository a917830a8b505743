using System.Net.Http.Headers;
using System.Text.Json;
using Vantella.Platform.Engine;
using Vantella.Platform.Tasks;

namespace Vantella.Platform.Sdk.Social;

/// <summary>What every answer of the social SDK carries.</summary>
public interface IResult
{
    /// <summary>The error text; empty or null when there is none.</summary>
    string? Error { get; }

    /// <summary>The parsed reply: text keys, values that are texts, numbers, booleans, lists or dictionaries.</summary>
    IDictionary<string, object>? ResultDictionary { get; }

    /// <summary>The reply's JSON text.</summary>
    string RawResult { get; }

    bool Cancelled { get; }
}

public interface ILoginResult : IResult
{
    AccessToken? AccessToken { get; }
}

public interface IGraphResult : IResult
{
}

public delegate void FacebookDelegate<in T>(T result) where T : IResult;

public enum HttpMethod
{
    GET,
    POST,
    DELETE,
}

/// <summary>The token of a signed-in user. Its text is never logged.</summary>
public sealed class AccessToken
{
    public AccessToken(string tokenString, IEnumerable<string> permissions)
    {
        TokenString = tokenString;
        Permissions = permissions.ToList();
    }

    public string TokenString { get; }
    public IReadOnlyList<string> Permissions { get; }

    public override string ToString() => "AccessToken(" + Mask(TokenString) + ")";

    internal static string Mask(string? text) =>
        string.IsNullOrEmpty(text) ? "" : text.Length <= 4 ? new string('*', text.Length) : "***" + text[^4..];
}

internal sealed class SocialResult : ILoginResult, IGraphResult
{
    public string? Error { get; init; }
    public IDictionary<string, object>? ResultDictionary { get; init; }
    public string RawResult { get; init; } = "";
    public bool Cancelled { get; init; }
    public AccessToken? AccessToken { get; init; }
}

/// <summary>
/// The social network's SDK on the desktop: a sign-in gets an access token (from the setting
/// "VANTELLA_FACEBOOK_TOKEN", or typed into a small dialog drawn in the window) and the Graph queries go over
/// HTTP to the Graph address of the setting "VANTELLA_FACEBOOK_GRAPH". Every callback runs on the main thread.
/// </summary>
public static class FB
{
    public const string TokenSetting = "VANTELLA_FACEBOOK_TOKEN";
    public const string GraphSetting = "VANTELLA_FACEBOOK_GRAPH";
    public const string DefaultGraphAddress = "https://graph.facebook.com";

    private static readonly object Gate = new();
    private static AccessToken? _token;
    private static HttpClient? _http;

    static FB()
    {
        // A new run of the engine starts signed out, as a fresh process would.
        EngineLoop.OnReset += Reset;
    }

    public static bool IsInitialized { get; private set; }

    public static bool IsLoggedIn
    {
        get { lock (Gate) return _token != null; }
    }

    /// <summary>How a sign-in gets its token: the setting, else the dialog. Null means the user cancelled.</summary>
    public static Func<IReadOnlyList<string>, Task<string?>> TokenSource { get; set; } = DefaultTokenSource;

    /// <summary>The Graph address: the setting, else the network's public address.</summary>
    public static string GraphAddress => (UserSettings.Get(GraphSetting) ?? DefaultGraphAddress).TrimEnd('/');

    /// <summary>How long one Graph request may take.</summary>
    public static TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(15);

    public static void Init(Action? onInitComplete = null)
    {
        IsInitialized = true;
        onInitComplete?.Invoke();
    }

    public static void LogInWithReadPermissions(IEnumerable<string> permissions, FacebookDelegate<ILoginResult> callback)
    {
        var asked = permissions.ToList();
        LogIn(asked, callback).Forget();
    }

    private static async Task LogIn(IReadOnlyList<string> permissions, FacebookDelegate<ILoginResult> callback)
    {
        SocialResult result;
        try
        {
            var token = IsInitialized ? await TokenSource(permissions) : null;
            if (!IsInitialized) result = new SocialResult { Error = "The SDK is not initialized" };
            else if (string.IsNullOrWhiteSpace(token)) result = new SocialResult { Cancelled = true };
            else
            {
                var accessToken = new AccessToken(token.Trim(), permissions);
                lock (Gate) _token = accessToken;
                result = new SocialResult { AccessToken = accessToken, RawResult = "{}", ResultDictionary = new Dictionary<string, object>() };
            }
        }
        catch (Exception e)
        {
            result = new SocialResult { Error = e.Message };
        }
        await FrameTask.SwitchToMainThread();
        callback(result);
    }

    public static void LogOut()
    {
        lock (Gate) _token = null;
    }

    /// <summary>Sends a Graph query of the signed-in user; the callback gets the reply or the error.</summary>
    public static void API(string query, HttpMethod method, FacebookDelegate<IGraphResult> callback)
    {
        AccessToken? token;
        lock (Gate) token = _token;
        if (token == null) throw new InvalidOperationException("No one is signed in");
        Send(query, method, token, callback).Forget();
    }

    private static async Task Send(string query, HttpMethod method, AccessToken token, FacebookDelegate<IGraphResult> callback)
    {
        SocialResult result;
        try
        {
            using var request = new HttpRequestMessage(new System.Net.Http.HttpMethod(method.ToString()), GraphAddress + "/" + query.TrimStart('/'));
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token.TokenString);
            using var cancel = new CancellationTokenSource(RequestTimeout);
            using var response = await Http.SendAsync(request, cancel.Token).ConfigureAwait(false);
            var body = await response.Content.ReadAsStringAsync(cancel.Token).ConfigureAwait(false);
            var parsed = Parse(body);
            if (!response.IsSuccessStatusCode)
            {
                var message = (parsed?.TryGetValue("error", out var error) == true && error is IDictionary<string, object> e
                               && e.TryGetValue("message", out var m) ? m as string : null)
                              ?? "HTTP " + (int)response.StatusCode;
                result = new SocialResult { Error = message, RawResult = body };
            }
            else
            {
                result = new SocialResult { RawResult = body, ResultDictionary = parsed };
            }
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or JsonException or InvalidOperationException)
        {
            result = new SocialResult { Error = e is OperationCanceledException ? "The request timed out" : e.Message };
        }
        await FrameTask.SwitchToMainThread();
        callback(result);
    }

    private static HttpClient Http
    {
        get
        {
            lock (Gate) return _http ??= new HttpClient();
        }
    }

    /// <summary>The reply as nested dictionaries and lists; none when it is not a JSON object.</summary>
    internal static IDictionary<string, object>? Parse(string body)
    {
        if (string.IsNullOrWhiteSpace(body)) return null;
        using var document = JsonDocument.Parse(body);
        return document.RootElement.ValueKind == JsonValueKind.Object ? (IDictionary<string, object>)Convert(document.RootElement)! : null;
    }

    private static object? Convert(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Object => element.EnumerateObject().ToDictionary(p => p.Name, p => Convert(p.Value)!),
        JsonValueKind.Array => element.EnumerateArray().Select(Convert).ToList(),
        JsonValueKind.String => element.GetString(),
        JsonValueKind.Number => element.TryGetInt64(out var whole) ? whole : element.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => null,
    };

    private static Task<string?> DefaultTokenSource(IReadOnlyList<string> permissions)
    {
        var configured = UserSettings.Get(TokenSetting);
        return !string.IsNullOrWhiteSpace(configured) ? Task.FromResult<string?>(configured) : TokenDialog.Ask();
    }

    private static void Reset()
    {
        lock (Gate) _token = null;
        IsInitialized = false;
    }
}
