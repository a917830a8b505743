using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Vantella.RealtimeServer.Hosting;
using Vantella.RealtimeServer.Protocol;

namespace Vantella.RealtimeServer.Grains
{
    /// <summary>
    /// One user name's session: its connection, its hold after a drop, the notifications buffered meanwhile, its
    /// place (lobby, room, subscriptions), its published custom data and its invitations. Every request of the
    /// user passes here, so the user's changes run on one queue in the order the connection sent them; the
    /// sender of every message is this session's name, never a name in the message.
    /// </summary>
    public sealed class SessionGrain : Grain, ISessionGrain
    {
        private const int MaxBuffered = 4000;

        private readonly RealtimeServerOptions _options;
        private readonly ILogger<SessionGrain> _log;
        private readonly List<string> _buffer = new();
        private readonly HashSet<string> _subscribedRooms = new();
        private readonly HashSet<string> _invitedTargets = new();
        private readonly HashSet<string> _invitersOfMe = new();

        private string? _credential;
        private string? _sessionId;
        private IConnectionObserver? _connection;
        private bool _held;
        private IGrainTimer? _holdTimer;
        private int _allowanceSeconds;
        private string? _customData;
        private bool _inLobby;
        private bool _lobbySubscribed;
        private string? _roomId;
        private string? _lastJoinedRoom;

        public SessionGrain(RealtimeServerOptions options, ILogger<SessionGrain> log)
        {
            _options = options;
            _log = log;
        }

        private string User => this.GetPrimaryKeyString();
        private ILobbyGrain Lobby => GrainFactory.GetGrain<ILobbyGrain>(0);
        private IRoomDirectoryGrain Directory => GrainFactory.GetGrain<IRoomDirectoryGrain>(0);
        private IRoomGrain Room(string id) => GrainFactory.GetGrain<IRoomGrain>(id);

        public async Task<ConnectAnswer> Connect(string credential, IConnectionObserver connection, int recoveryAllowanceSeconds)
        {
            if (_credential != null && !FixedTimeEquals(_credential, credential))
            {
                _log.LogWarning("[SESSION] Refused a connect of {User}: wrong credential", User);
                return new ConnectAnswer(ResultCode.AuthError, "");
            }
            _credential = credential;
            if (_sessionId != null)
            {
                _connection?.Close("replaced by a newer connection").Ignore();
                await EndSession(Grains.Departure.Disconnect);
            }
            _sessionId = Guid.NewGuid().ToString("N");
            _connection = connection;
            _held = false;
            _allowanceSeconds = Math.Clamp(recoveryAllowanceSeconds, 0, _options.MaxRecoveryAllowanceSeconds);
            return new ConnectAnswer(ResultCode.Success, _sessionId);
        }

        public async Task<ConnectAnswer> Recover(string sessionId, IConnectionObserver connection)
        {
            if (!_held || _sessionId == null || !FixedTimeEquals(_sessionId, sessionId))
                return new ConnectAnswer(ResultCode.ResourceNotFound, "");
            _holdTimer?.Dispose();
            _holdTimer = null;
            _held = false;
            _connection = connection;
            // The answer goes out before the buffered notifications: the connection sends them after it.
            var flush = _buffer.ToList();
            _buffer.Clear();
            foreach (string line in flush) _connection.Push(line).Ignore();
            await NotifyPresence(paused: false);
            return new ConnectAnswer(ResultCode.SuccessRecovered, _sessionId);
        }

        public async Task Dropped(string sessionId)
        {
            if (_sessionId != sessionId || _held) return;
            _held = true;
            _connection = null;
            await NotifyPresence(paused: true);
            _holdTimer?.Dispose();
            _holdTimer = this.RegisterGrainTimer(OnHoldExpired,
                new GrainTimerCreationOptions(_options.Scaled(_allowanceSeconds), Timeout.InfiniteTimeSpan) { KeepAlive = true });
        }

        private async Task OnHoldExpired(CancellationToken _)
        {
            if (!_held) return;
            _log.LogInformation("[SESSION] The hold of {User} ran out", User);
            await EndSession(Grains.Departure.Expiry);
        }

        public async Task Disconnect(string sessionId)
        {
            if (_sessionId != sessionId) return;
            await EndSession(Grains.Departure.Disconnect);
        }

        private async Task EndSession(Departure why)
        {
            _holdTimer?.Dispose();
            _holdTimer = null;
            string? room = _roomId;
            _roomId = null;
            if (_inLobby)
            {
                _inLobby = false;
                await Lobby.Leave(User);
            }
            if (_lobbySubscribed)
            {
                _lobbySubscribed = false;
                await Lobby.Unsubscribe(User);
            }
            if (room != null) await Room(room).Leave(User, why);
            foreach (string r in _subscribedRooms.ToList()) await Room(r).Unsubscribe(User);
            _subscribedRooms.Clear();
            _invitedTargets.Clear();
            _invitersOfMe.Clear();
            _sessionId = null;
            _connection = null;
            _held = false;
            _buffer.Clear();
        }

        public Task Deliver(string line)
        {
            if (_sessionId == null) return Task.CompletedTask;
            if (_held)
            {
                if (_buffer.Count < MaxBuffered) _buffer.Add(line);
            }
            else
            {
                _connection?.Push(line).Ignore();
            }
            return Task.CompletedTask;
        }

        public Task RemovedFromRoom(string roomId)
        {
            if (_roomId == roomId) _roomId = null;
            return Task.CompletedTask;
        }

        public Task<PlayerProfile> GetProfile() => Task.FromResult(ProfileReader.Read(_customData, User));

        public Task<bool> ReceivePrivateChat(string sender, string message, PrivateChatKind kind)
        {
            if (_sessionId == null) return Task.FromResult(false);
            switch (kind)
            {
                case PrivateChatKind.Invitation:
                    _invitersOfMe.Add(sender);
                    break;
                case PrivateChatKind.Reply:
                    // Only the player this user invited may answer an invitation.
                    if (!_invitedTargets.Contains(sender)) return Task.FromResult(false);
                    break;
                case PrivateChatKind.Cancel:
                    if (!_invitersOfMe.Remove(sender)) return Task.FromResult(false);
                    break;
            }
            Deliver(Notifications.PrivateChat(sender, message));
            return Task.FromResult(true);
        }

        public async Task<Answer> Handle(string sessionId, string op, string argsJson)
        {
            if (_sessionId == null || _held || !FixedTimeEquals(_sessionId, sessionId)) return Answer.Bad;
            JsonObject? args = Frames.Parse(argsJson);
            if (args == null) return Answer.Bad;
            switch (op)
            {
                case "joinLobby":
                    _inLobby = true;
                    await Lobby.Join(User);
                    return Answer.Ok;
                case "leaveLobby":
                    _inLobby = false;
                    await Lobby.Leave(User);
                    return Answer.Ok;
                case "subscribeLobby":
                    _lobbySubscribed = true;
                    await Lobby.Subscribe(User);
                    return Answer.Ok;
                case "unsubscribeLobby":
                    _lobbySubscribed = false;
                    await Lobby.Unsubscribe(User);
                    return Answer.Ok;
                case "getLiveLobbyInfo":
                    string[] users = await Lobby.Users();
                    return Extra(0, new JsonObject { ["joinedUsers"] = new JsonArray(users.Select(u => (JsonNode)u).ToArray()) });
                case "zoneRpc":
                    return await ZoneRpc(args);
                case "setCustomUserData":
                    return SetCustomUserData(args);
                case "createRoom":
                    return await CreateRoom(args);
                case "getRoomsWithProperties":
                    return await Search(args);
                case "joinRoom":
                    return await JoinRoom(args);
                case "subscribeRoom":
                case "unsubscribeRoom":
                    return await Subscription(args, op == "subscribeRoom");
                case "leaveRoom":
                    return await LeaveRoom(args);
                case "getLiveRoomInfo":
                    return await LiveRoomInfo(args);
                case "deleteRoom":
                    return await DeleteRoom(args);
                case "privateChat":
                    return await PrivateChat(args);
                case "chat":
                    return await RoomChat(args);
                case "updatePeers":
                    return await UpdatePeers(args);
                default:
                    return Answer.Bad;
            }
        }

        private async Task<Answer> ZoneRpc(JsonObject args)
        {
            string? function = args.Str("function");
            if (function != "userPaused" && function != "userResumed") return Answer.Bad;
            bool paused = function == "userPaused";
            if (_roomId != null)
            {
                if (paused) await Room(_roomId).Paused(User);
                else await Room(_roomId).Resumed(User);
            }
            else
            {
                await NotifyPresence(paused);
            }
            return Answer.Ok;
        }

        private async Task NotifyPresence(bool paused)
        {
            if (_roomId != null)
                await Room(_roomId).NotifySubscribers(Notifications.Presence(paused, _roomId, false, User));
            else
                await Lobby.NotifySubscribers(Notifications.Presence(paused, Notifications.LobbyId, true, User));
        }

        private Answer SetCustomUserData(JsonObject args)
        {
            string? data = args.Str("data");
            if (args.Str("user") != User || data == null || Encoding.UTF8.GetByteCount(data) > _options.MaxCustomDataBytes)
                return Answer.Bad;
            _customData = data;
            return Answer.Ok;
        }

        private async Task<Answer> CreateRoom(JsonObject args)
        {
            string? name = args.Str("name");
            int? maxUsers = args.Int("maxUsers");
            var properties = RoomJson.ReadProperties(args["properties"]);
            if (name == null || name.Length > 128 || args.Str("owner") != User || maxUsers is null or < 2 or > 4 || properties == null)
                return Answer.Bad;
            string? seats = properties.FirstOrDefault(p => p.Key == "numberOfPlayers2")?.Text;
            if (seats != maxUsers.Value.ToString()) return Answer.Bad;
            string id = await Directory.NewRoomId();
            var info = new RoomInfo(id, name, User, maxUsers.Value, properties, DateTime.UtcNow.Ticks);
            await Room(id).Create(info);
            return Extra(0, new JsonObject { ["room"] = RoomJson.Room(info) });
        }

        private async Task<Answer> Search(JsonObject args)
        {
            var wanted = RoomJson.ReadProperties(args["properties"]);
            if (wanted == null) return Answer.Bad;
            RoomInfo[] rooms = await Directory.Search(wanted, User, _lastJoinedRoom);
            return Extra(0, new JsonObject { ["rooms"] = new JsonArray(rooms.Select(r => (JsonNode)RoomJson.Room(r)).ToArray()) });
        }

        private async Task<Answer> JoinRoom(JsonObject args)
        {
            string? id = RoomIdOf(args);
            if (id == null) return Answer.Bad;
            if (_roomId != null && _roomId != id)
            {
                // A join that would fail keeps the user where they are.
                int possible = await Room(id).CanJoin(User);
                if (possible != ResultCode.Success) return new Answer(possible);
                string old = _roomId;
                _roomId = null;
                await Room(old).Leave(User, Grains.Departure.OtherRoom);
            }
            JoinAnswer joined = await Room(id).Join(User);
            if (joined.Result != ResultCode.Success || joined.Room == null) return new Answer(joined.Result);
            _roomId = id;
            _lastJoinedRoom = id;
            if (_inLobby)
            {
                _inLobby = false;
                await Lobby.Leave(User);
            }
            return Extra(0, new JsonObject { ["room"] = RoomJson.Room(joined.Room) });
        }

        private async Task<Answer> Subscription(JsonObject args, bool subscribe)
        {
            string? id = RoomIdOf(args);
            if (id == null) return Answer.Bad;
            int result = subscribe ? await Room(id).Subscribe(User) : await Room(id).Unsubscribe(User);
            if (result == ResultCode.Success)
            {
                if (subscribe) _subscribedRooms.Add(id);
                else _subscribedRooms.Remove(id);
            }
            return new Answer(result);
        }

        private async Task<Answer> LeaveRoom(JsonObject args)
        {
            string? id = RoomIdOf(args);
            if (id == null) return Answer.Bad;
            int result = await Room(id).Leave(User, Grains.Departure.Leave);
            if (_roomId == id) _roomId = null;
            _subscribedRooms.Remove(id);
            return new Answer(result);
        }

        private async Task<Answer> LiveRoomInfo(JsonObject args)
        {
            string? id = RoomIdOf(args);
            if (id == null) return Answer.Bad;
            LiveRoomInfo info = await Room(id).LiveInfo();
            if (info.Result != ResultCode.Success || info.Room == null) return new Answer(info.Result);
            return Extra(0, new JsonObject
            {
                ["room"] = RoomJson.Room(info.Room),
                ["joinedUsers"] = info.JoinedUsers == null ? null : new JsonArray(info.JoinedUsers.Select(u => (JsonNode)u).ToArray()),
                ["properties"] = RoomJson.Properties(info.Room.Properties),
            });
        }

        private async Task<Answer> DeleteRoom(JsonObject args)
        {
            string? id = RoomIdOf(args);
            if (id == null) return Answer.Bad;
            JoinAnswer deleted = await Room(id).Delete();
            if (deleted.Result != ResultCode.Success || deleted.Room == null) return new Answer(deleted.Result);
            return Extra(0, new JsonObject { ["room"] = RoomJson.Room(deleted.Room) });
        }

        private async Task<Answer> PrivateChat(JsonObject args)
        {
            string? to = args.Str("to");
            string? message = args.Str("message");
            if (to == null || message == null || to == User || !Validation.IsUserName(to)
                || Encoding.UTF8.GetByteCount(message) > _options.MaxPrivateChatBytes)
                return Answer.Bad;
            PrivateChatKind kind = PrivateChats.Classify(message, out string? claimedSender);
            if ((kind == PrivateChatKind.Invitation || kind == PrivateChatKind.Cancel) && claimedSender != User)
            {
                _log.LogWarning("[SESSION] Dropped a private chat of {User} that names {Claimed} as its sender", User, claimedSender);
                return Answer.Bad;
            }
            if (kind == PrivateChatKind.Invitation) _invitedTargets.Add(to);
            bool delivered = await GrainFactory.GetGrain<ISessionGrain>(to).ReceivePrivateChat(User, message, kind);
            if (kind == PrivateChatKind.Cancel) _invitedTargets.Remove(to);
            return delivered ? Answer.Ok : Answer.Bad;
        }

        private async Task<Answer> RoomChat(JsonObject args)
        {
            string? message = args.Str("message");
            if (message == null || _roomId == null || Encoding.UTF8.GetByteCount(message) > _options.MaxRoomChatBytes) return Answer.Bad;
            await Room(_roomId).Chat(User, message);
            return Answer.Ok;
        }

        private async Task<Answer> UpdatePeers(JsonObject args)
        {
            string? data = args.Str("data");
            if (data == null || _roomId == null || data.Length > _options.MaxRoomChatBytes * 2) return Answer.Bad;
            byte[] bytes;
            try
            {
                bytes = Convert.FromBase64String(data);
            }
            catch (FormatException)
            {
                return Answer.Bad;
            }
            await Room(_roomId).UpdatePeers(User, bytes);
            return Answer.Ok;
        }

        private static string? RoomIdOf(JsonObject args)
        {
            string? id = args.Str("roomId");
            return id != null && id.Length > 0 && id.Length <= 64 ? id : null;
        }

        private static Answer Extra(int result, JsonObject extra) => new(result, extra.Text());

        private static bool FixedTimeEquals(string a, string b) =>
            System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));
    }
}
