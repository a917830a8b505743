using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Vantella.Game.Tests.Multiplayer.Client;

/// <summary>
/// A stand-in for the room service on a free loopback port that answers connects (and any other request, when told)
/// with scripted result codes, answers every other request with 0, names the rooms it creates and joins, records every
/// frame it gets and drops connections on request.
/// </summary>
public sealed class ScriptedRoomService : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentQueue<int> _connectResults = new();
    private readonly List<TcpClient> _clients = new();
    private readonly ConcurrentDictionary<string, ConcurrentQueue<int>> _opResults = new();
    private int _rooms;

    public ScriptedRoomService()
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Accept();
    }

    public int Port { get; }

    /// <summary>Every request received, in order.</summary>
    public ConcurrentQueue<JsonObject> Frames { get; } = new();

    /// <summary>The result of a connect when no scripted one is left.</summary>
    public int DefaultConnectResult { get; set; }

    /// <summary>Drop a connection right after it sends a recover request instead of answering.</summary>
    public bool DropOnRecover { get; set; }

    public void ScriptConnects(params int[] results)
    {
        foreach (int r in results) _connectResults.Enqueue(r);
    }

    /// <summary>The next answers to requests of that operation, one result each.</summary>
    public void ScriptResults(string op, params int[] results)
    {
        ConcurrentQueue<int> queue = _opResults.GetOrAdd(op, _ => new ConcurrentQueue<int>());
        foreach (int r in results) queue.Enqueue(r);
    }

    public List<string> Ops => Frames.Select(f => f["op"]!.GetValue<string>()).ToList();

    public int Count(string op) => Ops.Count(o => o == op);

    public List<JsonObject> OfOp(string op) => Frames.Where(f => f["op"]!.GetValue<string>() == op).ToList();

    /// <summary>Closes every open connection, as a lost network would.</summary>
    public void DropAll()
    {
        lock (_clients)
        {
            foreach (TcpClient c in _clients) c.Close();
            _clients.Clear();
        }
    }

    private async Task Accept()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client = await _listener.AcceptTcpClientAsync(_stop.Token);
                lock (_clients) _clients.Add(client);
                _ = Serve(client);
            }
        }
        catch (Exception)
        {
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            NetworkStream stream = client.GetStream();
            using var reader = new StreamReader(stream, new UTF8Encoding(false));
            while (await reader.ReadLineAsync(_stop.Token) is { } line)
            {
                var frame = (JsonObject)JsonNode.Parse(line)!;
                string op = frame["op"]!.GetValue<string>();
                if (op != "ping") Frames.Enqueue(frame);
                long rid = frame["rid"]!.GetValue<long>();
                int result = 0;
                if (op == "connect") result = _connectResults.TryDequeue(out int r) ? r : DefaultConnectResult;
                if (op == "recover" && DropOnRecover)
                {
                    client.Close();
                    return;
                }
                if (op == "recover") result = 8;
                if (op != "connect" && _opResults.TryGetValue(op, out var scripted) && scripted.TryDequeue(out int s)) result = s;
                var answer = new JsonObject { ["re"] = op, ["rid"] = rid, ["result"] = result, ["sessionId"] = "s1" };
                if (result == 0 && op == "createRoom")
                    answer["room"] = new JsonObject { ["id"] = "room" + Interlocked.Increment(ref _rooms), ["properties"] = frame["properties"]?.DeepClone() };
                if (result == 0 && op is "joinRoom" or "leaveRoom" or "deleteRoom" or "subscribeRoom")
                    answer["room"] = new JsonObject { ["id"] = frame["roomId"]?.DeepClone() };
                await stream.WriteAsync(Encoding.UTF8.GetBytes(answer.ToJsonString() + "\n"));
                if (op == "connect" && result != 0) { client.Close(); return; }
            }
        }
        catch (Exception)
        {
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        DropAll();
    }
}
