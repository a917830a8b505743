/*
 * Keeps one TCP connection to the room service and turns its JSON lines into listener callbacks.
 * Connect or RecoverConnection starts OpenAndSend on a worker, which opens the socket, starts
 * ReadLoop with its PingLoop and writes the opening request. Received lines pass through OnFrame,
 * which updates the connection state at once and queues the listener calls; Update later runs that
 * queue. Requests go through Send, which writes them, holds them while a dropped session may
 * return, or answers them with a connection error. Call initialize before connecting, and register
 * listeners before expecting their events.
 */
using System.Globalization;
using System.Net.Sockets;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vantella.Platform.Engine;

namespace Vantella.Platform.Sdk.Realtime;

/// <summary>
/// The client of the real-time room service: one TCP connection speaking the service's line protocol, the
/// requests the game makes, and the listener callbacks for their answers and for the service's notifications.
/// Everything the network side receives is queued under a lock and handed to the listeners in the frame update,
/// on the main thread. A dropped connection is reported as recoverable; while a recovery runs, requests wait and
/// go out once the session is back, so no card is lost.
/// </summary>
public sealed class WarpClient : Component
{
    /// <summary>
    /// Leaves characters such as "é" or "&amp;" readable. Line breaks inside values are still
    /// escaped, which keeps a frame on one line, as the protocol needs.
    /// </summary>
    private static readonly JsonSerializerOptions Relaxed = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private static WarpClient? _instance;
    private static string _appKey = "";
    private static string _host = "127.0.0.1";
    private static int _port = 12346;

    static WarpClient()
    {
        // Forgets the client when the engine resets, so the next GetInstance builds a new one.
        EngineLoop.OnReset += () => _instance = null;
    }

    /// <summary>
    /// Guards the callback queue, the held requests, the listener lists and _recovering. Listener
    /// code is called outside it, so a listener may send requests or change its registration.
    /// </summary>
    private readonly object _gate = new();
    private readonly Queue<Action> _callbacks = new();
    /// <summary>
    /// Frames already built while the session was down; they are written when the recovery succeeds
    /// and discarded when it is refused or Disconnect is called.
    /// </summary>
    private readonly List<JsonObject> _waitingForRecovery = new();
    private readonly Dictionary<long, string> _pending = new();
    private readonly List<ConnectionRequestListener> _connectionListeners = new();
    private readonly List<RoomRequestListener> _roomListeners = new();
    private readonly List<ZoneRequestListener> _zoneListeners = new();
    private readonly List<NotifyListener> _notifyListeners = new();
    private readonly List<LobbyRequestListener> _lobbyListeners = new();

    private TcpClient? _tcp;
    private NetworkStream? _stream;
    /// <summary>
    /// Identifies the current connection as well as cancelling it: a read loop compares its own
    /// source with this one to learn whether it has been replaced.
    /// </summary>
    private CancellationTokenSource? _link;
    /// <summary>
    /// Lets one write through at a time, so that two frames cannot mix their bytes on the stream.
    /// </summary>
    private readonly SemaphoreSlim _writeGate = new(1, 1);
    /// <summary>
    /// Numbers the outgoing frames. Answers are told apart by their operation name, not by this
    /// number.
    /// </summary>
    private long _rid;
    /// <summary>
    /// Volatile because network tasks set it while the game's thread reads it.
    /// </summary>
    private volatile byte _state = WarpConnectionState.DISCONNECTED;
    private string _user = "";
    /// <summary>
    /// Non-empty once a connect has succeeded, and then the sign that a lost connection may be
    /// resumed. Disconnect and a refused recovery empty it.
    /// </summary>
    private string _sessionId = "";
    /// <summary>
    /// True from a drop until the recovery is answered or Disconnect is called; Send holds requests
    /// meanwhile.
    /// </summary>
    private bool _recovering;
    /// <summary>
    /// Environment.TickCount64 in milliseconds at the last received line. It is shared by the read
    /// and ping loops, hence the Interlocked access.
    /// </summary>
    private long _lastHeardTicks;

    /// <summary>Work that must end before a connect may reach the service (the embedded service starting up).</summary>
    public static Func<Task>? BeforeConnect { get; set; }

    /// <summary>Seconds between pings, and of silence after which a connection counts as dropped.</summary>
    public static TimeSpan PingInterval { get; set; } = TimeSpan.FromSeconds(5);
    /// <summary>
    /// Tested once per ping interval, so with 5 and 15 seconds a dead connection is noticed after
    /// roughly 15 to 20 seconds of silence.
    /// </summary>
    public static TimeSpan SilenceDrop { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Stores the values without connecting. Host and port are read when a socket is opened, so a
    /// change does not touch a connection that is already up.
    /// </summary>
    public static void initialize(string appKey, string host, int port = 12346)
    {
        _appKey = appKey;
        _host = host;
        _port = port;
    }

    /// <summary>The client, on a scene object of its own made at the first call.</summary>
    public static WarpClient GetInstance()
    {
        // A client whose scene object was destroyed is replaced, and listeners registered on the
        // old one do not carry over.
        if (_instance == null || _instance.destroyed)
            _instance = new GameObject("WarpClient").AddComponent<WarpClient>();
        return _instance;
    }

    /// <summary>0 disconnected, 1 connecting or recovering, 2 connected.</summary>
    public byte GetConnectionState() => _state;

    /// <summary>
    /// A listener added twice is called twice, and Remove takes out one registration, so pair the
    /// calls.
    /// </summary>
    public void AddConnectionRequestListener(ConnectionRequestListener l) { lock (_gate) _connectionListeners.Add(l); }
    public void RemoveConnectionRequestListener(ConnectionRequestListener l) { lock (_gate) _connectionListeners.Remove(l); }
    public void AddRoomRequestListener(RoomRequestListener l) { lock (_gate) _roomListeners.Add(l); }
    public void RemoveRoomRequestListener(RoomRequestListener l) { lock (_gate) _roomListeners.Remove(l); }
    public void AddZoneRequestListener(ZoneRequestListener l) { lock (_gate) _zoneListeners.Add(l); }
    public void RemoveZoneRequestListener(ZoneRequestListener l) { lock (_gate) _zoneListeners.Remove(l); }
    public void AddNotificationListener(NotifyListener l) { lock (_gate) _notifyListeners.Add(l); }
    public void RemoveNotificationListener(NotifyListener l) { lock (_gate) _notifyListeners.Remove(l); }
    public void AddLobbyRequestListener(LobbyRequestListener l) { lock (_gate) _lobbyListeners.Add(l); }
    public void RemoveLobbyRequestListener(LobbyRequestListener l) { lock (_gate) _lobbyListeners.Remove(l); }

    // ---- connection ----

    /// <summary>Opens a session for the user name with the given credential; the result comes to onConnectDone.</summary>
    public void Connect(string userName, string authData)
    {
        // A call while connecting or connected is ignored and brings no callback.
        if (_state != WarpConnectionState.DISCONNECTED) return;
        // Set before the worker starts, so a second call right after this one is turned away.
        _state = WarpConnectionState.CONNECTING;
        _user = userName;
        var request = new JsonObject
        {
            ["appKey"] = _appKey, ["user"] = userName, ["auth"] = authData, ["recoveryAllowance"] = Util.RECOVERY_ALLOWANCE_TIME,
        };
        _ = Task.Run(() => OpenAndSend("connect", request, recovering: false));
    }

    /// <summary>Resumes a dropped session within the recovery allowance; the result (8 or an error) comes to onConnectDone.</summary>
    public void RecoverConnection()
    {
        // The refusal is posted rather than raised here, so the caller gets its callback from the
        // frame update as with other results.
        if (_state != WarpConnectionState.DISCONNECTED || string.IsNullOrEmpty(_sessionId))
        {
            Post(() => RaiseConnectDone(WarpResponseResultCode.RESOURCE_NOT_FOUND));
            return;
        }
        _state = WarpConnectionState.CONNECTING;
        var request = new JsonObject { ["appKey"] = _appKey, ["user"] = _user, ["sessionId"] = _sessionId };
        _ = Task.Run(() => OpenAndSend("recover", request, recovering: true));
    }

    /// <summary>Ends the session; onDisconnectDone follows in every case.</summary>
    public void Disconnect()
    {
        lock (_gate)
        {
            // Requests held for the old session must not go out on a later one.
            _waitingForRecovery.Clear();
            _recovering = false;
        }
        // Emptied before the socket closes: ReadLoop takes a lost connection with a session id for
        // a drop and would announce it as recoverable.
        _sessionId = "";
        if (_state != WarpConnectionState.CONNECTED || _stream == null)
        {
            CloseLink();
            _state = WarpConnectionState.DISCONNECTED;
            Post(() => RaiseDisconnectDone(WarpResponseResultCode.SUCCESS));
            return;
        }
        _ = Task.Run(async () =>
        {
            CancellationTokenSource? link = _link;
            try
            {
                await Write(Frame("disconnect", new JsonObject())).ConfigureAwait(false);
                // Gives the service up to two seconds to close its side. When it does, ReadLoop
                // closes the link, which cancels this token and ends the wait early through the
                // catch below.
                if (link != null) await Task.Delay(TimeSpan.FromSeconds(2), link.Token).ConfigureAwait(false);
            }
            catch (Exception)
            {
            }
            CloseLink();
            _state = WarpConnectionState.DISCONNECTED;
            Post(() => RaiseDisconnectDone(WarpResponseResultCode.SUCCESS));
        });
    }

    /// <summary>
    /// Runs on a worker for both opening requests. Success is not reported here: the answer arrives
    /// through ReadLoop and OnAnswer. The catch covers the preparation and the socket, since Write
    /// swallows its own errors.
    /// </summary>
    private async Task OpenAndSend(string op, JsonObject request, bool recovering)
    {
        try
        {
            if (BeforeConnect != null) await BeforeConnect().ConfigureAwait(false);
            var tcp = new TcpClient { NoDelay = true };
            // An attempt to reach the host ends after ten seconds and is reported like a refused
            // connection.
            using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10)))
                await tcp.ConnectAsync(_host, _port, timeout.Token).ConfigureAwait(false);
            // The previous link is dropped once the new socket stands, and before the fields are
            // overwritten.
            CloseLink();
            _tcp = tcp;
            _stream = tcp.GetStream();
            _link = new CancellationTokenSource();
            // Starts the silence count afresh; an old value could make the ping loop end the new
            // connection at its first check.
            Interlocked.Exchange(ref _lastHeardTicks, Environment.TickCount64);
            // Reading starts before the request is written, so the loop is there for the answer.
            _ = ReadLoop(_stream, _link);
            await Write(Frame(op, request)).ConfigureAwait(false);
        }
        catch (Exception)
        {
            CloseLink();
            _state = WarpConnectionState.DISCONNECTED;
            // Nothing reached during a recovery stays recoverable until the client gives up on it.
            byte result = recovering ? WarpResponseResultCode.CONNECTION_ERROR_RECOVERABLE : WarpResponseResultCode.CONNECTION_ERR;
            Post(() => RaiseConnectDone(result));
        }
    }

    /// <summary>
    /// Ends the current connection and may be called repeatedly. It leaves _state, _sessionId and
    /// the held requests to the caller, because a drop keeps the session while a disconnect does
    /// not.
    /// </summary>
    private void CloseLink()
    {
        CancellationTokenSource? link = _link;
        // Cleared before the cancel, so that a read loop woken by it sees it is no longer current
        // and leaves without reporting a drop.
        _link = null;
        try { link?.Cancel(); } catch (ObjectDisposedException) { }
        try { _tcp?.Close(); } catch (Exception) { }
        _tcp = null;
        _stream = null;
        lock (_gate) _pending.Clear();
    }

    private async Task ReadLoop(NetworkStream stream, CancellationTokenSource link)
    {
        Task pinger = PingLoop(link.Token);
        try
        {
            using var reader = new StreamReader(stream, new UTF8Encoding(false), false, 8192, leaveOpen: true);
            while (!link.IsCancellationRequested)
            {
                string? line = await reader.ReadLineAsync(link.Token).ConfigureAwait(false);
                // Null means that the other side closed the stream, or that PingLoop shut the
                // socket down after too much silence.
                if (line == null) break;
                // A received line of whatever content counts as a sign of life, not just ping
                // answers.
                Interlocked.Exchange(ref _lastHeardTicks, Environment.TickCount64);
                OnFrame(line);
            }
        }
        catch (Exception)
        {
        }
        // The link was closed on purpose, by Disconnect, a refused request or a newer connection,
        // and whoever closed it reports the result.
        if (link.IsCancellationRequested && _link != link) return;
        // The socket went away without a disconnect: a drop, which the session can recover from.
        bool wasConnected = _state == WarpConnectionState.CONNECTED;
        CloseLink();
        _state = WarpConnectionState.DISCONNECTED;
        // Three outcomes: connected with a session id is a recoverable drop; not yet connected is
        // a failed attempt; connected with an empty id is a running Disconnect, which posts its
        // own callback.
        if (wasConnected && !string.IsNullOrEmpty(_sessionId))
        {
            // Set before the listeners hear of the drop, so requests they make in response are
            // held.
            lock (_gate) _recovering = true;
            Post(() => RaiseConnectDone(WarpResponseResultCode.CONNECTION_ERROR_RECOVERABLE));
        }
        else if (!wasConnected)
        {
            bool recovering;
            lock (_gate) recovering = _recovering;
            // A recovery whose connection broke off may still be tried again; a first connect failed.
            byte result = recovering ? WarpResponseResultCode.CONNECTION_ERROR_RECOVERABLE : WarpResponseResultCode.CONNECTION_ERR;
            Post(() => RaiseConnectDone(result));
        }
        // CloseLink has cancelled the pinger's token, so this wait is short.
        await Task.WhenAny(pinger).ConfigureAwait(false);
    }

    private async Task PingLoop(CancellationToken cancel)
    {
        try
        {
            while (!cancel.IsCancellationRequested)
            {
                await Task.Delay(PingInterval, cancel).ConfigureAwait(false);
                // Checked while connecting too, so an opening request that gets no answer also
                // ends as a failed attempt.
                if (Environment.TickCount64 - Interlocked.Read(ref _lastHeardTicks) > SilenceDrop.TotalMilliseconds)
                {
                    // Ends the pending read, so ReadLoop does the cleanup and the reporting in one
                    // place.
                    try { _tcp?.Client.Shutdown(SocketShutdown.Both); } catch (Exception) { }
                    return;
                }
                if (_state == WarpConnectionState.CONNECTED) await Write(Frame("ping", new JsonObject())).ConfigureAwait(false);
            }
        }
        catch (Exception)
        {
        }
    }

    /// <summary>
    /// Sorts a line by its marker: "re" names the request being answered, "ev" a notification.
    /// Lines that are not a JSON object, or have neither marker, are skipped and the connection
    /// goes on.
    /// </summary>
    private void OnFrame(string line)
    {
        JsonObject? frame;
        try
        {
            frame = JsonNode.Parse(line) as JsonObject;
        }
        catch (JsonException)
        {
            return;
        }
        if (frame == null) return;
        if (frame["re"] is JsonValue re)
        {
            OnAnswer(re.ToString(), frame);
            return;
        }
        if (frame["ev"] is JsonValue ev) OnNotification(ev.ToString(), frame);
    }

    /// <summary>
    /// Runs on the read loop. Connection state changes take effect here at once, while the
    /// listeners hear of them in the next frame update.
    /// </summary>
    private void OnAnswer(string op, JsonObject frame)
    {
        byte result = (byte)(Int(frame, "result") ?? WarpResponseResultCode.UNKNOWN_ERROR);
        switch (op)
        {
            case "connect":
                if (result == WarpResponseResultCode.SUCCESS)
                {
                    _sessionId = Str(frame, "sessionId");
                    _state = WarpConnectionState.CONNECTED;
                }
                else
                {
                    // Closing the link here makes ReadLoop leave quietly, so the refusal is
                    // reported once, by the Post below.
                    CloseLink();
                    _state = WarpConnectionState.DISCONNECTED;
                }
                Post(() => RaiseConnectDone(result));
                return;
            case "recover":
                if (result == WarpResponseResultCode.SUCCESS_RECOVERED)
                {
                    _state = WarpConnectionState.CONNECTED;
                    List<JsonObject> held;
                    lock (_gate)
                    {
                        // Cleared under the same lock that empties the list, so a request sent at
                        // this moment either joins the held ones or is written directly, and none
                        // is left behind in the list.
                        _recovering = false;
                        held = _waitingForRecovery.ToList();
                        _waitingForRecovery.Clear();
                    }
                    foreach (JsonObject request in held) _ = Write(request.ToJsonString(Relaxed));
                }
                else
                {
                    // Without a session id, later requests are answered with a connection error
                    // instead of waiting for a session that will not return.
                    _sessionId = "";
                    lock (_gate)
                    {
                        _recovering = false;
                        _waitingForRecovery.Clear();
                    }
                    CloseLink();
                    _state = WarpConnectionState.DISCONNECTED;
                }
                Post(() => RaiseConnectDone(result));
                return;
            // ReadLoop has already noted the time for a ping, and Disconnect posts its own
            // callback, so neither answer goes further.
            case "ping":
            case "disconnect":
                return;
        }
        Post(() => DispatchAnswer(op, result, frame));
    }

    /// <summary>
    /// Maps the operation name to its listener method; the names must match those passed to Send.
    /// Operations without a case, such as "chat" or "updatePeers", raise nothing. The frame may be
    /// an empty object when Send answers locally, which yields null data.
    /// </summary>
    private void DispatchAnswer(string op, byte result, JsonObject frame)
    {
        switch (op)
        {
            case "joinLobby": Each(_lobbyListeners, l => l.onJoinLobbyDone(new LobbyEvent(result, "0"))); break;
            case "leaveLobby": Each(_lobbyListeners, l => l.onLeaveLobbyDone(new LobbyEvent(result, "0"))); break;
            case "subscribeLobby": Each(_lobbyListeners, l => l.onSubscribeLobbyDone(new LobbyEvent(result, "0"))); break;
            case "unsubscribeLobby": Each(_lobbyListeners, l => l.onUnSubscribeLobbyDone(new LobbyEvent(result, "0"))); break;
            case "getLiveLobbyInfo":
                Each(_lobbyListeners, l => l.onGetLiveLobbyInfoDone(new LiveRoomInfoEvent(result, null, Users(frame["joinedUsers"]), null)));
                break;
            case "getRoomsWithProperties":
                // An answer without a "rooms" array gives null, so a failed search can be told
                // from one that found nothing.
                RoomData[]? rooms = frame["rooms"] is JsonArray list ? list.OfType<JsonObject>().Select(ReadRoom).ToArray() : null;
                Each(_zoneListeners, l => l.onGetMatchedRoomsDone(new MatchedRoomsEvent(result, rooms)));
                break;
            case "createRoom": Each(_zoneListeners, l => l.onCreateRoomDone(new RoomEvent(result, RoomOf(frame)))); break;
            case "deleteRoom": Each(_zoneListeners, l => l.onDeleteRoomDone(new RoomEvent(result, RoomOf(frame)))); break;
            case "setCustomUserData": Each(_zoneListeners, l => l.onSetCustomUserDataDone(result)); break;
            case "zoneRpc": Each(_zoneListeners, l => l.onInvokeZoneRPCDone(result)); break;
            case "joinRoom": Each(_roomListeners, l => l.onJoinRoomDone(new RoomEvent(result, RoomOf(frame)))); break;
            case "leaveRoom": Each(_roomListeners, l => l.onLeaveRoomDone(new RoomEvent(result, RoomOf(frame)))); break;
            case "subscribeRoom": Each(_roomListeners, l => l.onSubscribeRoomDone(new RoomEvent(result, RoomOf(frame)))); break;
            case "unsubscribeRoom": Each(_roomListeners, l => l.onUnSubscribeRoomDone(new RoomEvent(result, RoomOf(frame)))); break;
            case "getLiveRoomInfo":
                Each(_roomListeners, l => l.onGetLiveRoomInfoDone(new LiveRoomInfoEvent(result, RoomOf(frame), Users(frame["joinedUsers"]),
                    frame["properties"] is JsonObject p ? Properties(p) : null)));
                break;
        }
    }

    /// <summary>
    /// Reads the values out of the frame on the read loop and queues calls that carry the finished
    /// values. Unknown event names are ignored.
    /// </summary>
    private void OnNotification(string ev, JsonObject frame)
    {
        switch (ev)
        {
            case "chat":
                var chat = new ChatEvent(Str(frame, "sender"), Str(frame, "message"), Str(frame, "roomId"));
                Post(() => Each(_notifyListeners, l => l.onChatReceived(chat)));
                break;
            case "updatePeers":
                byte[] bytes;
                try { bytes = Convert.FromBase64String(Str(frame, "data")); }
                catch (FormatException) { return; }
                // Built once outside the lambda, so the listeners receive the same byte array.
                var update = new UpdateEvent(bytes, Str(frame, "roomId"));
                Post(() => Each(_notifyListeners, l => l.onUpdatePeersReceived(update)));
                break;
            case "privateChat":
                string sender = Str(frame, "sender"), message = Str(frame, "message");
                Post(() => Each(_notifyListeners, l => l.onPrivateChatReceived(sender, message)));
                break;
            case "userJoinedLobby":
            case "userLeftLobby":
                var lobby = new LobbyData(Str(frame, "lobbyId"));
                string user = Str(frame, "user");
                bool joined = ev == "userJoinedLobby";
                Post(() => Each(_notifyListeners, l =>
                {
                    if (joined) l.onUserJoinedLobby(lobby, user);
                    else l.onUserLeftLobby(lobby, user);
                }));
                break;
            case "userLeftRoom":
                string room = Str(frame, "roomId"), leaver = Str(frame, "user");
                Post(() => Each(_notifyListeners, l => l.onUserLeftRoom(room, leaver)));
                break;
            case "userPaused":
            case "userResumed":
                string location = Str(frame, "locationId"), who = Str(frame, "user");
                // Just a JSON true counts; a missing field or the text "true" gives false.
                bool isLobby = frame["isLobby"] is JsonValue v && v.GetValueKind() == JsonValueKind.True;
                bool paused = ev == "userPaused";
                Post(() => Each(_notifyListeners, l =>
                {
                    if (paused) l.onUserPaused(location, isLobby, who);
                    else l.onUserResumed(location, isLobby, who);
                }));
                break;
        }
    }

    // ---- requests ----

    public void JoinLobby() => Send("joinLobby", new JsonObject());
    public void LeaveLobby() => Send("leaveLobby", new JsonObject());
    public void SubscribeLobby() => Send("subscribeLobby", new JsonObject());
    public void UnsubscribeLobby() => Send("unsubscribeLobby", new JsonObject());
    public void GetLiveLobbyInfo() => Send("getLiveLobbyInfo", new JsonObject());

    /// <summary>
    /// The result arrives in onGetMatchedRoomsDone of the zone listeners, not the room listeners.
    /// </summary>
    public void GetRoomWithProperties(IDictionary<string, object> properties) =>
        Send("getRoomsWithProperties", new JsonObject { ["properties"] = PropertiesNode(properties) });

    public void CreateRoom(string name, string owner, int maxUsers, IDictionary<string, object> properties) =>
        Send("createRoom", new JsonObject { ["name"] = name, ["owner"] = owner, ["maxUsers"] = maxUsers, ["properties"] = PropertiesNode(properties) });

    public void JoinRoom(string roomId) => Send("joinRoom", new JsonObject { ["roomId"] = roomId });
    public void SubscribeRoom(string roomId) => Send("subscribeRoom", new JsonObject { ["roomId"] = roomId });
    public void UnsubscribeRoom(string roomId) => Send("unsubscribeRoom", new JsonObject { ["roomId"] = roomId });
    public void LeaveRoom(string roomId) => Send("leaveRoom", new JsonObject { ["roomId"] = roomId });
    public void DeleteRoom(string roomId) => Send("deleteRoom", new JsonObject { ["roomId"] = roomId });
    public void GetLiveRoomInfo(string roomId) => Send("getLiveRoomInfo", new JsonObject { ["roomId"] = roomId });
    public void SetCustomUserData(string userName, string data) => Send("setCustomUserData", new JsonObject { ["user"] = userName, ["data"] = data });
    /// <summary>
    /// This, SendChat and SendUpdatePeers have no result callback, not even when the client is
    /// disconnected.
    /// </summary>
    public void sendPrivateChat(string userName, string message) => Send("privateChat", new JsonObject { ["to"] = userName, ["message"] = message });
    public void SendChat(string message) => Send("chat", new JsonObject { ["message"] = message });
    public void SendUpdatePeers(byte[] update) => Send("updatePeers", new JsonObject { ["data"] = Convert.ToBase64String(update) });

    /// <summary>
    /// Arguments travel as culture-independent text, so 1.5 is sent as "1.5" on a machine that
    /// writes decimals with a comma, and true as "True".
    /// </summary>
    public void invokeZoneRPC(string function, params object[] args) =>
        Send("zoneRpc", new JsonObject
        {
            ["function"] = function,
            ["args"] = new JsonArray(args.Select(a => (JsonNode?)JsonValue.Create(Convert.ToString(a, CultureInfo.InvariantCulture))).ToArray()),
        });

    /// <summary>
    /// Chooses between holding, refusing and writing. With a session "s1" that has dropped, the
    /// request is held; before a first connect has succeeded, the session id is empty and the
    /// request is answered with code 5.
    /// </summary>
    private void Send(string op, JsonObject args)
    {
        bool queued = false;
        lock (_gate)
        {
            if (_recovering || (_state != WarpConnectionState.CONNECTED && !string.IsNullOrEmpty(_sessionId)))
            {
                // A dropped session may come back: the request goes out once it has.
                _waitingForRecovery.Add(FrameNode(op, args));
                queued = true;
            }
        }
        if (queued) return;
        if (_state != WarpConnectionState.CONNECTED)
        {
            // Posted, so the failure comes from the frame update and not inside the caller's own
            // call.
            Post(() => DispatchAnswer(op, WarpResponseResultCode.CONNECTION_ERR, new JsonObject()));
            return;
        }
        _ = Write(Frame(op, args));
    }

    /// <summary>
    /// Puts "op" and "rid" ahead of the arguments: joinRoom with roomId "7" becomes
    /// {"op":"joinRoom","rid":3,"roomId":"7"} when 3 is the next number. It empties the args
    /// object, so that cannot be used for a second frame.
    /// </summary>
    private JsonObject FrameNode(string op, JsonObject args)
    {
        var frame = new JsonObject { ["op"] = op, ["rid"] = Interlocked.Increment(ref _rid) };
        // A JSON node can have one parent, so a member must leave args before it joins the frame.
        // The list copy allows removal during the loop.
        foreach (var member in args.ToList())
        {
            args.Remove(member.Key);
            frame[member.Key] = member.Value;
        }
        return frame;
    }

    private string Frame(string op, JsonObject args) => FrameNode(op, args).ToJsonString(Relaxed);

    private async Task Write(string line)
    {
        // Kept in a local because CloseLink may clear the field during the wait below. Without a
        // connection the line is dropped.
        NetworkStream? stream = _stream;
        if (stream == null) return;
        // The line break ends the frame for the receiver.
        byte[] bytes = Encoding.UTF8.GetBytes(line + "\n");
        await _writeGate.WaitAsync().ConfigureAwait(false);
        try
        {
            await stream.WriteAsync(bytes).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // The read side notices the drop and reports it.
        }
        finally
        {
            _writeGate.Release();
        }
    }

    // ---- dispatch ----

    private void Post(Action callback)
    {
        // May be called from any thread, and is the way from the network tasks to the listeners.
        lock (_gate) _callbacks.Enqueue(callback);
    }

    /// <summary>Hands the queued answers and notifications to the listeners, in arrival order.</summary>
    public void DispatchCallbacks()
    {
        // Runs until the queue is empty, so callbacks queued by a listener during this pass run in
        // the same pass.
        while (true)
        {
            Action next;
            lock (_gate)
            {
                if (_callbacks.Count == 0) return;
                // Taken under the lock but run outside it, so that a slow listener does not block
                // the network side.
                next = _callbacks.Dequeue();
            }
            try
            {
                next();
            }
            catch (Exception e)
            {
                // An exception ends the current callback, and the queue carries on with the next
                // one.
                Debug.LogException(e);
            }
        }
    }

    protected override void Update() => DispatchCallbacks();

    protected override void OnDestroy()
    {
        // Closes the socket without a disconnect request and without a callback.
        CloseLink();
        _state = WarpConnectionState.DISCONNECTED;
    }

    private void RaiseConnectDone(byte result) => Each(_connectionListeners, l => l.onConnectDone(new ConnectEvent(result)));

    private void RaiseDisconnectDone(byte result) => Each(_connectionListeners, l => l.onDisconnectDone(new ConnectEvent(result)));

    private void Each<T>(List<T> listeners, Action<T> call)
    {
        T[] snapshot;
        // Works on a copy, so a listener may add or remove registrations while being called; the
        // change counts from the next event.
        lock (_gate) snapshot = listeners.ToArray();
        foreach (T l in snapshot) call(l);
    }

    // ---- frame values ----

    private static string Str(JsonObject obj, string key) =>
        obj[key] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : "";

    /// <summary>
    /// Null when the field is missing, is not a number or does not fit an int, which lets callers
    /// choose their own default.
    /// </summary>
    private static int? Int(JsonObject obj, string key) =>
        obj[key] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out int i) ? i : null;

    /// <summary>
    /// Keeps the array's length and order: an entry that is not text becomes an empty string. Null
    /// means there was no array.
    /// </summary>
    private static string[]? Users(JsonNode? node) =>
        node is JsonArray array ? array.Select(n => n is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : "").ToArray() : null;

    private static RoomData? RoomOf(JsonObject frame) => frame["room"] is JsonObject room ? ReadRoom(room) : null;

    /// <summary>
    /// Missing fields do not reject a room: texts become empty, maxUsers becomes 0 and the
    /// properties an empty map.
    /// </summary>
    private static RoomData ReadRoom(JsonObject room) =>
        new(Str(room, "id"), Str(room, "name"), Str(room, "owner"), Int(room, "maxUsers") ?? 0,
            room["properties"] is JsonObject p ? Properties(p) : new Dictionary<string, object>());

    /// <summary>
    /// Numbers that fit an int become int. Others become text, so 2.5 arrives as "2.5" and
    /// 3000000000 as "3000000000". Nested objects, arrays and nulls are left out.
    /// </summary>
    private static Dictionary<string, object> Properties(JsonObject obj)
    {
        var map = new Dictionary<string, object>();
        foreach (var member in obj)
        {
            if (member.Value is not JsonValue v) continue;
            map[member.Key] = v.GetValueKind() switch
            {
                JsonValueKind.Number when v.TryGetValue(out int n) => n,
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => v.ToString(),
            };
        }
        return map;
    }

    /// <summary>
    /// The sending counterpart of Properties. int, long and bool keep their JSON type and other
    /// values become culture-independent text, so a double 1.5 goes out as the text "1.5" and a
    /// null as empty text.
    /// </summary>
    private static JsonObject PropertiesNode(IDictionary<string, object> properties)
    {
        var obj = new JsonObject();
        foreach (var (key, value) in properties)
        {
            obj[key] = value switch
            {
                int i => JsonValue.Create(i),
                long l => JsonValue.Create(l),
                bool b => JsonValue.Create(b),
                _ => JsonValue.Create(Convert.ToString(value, CultureInfo.InvariantCulture) ?? ""),
            };
        }
        return obj;
    }
}
