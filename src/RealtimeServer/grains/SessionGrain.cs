using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Orleans.Placement;
using Vantella.RealtimeServer.Hosting;
using Vantella.RealtimeServer.Limits;
using Vantella.RealtimeServer.Protocol;
using Vantella.RealtimeServer.Storage;

namespace Vantella.RealtimeServer.Grains
{
    /// <summary>
    /// One user name's session: its connection, its hold after a drop, the notifications buffered meanwhile, its
    /// place (lobby, room, subscriptions), its published custom data and its invitations. Every request of the
    /// user passes here, so the user's changes run on one queue in the order the connection sent them; the
    /// sender of every message is this session's name, never a name in the message.
    /// The session's place is kept in grain storage: brought back on another node after its own was lost, it
    /// waits (held) for its connection to check in or recover.
    /// </summary>
    // On the node of the connection (the session) and of its creator (the room): the way of a move stays on one node when it can.
    [PreferLocalPlacement]
    public sealed class SessionGrain : Grain, ISessionGrain
    {
        private delegate Task<Answer> Handler(SessionGrain session, JsonObject args);

        // One entry a request kind, each a method of its own; the entries capture nothing, so a request costs one
        // lookup and no allocation. A kind not here is answered with the failure code.
        private static readonly Dictionary<string, Handler> Handlers = new(StringComparer.Ordinal)
        {
            ["joinLobby"] = static (s, _) => s.JoinLobby(),
            ["leaveLobby"] = static (s, _) => s.LeaveLobby(),
            ["subscribeLobby"] = static (s, _) => s.LobbySubscription(true),
            ["unsubscribeLobby"] = static (s, _) => s.LobbySubscription(false),
            ["getLiveLobbyInfo"] = static (s, _) => s.LiveLobbyInfo(),
            ["zoneRpc"] = static (s, a) => s.ZoneRpc(a),
            ["setCustomUserData"] = static (s, a) => s.SetCustomUserData(a),
            ["createRoom"] = static (s, a) => s.CreateRoom(a),
            ["getRoomsWithProperties"] = static (s, a) => s.Search(a),
            ["joinRoom"] = static (s, a) => s.JoinRoom(a),
            ["subscribeRoom"] = static (s, a) => s.Subscription(a, true),
            ["unsubscribeRoom"] = static (s, a) => s.Subscription(a, false),
            ["leaveRoom"] = static (s, a) => s.LeaveRoom(a),
            ["getLiveRoomInfo"] = static (s, a) => s.LiveRoomInfo(a),
            ["deleteRoom"] = static (s, a) => s.DeleteRoom(a),
            ["privateChat"] = static (s, a) => s.PrivateChat(a),
            ["chat"] = static (s, a) => s.RoomChat(a),
            ["updatePeers"] = static (s, a) => s.RelayPeersUpdate(a.Str("data")),
        };

        private readonly RealtimeServerOptions _options;
        private readonly ILogger<SessionGrain> _log;
        private readonly TimeProvider _clock;
        private readonly StateWriter<SessionState> _stored;
        private readonly SessionLimits _limits;
        private readonly List<string> _buffer = new();
        private int _bufferChars;
        // Invitations live only as long as this activation: one lost with a node is simply not answered.
        private readonly HashSet<string> _invitedTargets = new();
        private readonly HashSet<string> _invitersOfMe = new();

        private IConnectionObserver? _connection;
        // Where the notifications go: the connection itself when it is on this node, else its reference.
        private IConnectionObserver? _pushTo;
        private IGrainTimer? _holdTimer;
        // Grain references are kept: the factory resolves a grain's interface type by reflection each time it makes one.
        private ILobbyGrain? _lobby;
        private IRoomDirectoryGrain? _directory;
        private (string Id, IRoomGrain Grain)? _lastRoom;

        private readonly LocalConnections _local;
        private readonly SessionRoutes _routes;
        // This session's entry in the node's routes while a connection of this node holds it.
        private SessionRoutes.Route? _route;

        public SessionGrain(RealtimeServerOptions options, ILogger<SessionGrain> log, TimeProvider clock, LocalConnections local,
            SessionRoutes routes, [PersistentState("session", StateStores.Shared)] IPersistentState<SessionState> state)
        {
            _options = options;
            _local = local;
            _routes = routes;
            _log = log;
            _clock = clock;
            _stored = new StateWriter<SessionState>(state);
            _limits = new SessionLimits(options);
        }

        private SessionState S => _stored.State;
        private string User => this.GetPrimaryKeyString();
        private ILobbyGrain Lobby => _lobby ??= GrainFactory.GetGrain<ILobbyGrain>(0);
        private IRoomDirectoryGrain Directory => _directory ??= GrainFactory.GetGrain<IRoomDirectoryGrain>(0);

        /// <summary>A room's grain; the last one is kept, it is nearly always the session's own room.</summary>
        private IRoomGrain Room(string id)
        {
            if (_lastRoom is { } last && last.Id == id) return last.Grain;
            IRoomGrain room = GrainFactory.GetGrain<IRoomGrain>(id);
            _lastRoom = (id, room);
            return room;
        }
        private bool Held => S.SessionId != null && _connection == null;

        public override Task OnActivateAsync(CancellationToken cancellationToken)
        {
            // A session brought back from storage has no connection yet: it is held until its connection checks
            // in or recovers, and ends with the hold like any dropped one.
            if (S.SessionId != null) ArmHold();
            return Task.CompletedTask;
        }

        public override Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
        {
            Unroute();
            return Task.CompletedTask;
        }

        // ---- connection ----

        public async Task<ConnectAnswer> Connect(string credential, IConnectionObserver connection, int recoveryAllowanceSeconds)
        {
            if (!await GrainFactory.GetGrain<INameBindingGrain>(User).Claim(credential))
            {
                _log.LogWarning("[SESSION] Refused a connect of {User}: wrong credential", User);
                return new ConnectAnswer(ResultCode.AuthError, "");
            }
            if (S.SessionId != null)
            {
                _connection?.Close("replaced by a newer connection").Ignore();
                await EndSession(Departure.Disconnect);
            }
            S.SessionId = Guid.NewGuid().ToString("N");
            S.AllowanceSeconds = Math.Clamp(recoveryAllowanceSeconds, 0, _options.MaxRecoveryAllowanceSeconds);
            Attach(connection);
            await _stored.Save();
            return new ConnectAnswer(ResultCode.Success, S.SessionId);
        }

        public async Task<ConnectAnswer> Recover(string sessionId, IConnectionObserver connection)
        {
            if (S.SessionId == null || !FixedTimeEquals(S.SessionId, sessionId))
                return new ConnectAnswer(ResultCode.ResourceNotFound, "");
            // The connection it had may still look open (its node went away with it): the recovered one replaces it.
            if (_connection != null && !_connection.Equals(connection)) _connection.Close("recovered on another connection").Ignore();
            SetConnection(null);
            Attach(connection);
            await NotifyPresence(paused: false);
            return new ConnectAnswer(ResultCode.SuccessRecovered, S.SessionId);
        }

        /// <summary>Takes the connection as the session's own and sends it what waited for it.</summary>
        private void Attach(IConnectionObserver connection)
        {
            _holdTimer?.Dispose();
            _holdTimer = null;
            SetConnection(connection);
            // The answer to a recover goes out before the buffered notifications: the connection holds them until it sent it.
            if (_buffer.Count == 0) return;
            var flush = _buffer.ToList();
            _buffer.Clear();
            _bufferChars = 0;
            foreach (string line in flush) _pushTo!.Push(line).Ignore();
            // Only now may the room and the connection go round the session: what waited went out first.
            Reroute();
        }

        private void SetConnection(IConnectionObserver? connection)
        {
            // The route goes before the connection: nothing reaches a connection the session let go.
            if (connection == null || !connection.Equals(_connection)) Unroute();
            _connection = connection;
            _pushTo = connection == null ? null : _local.Resolve(connection);
        }

        /// <summary>
        /// Publishes where the session is now (its connection, when that is on this node, and its room) for the
        /// shortcuts of the move path; called once the session holds a connection and whenever its room changes.
        /// </summary>
        private void Reroute()
        {
            // The connection's own object, not its reference: one on another node gets no route.
            if (_pushTo == null || ReferenceEquals(_pushTo, _connection))
            {
                Unroute();
                return;
            }
            if (_route != null && ReferenceEquals(_route.Connection, _pushTo) && _route.RoomId == S.RoomId) return;
            _route = new SessionRoutes.Route(_pushTo, S.RoomId);
            _routes.Set(User, _route);
        }

        /// <summary>The user now sits in this room (none: in no room); the route follows.</summary>
        private void SitIn(string? roomId)
        {
            S.RoomId = roomId;
            Reroute();
        }

        private void Unroute()
        {
            if (_route == null) return;
            _routes.Remove(User, _route);
            _route = null;
        }

        /// <summary>Whether this connection speaks for the session now (taking it when the session has none).</summary>
        private bool Owns(string sessionId, IConnectionObserver connection)
        {
            if (S.SessionId == null || !FixedTimeEquals(S.SessionId, sessionId)) return false;
            if (_connection == null)
            {
                // Only a connection that opened or recovered this session knows its id: it checks in after the
                // session came back from storage.
                Attach(connection);
                return true;
            }
            return _connection.Equals(connection);
        }

        public async Task Dropped(string sessionId, IConnectionObserver connection)
        {
            if (S.SessionId != sessionId || _connection == null || !_connection.Equals(connection)) return;
            SetConnection(null);
            await NotifyPresence(paused: true);
            ArmHold();
        }

        private void ArmHold()
        {
            _holdTimer?.Dispose();
            _holdTimer = this.RegisterGrainTimer(OnHoldExpired,
                new GrainTimerCreationOptions(_options.Scaled(S.AllowanceSeconds), Timeout.InfiniteTimeSpan) { KeepAlive = true });
        }

        private async Task OnHoldExpired(CancellationToken _)
        {
            if (!Held) return;
            _log.LogDebug("[SESSION] The hold of {User} ran out", User);
            await EndSession(Departure.Expiry);
            DeactivateOnIdle();
        }

        public async Task Disconnect(string sessionId)
        {
            if (S.SessionId != sessionId) return;
            await EndSession(Departure.Disconnect);
            DeactivateOnIdle();
        }

        public async Task<int> Heartbeat(string sessionId, IConnectionObserver connection)
        {
            if (!Owns(sessionId, connection)) return ResultCode.ResourceNotFound;
            if (S.RoomId == null) return ResultCode.Success;
            if (await Room(S.RoomId).Touch(User) != ResultCode.ResourceNotFound) return ResultCode.Success;
            await RoomLost();
            return ResultCode.ResourceNotFound;
        }

        /// <summary>
        /// The room this session sits in is gone with its state: the session ends, so that the client's recovery
        /// finds nothing and the client starts afresh instead of waiting for moves that never come.
        /// </summary>
        private async Task RoomLost()
        {
            _log.LogWarning("[SESSION] The room {Room} of {User} is gone; the session ends", S.RoomId, User);
            S.RoomId = null;
            IConnectionObserver? connection = _connection;
            await EndSession(Departure.Disconnect);
            DeactivateOnIdle();
            connection?.Close("the room is gone").Ignore();
        }

        private async Task EndSession(Departure why)
        {
            _holdTimer?.Dispose();
            _holdTimer = null;
            Unroute();
            string? room = S.RoomId;
            S.RoomId = null;
            if (S.InLobby)
            {
                S.InLobby = false;
                await Lobby.Leave(User);
            }
            if (S.LobbySubscribed)
            {
                S.LobbySubscribed = false;
                await Lobby.Unsubscribe(User);
            }
            if (room != null) await Room(room).Leave(User, why);
            foreach (string r in S.SubscribedRooms.ToList()) await Room(r).Unsubscribe(User);
            _invitedTargets.Clear();
            _invitersOfMe.Clear();
            SetConnection(null);
            _buffer.Clear();
            _bufferChars = 0;
            _stored.State.SessionId = null;
            _stored.State.SubscribedRooms.Clear();
            _stored.State.CustomData = null;
            // An ended session leaves memory once idle (unless a new connect goes on with it): the room it last
            // joined, which its user's next searches offer last, stays on record for the next activation.
            if (S.LastJoinedRoom != null) await _stored.Save();
            else await _stored.Clear();
        }

        // ---- notifications ----

        public Task Deliver(string line)
        {
            if (S.SessionId == null) return Task.CompletedTask;
            if (_pushTo != null)
            {
                _pushTo.Push(line).Ignore();
            }
            else if (_bufferChars + line.Length <= _options.MaxHeldBytes)
            {
                // Moves missed beyond this come back through the room's lost-moves answer.
                _buffer.Add(line);
                _bufferChars += line.Length;
            }
            return Task.CompletedTask;
        }

        public Task<bool> IsConnected() => Task.FromResult(S.SessionId != null && _connection != null);

        public async Task RemovedFromRoom(string roomId)
        {
            if (S.RoomId != roomId) return;
            SitIn(null);
            await _stored.Save();
        }

        public Task<PlayerProfile> GetProfile() => Task.FromResult(ProfileReader.Read(S.CustomData, User));

        public Task<bool> ReceivePrivateChat(string sender, string message, PrivateChatKind kind)
        {
            if (S.SessionId == null) return Task.FromResult(false);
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

        // ---- requests ----

        public async Task<Answer> Handle(string sessionId, IConnectionObserver connection, string op, string argsJson)
        {
            // A connection whose session ended or moved on is told so and closed: its client then starts afresh.
            if (!Owns(sessionId, connection)) return Answer.Gone;
            JsonObject? args = Frames.Parse(argsJson);
            if (args == null || !Handlers.TryGetValue(op, out Handler? handler)) return Answer.Bad;
            return await handler(this, args);
        }

        private async Task<Answer> JoinLobby()
        {
            if (!S.InLobby)
            {
                S.InLobby = true;
                await _stored.Save();
            }
            await Lobby.Join(User);
            return Answer.Ok;
        }

        private async Task<Answer> LeaveLobby()
        {
            if (S.InLobby)
            {
                S.InLobby = false;
                await _stored.Save();
            }
            await Lobby.Leave(User);
            return Answer.Ok;
        }

        private async Task<Answer> LobbySubscription(bool subscribe)
        {
            if (S.LobbySubscribed != subscribe)
            {
                S.LobbySubscribed = subscribe;
                await _stored.Save();
            }
            if (subscribe) await Lobby.Subscribe(User);
            else await Lobby.Unsubscribe(User);
            return Answer.Ok;
        }

        private async Task<Answer> LiveLobbyInfo()
        {
            string[] users = await Lobby.Users();
            return Extra(0, new JsonObject { ["joinedUsers"] = new JsonArray(users.Select(u => (JsonNode)u).ToArray()) });
        }

        private async Task<Answer> ZoneRpc(JsonObject args)
        {
            string? function = args.Str("function");
            if (function != "userPaused" && function != "userResumed") return Answer.Bad;
            if (!_limits.Presence()) return Refused("presence notices");
            bool paused = function == "userPaused";
            if (S.RoomId != null)
            {
                if (paused) await Room(S.RoomId).Paused(User);
                else await Room(S.RoomId).Resumed(User);
            }
            else
            {
                await Lobby.NotifySubscribers(Notifications.Presence(paused, Notifications.LobbyId, true, User));
            }
            return Answer.Ok;
        }

        /// <summary>A drop or a recovery told to those who listen, within the same limit as the client's own notices.</summary>
        private async Task NotifyPresence(bool paused)
        {
            if (!_limits.Presence()) return;
            if (S.RoomId != null)
                await Room(S.RoomId).NotifySubscribers(Notifications.Presence(paused, S.RoomId, false, User));
            else
                await Lobby.NotifySubscribers(Notifications.Presence(paused, Notifications.LobbyId, true, User));
        }

        private async Task<Answer> SetCustomUserData(JsonObject args)
        {
            string? data = args.Str("data");
            if (args.Str("user") != User || data == null || Encoding.UTF8.GetByteCount(data) > _options.MaxCustomDataBytes)
                return Answer.Bad;
            if (!_limits.ProfileUpdate()) return Refused("profile updates");
            S.CustomData = data;
            await _stored.Save();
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
            if (!_limits.RoomCreation()) return Refused("room creations");
            string id = await Directory.NewRoomId();
            var info = new RoomInfo(id, name, User, maxUsers.Value, properties, _clock.GetUtcNow().UtcTicks);
            await Room(id).Create(info);
            return Extra(0, new JsonObject { ["room"] = RoomJson.Room(info) });
        }

        private async Task<Answer> Search(JsonObject args)
        {
            var wanted = RoomJson.ReadProperties(args["properties"]);
            if (wanted == null) return Answer.Bad;
            if (!_limits.Search()) return Refused("searches");
            RoomInfo[] rooms = await Directory.Search(wanted, User, S.LastJoinedRoom);
            return Extra(0, new JsonObject { ["rooms"] = new JsonArray(rooms.Select(r => (JsonNode)RoomJson.Room(r)).ToArray()) });
        }

        private async Task<Answer> JoinRoom(JsonObject args)
        {
            string? id = RoomIdOf(args);
            if (id == null) return Answer.Bad;
            if (S.RoomId != null && S.RoomId != id)
            {
                // A join that would fail keeps the user where they are.
                int possible = await Room(id).CanJoin(User);
                if (possible != ResultCode.Success) return new Answer(possible);
                string old = S.RoomId;
                SitIn(null);
                await Room(old).Leave(User, Departure.OtherRoom);
            }
            JoinAnswer joined = await Room(id).Join(User);
            if (joined.Result != ResultCode.Success || joined.Room == null)
            {
                await _stored.Save();
                return new Answer(joined.Result);
            }
            SitIn(id);
            S.LastJoinedRoom = id;
            if (S.InLobby)
            {
                S.InLobby = false;
                await Lobby.Leave(User);
            }
            await _stored.Save();
            return Extra(0, new JsonObject { ["room"] = RoomJson.Room(joined.Room) });
        }

        private async Task<Answer> Subscription(JsonObject args, bool subscribe)
        {
            string? id = RoomIdOf(args);
            if (id == null) return Answer.Bad;
            int result = subscribe ? await Room(id).Subscribe(User) : await Room(id).Unsubscribe(User);
            if (result == ResultCode.ResourceNotFound && id == S.RoomId)
            {
                await RoomLost();
                return Answer.Gone;
            }
            if (result == ResultCode.Success && (subscribe ? !S.SubscribedRooms.Contains(id) : S.SubscribedRooms.Contains(id)))
            {
                if (subscribe) S.SubscribedRooms.Add(id);
                else S.SubscribedRooms.Remove(id);
                await _stored.Save();
            }
            return new Answer(result);
        }

        private async Task<Answer> LeaveRoom(JsonObject args)
        {
            string? id = RoomIdOf(args);
            if (id == null) return Answer.Bad;
            int result = await Room(id).Leave(User, Departure.Leave);
            if (S.RoomId == id) SitIn(null);
            S.SubscribedRooms.Remove(id);
            await _stored.Save();
            return new Answer(result);
        }

        private async Task<Answer> LiveRoomInfo(JsonObject args)
        {
            string? id = RoomIdOf(args);
            if (id == null) return Answer.Bad;
            LiveRoomInfo info = await Room(id).LiveInfo(User);
            if (info.Result == ResultCode.ResourceNotFound && id == S.RoomId)
            {
                await RoomLost();
                return Answer.Gone;
            }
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
            JoinAnswer deleted = await Room(id).Delete(User);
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
            if (!_limits.PrivateChat()) return Refused("private chats");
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
            if (message == null || S.RoomId == null || Encoding.UTF8.GetByteCount(message) > _options.MaxRoomChatBytes) return Answer.Bad;
            return await InRoom(await Room(S.RoomId).Chat(User, message));
        }

        public async Task<Answer> UpdatePeers(string sessionId, IConnectionObserver connection, string? data)
        {
            if (!Owns(sessionId, connection)) return Answer.Gone;
            return await RelayPeersUpdate(data);
        }

        private async Task<Answer> RelayPeersUpdate(string? data)
        {
            byte[]? bytes = Validation.PeersUpdateData(data, _options.MaxPeersUpdateChars);
            if (bytes == null || S.RoomId == null) return Answer.Bad;
            return await InRoom(await Room(S.RoomId).UpdatePeers(User, bytes));
        }

        /// <summary>The answer to a request in the user's own room: a room found gone ends the session.</summary>
        private async Task<Answer> InRoom(int result)
        {
            if (result != ResultCode.ResourceNotFound) return new Answer(result);
            await RoomLost();
            return Answer.Gone;
        }

        private Answer Refused(string what)
        {
            _log.LogDebug("[SESSION] {User} is over the limit of {What}", User, what);
            return Answer.Bad;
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
