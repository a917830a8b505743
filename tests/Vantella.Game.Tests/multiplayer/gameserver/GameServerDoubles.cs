using System.Text;
using Nakama;
using Vantella.Platform.Engine;
using Zentaro.Tamboro;

namespace Vantella.Game.Tests.Multiplayer.GameServer;

using Client = Nakama.Client;

/// <summary>Strings by key in memory.</summary>
internal sealed class MemoryKeyValueStore : IKeyValueStore
{
    public readonly Dictionary<string, string> Values = new();
    public string GetString(string key, string defaultValue) => Values.TryGetValue(key, out var v) ? v : defaultValue;
    public bool HasKey(string key) => Values.ContainsKey(key);
}

/// <summary>Records the socket's log lines and exception lines.</summary>
internal sealed class RecordingEngineLogger : IEngineLogger
{
    public readonly List<string> Lines = new();
    public readonly List<Exception> Exceptions = new();
    public void Log(string tag, object? message) => Lines.Add(tag + ": " + message);
    public void LogFormat(string format, params object?[] args) => Lines.Add(string.Format(format, args));
    public void LogException(Exception exception)
    {
        Lines.Add("exception: " + exception.Message);
        Exceptions.Add(exception);
    }
}

/// <summary>
/// The server end of the real-time socket, under the server client's own socket: it refuses connections,
/// or answers a connect without connecting, or accepts; the test can close an open connection as the
/// server would.
/// </summary>
internal sealed class FakeServerConnection : ISocketAdapter
{
    public bool Refuse = true;
    public bool AnswerWithoutConnecting;
    public readonly List<double> ConnectTimes = new();
    public int Closes;
    /// <summary>When set, a close by the client finishes only once the test completes this.</summary>
    public TaskCompletionSource? PendingClose;

    public bool IsConnected { get; private set; }
    public bool IsConnecting { get; private set; }
    public event Action? Connected;
    public event Action<string>? Closed;
#pragma warning disable CS0067 // the fake server never sends
    public event Action<Exception>? ReceivedError;
    public event Action<ArraySegment<byte>>? Received;
#pragma warning restore CS0067

    public Task ConnectAsync(Uri uri, int timeout)
    {
        ConnectTimes.Add(Time.timeAsDouble);
        if (Refuse) return Task.FromException(new IOException("Connection refused"));
        if (AnswerWithoutConnecting) return Task.CompletedTask;
        IsConnected = true;
        Connected?.Invoke();
        return Task.CompletedTask;
    }

    public Task CloseAsync()
    {
        Closes++;
        bool was = IsConnected;
        IsConnected = false;
        if (was) Closed?.Invoke("closed by the client");
        return PendingClose?.Task ?? Task.CompletedTask;
    }

    /// <summary>The server ends the open connection.</summary>
    public void CloseFromServer()
    {
        IsConnected = false;
        Closed?.Invoke("closed by the server");
    }

    public Task SendAsync(ArraySegment<byte> buffer, bool reliable = true, CancellationToken canceller = default) => Task.CompletedTask;
}

/// <summary>A game-server client whose session the test hands over.</summary>
internal sealed class SessionClient : ITamboroClientV2
{
    private readonly TaskCompletionSource<ISession> _session = new(TaskCreationOptions.RunContinuationsAsynchronously);
    public event Action<ISession>? SessionChanged;
    public Task<ISession> CurrentSession => _session.Task;
    public bool IsLive => false;
    public IClient? ServerClient { get; } = new Client("http", "127.0.0.1", 7350, TamboroConnectionParameters.DefaultServerKey,
        HttpRequestAdapter.WithGzip(false, false));

    public void SignIn(ISession session) => _session.TrySetResult(session);
    public void ChangeSession(ISession session) => SessionChanged?.Invoke(session);

    /// <summary>A session of the user <paramref name="userId"/>, as the server would issue it.</summary>
    public static ISession SessionOf(string userId)
    {
        static string Part(string json) => Convert.ToBase64String(Encoding.UTF8.GetBytes(json)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        long expires = DateTimeOffset.UtcNow.AddHours(1).ToUnixTimeSeconds();
        string token = Part("{\"alg\":\"HS256\",\"typ\":\"JWT\"}") + "." +
                       Part($"{{\"uid\":\"{userId}\",\"usn\":\"player-{userId}\",\"exp\":{expires}}}") + ".c2lnbmF0dXJl";
        return Session.Restore(token);
    }
}
