using Orleans.Concurrency;

namespace Vantella.RealtimeServer.Grains
{
    /// <summary>A client connection held by one front-end; grains reach it through this observer.</summary>
    public interface IConnectionObserver : IGrainObserver
    {
        [OneWay] Task Push(string line);
        /// <summary>The session on this connection was ended elsewhere (a newer connect of the same name).</summary>
        [OneWay] Task Close(string reason);
    }

    /// <summary>
    /// A client connection of this node as its object: it takes a frame already encoded, line end included, so a
    /// room relaying a move to it makes no text of the frame.
    /// </summary>
    public interface ILocalConnection
    {
        void PushUtf8(ReadOnlySpan<byte> frame);
    }

    [GenerateSerializer, Immutable]
    public sealed record ConnectAnswer([property: Id(0)] int Result, [property: Id(1)] string SessionId);

    /// <summary>A request's answer; <see cref="Close"/> ends the connection after it (the session it spoke for is gone).</summary>
    [GenerateSerializer, Immutable]
    public sealed record Answer([property: Id(0)] int Result, [property: Id(1)] string? ExtraJson = null, [property: Id(2)] bool Close = false)
    {
        public static readonly Answer Ok = new(0);
        public static readonly Answer Bad = new(4);
        public static readonly Answer NotFound = new(2);
        public static readonly Answer Gone = new(2, null, true);
    }

    /// <summary>One room property: its key, its value's text and whether it travels as a number, a boolean or a text.</summary>
    [GenerateSerializer, Immutable]
    public sealed record RoomProperty([property: Id(0)] string Key, [property: Id(1)] string Text, [property: Id(2)] PropertyKind Kind);

    public enum PropertyKind { Text = 0, Number = 1, Boolean = 2 }

    [GenerateSerializer, Immutable]
    public sealed record RoomInfo(
        [property: Id(0)] string Id,
        [property: Id(1)] string Name,
        [property: Id(2)] string Owner,
        [property: Id(3)] int MaxUsers,
        [property: Id(4)] IReadOnlyList<RoomProperty> Properties,
        [property: Id(5)] long Created)
    {
        public string? Property(string key) => Properties.FirstOrDefault(p => p.Key == key)?.Text;

        /// <summary>The room for somebody outside it: no owner, and an invitation room without its inviter.</summary>
        public RoomInfo AsSeenByOutsider() => this with
        {
            Owner = "",
            Properties = Properties.Where(p => p.Key is not ("friendID" or "friendName")).ToList(),
        };
    }

    /// <summary>What the directory knows of a room for searches.</summary>
    [GenerateSerializer, Immutable]
    public sealed record RoomSummary([property: Id(0)] RoomInfo Info, [property: Id(1)] int Users);

    /// <summary>The published profile of a player, as the room logic reads it from the custom user data.</summary>
    [GenerateSerializer, Immutable]
    public sealed record PlayerProfile(
        [property: Id(0)] string Name,
        [property: Id(1)] string Image,
        [property: Id(2)] string AppVersion,
        [property: Id(3)] IReadOnlyList<string> Social);

    public enum Departure { Leave, Disconnect, Expiry, OtherRoom, Absence }

    /// <summary>
    /// The credential a user name was first connected with, kept in durable state: later connects under the
    /// name must bring the same one.
    /// </summary>
    public interface INameBindingGrain : IGrainWithStringKey
    {
        /// <summary>Binds the name to the credential when it has no binding yet; tells whether the credential is the bound one.</summary>
        Task<bool> Claim(string credential);
    }

    public interface ISessionGrain : IGrainWithStringKey
    {
        Task<ConnectAnswer> Connect(string credential, IConnectionObserver connection, int recoveryAllowanceSeconds);
        Task<ConnectAnswer> Recover(string sessionId, IConnectionObserver connection);
        /// <summary>The connection went away without a disconnect: the session is held for its recovery.</summary>
        Task Dropped(string sessionId, IConnectionObserver connection);
        Task Disconnect(string sessionId);
        /// <summary>A request of the connection; a session brought back from its stored state takes the connection as its own.</summary>
        Task<Answer> Handle(string sessionId, IConnectionObserver connection, string op, string argsJson);
        /// <summary>A peers update (a card move), the most frequent request: its data text as sent, without the arguments' JSON round trip.</summary>
        Task<Answer> UpdatePeers(string sessionId, IConnectionObserver connection, string? data);
        /// <summary>The connection checks in: the session (and the room it sits in) come back if they were lost with a node. Not found ends the connection.</summary>
        Task<int> Heartbeat(string sessionId, IConnectionObserver connection);

        /// <summary>
        /// A notification for the user's connection (buffered while the session is held). Answered, not one-way:
        /// the runtime keeps no order between calls that were not awaited, and a room's moves must reach each
        /// session in the order played, so a room sends its next frame once the last one was taken.
        /// </summary>
        [AlwaysInterleave] Task Deliver(string line);
        /// <summary>Whether a connection holds the session now (it is not held after a drop).</summary>
        [AlwaysInterleave] Task<bool> IsConnected();
        /// <summary>A private chat from another user; checked here against the invitations this user sent or got.</summary>
        [AlwaysInterleave] Task<bool> ReceivePrivateChat(string sender, string message, PrivateChatKind kind);
        /// <summary>The room took the user out (absence, the end of the room).</summary>
        [AlwaysInterleave] Task RemovedFromRoom(string roomId);
        [AlwaysInterleave] Task<PlayerProfile> GetProfile();
    }

    public enum PrivateChatKind { Other, Invitation, Reply, Cancel }

    public interface ILobbyGrain : IGrainWithIntegerKey
    {
        Task Join(string user);
        Task Leave(string user);
        Task Subscribe(string user);
        Task Unsubscribe(string user);
        Task<string[]> Users();
        Task NotifySubscribers(string line);
    }

    public interface IRoomDirectoryGrain : IGrainWithIntegerKey
    {
        Task<string> NewRoomId();
        Task Update(RoomSummary summary);
        Task Remove(string roomId);
        /// <summary>The rooms a search finds, as an outsider sees them: random rooms for everybody, an invitation room only for its two players.</summary>
        Task<RoomInfo[]> Search(IReadOnlyList<RoomProperty> wanted, string requester, string? lastJoinedRoom);
        Task Claimed(string roomId, string user);
    }

    [GenerateSerializer, Immutable]
    public sealed record JoinAnswer([property: Id(0)] int Result, [property: Id(1)] RoomInfo? Room);

    [GenerateSerializer, Immutable]
    public sealed record LiveRoomInfo([property: Id(0)] int Result, [property: Id(1)] RoomInfo? Room, [property: Id(2)] string[]? JoinedUsers);

    public interface IRoomGrain : IGrainWithStringKey
    {
        Task Create(RoomInfo info);
        Task<JoinAnswer> Join(string user);
        /// <summary>The result a join would have now, without joining.</summary>
        Task<int> CanJoin(string user);
        Task<int> Leave(string user, Departure why);
        Task<int> Subscribe(string user);
        Task<int> Unsubscribe(string user);
        /// <summary>The room as the requester may see it: members get the user list, outsiders only whether anyone is in.</summary>
        Task<LiveRoomInfo> LiveInfo(string requester);
        /// <summary>Deletes an empty room; only its owner may.</summary>
        Task<JoinAnswer> Delete(string requester);
        Task<int> Chat(string user, string message);
        /// <summary>A person's move: success when it was played and relayed, the failure code when it was refused.</summary>
        Task<int> UpdatePeers(string user, [Immutable] byte[] data);
        /// <summary>Brings the room back if it was lost with a node (its timers with it); not found when its state is gone.</summary>
        Task<int> Touch(string user);
        Task Paused(string user);
        Task Resumed(string user);
        Task NotifySubscribers(string line);
    }
}
