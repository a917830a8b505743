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

    [GenerateSerializer, Immutable]
    public sealed record ConnectAnswer([property: Id(0)] int Result, [property: Id(1)] string SessionId);

    [GenerateSerializer, Immutable]
    public sealed record Answer([property: Id(0)] int Result, [property: Id(1)] string? ExtraJson = null)
    {
        public static readonly Answer Ok = new(0);
        public static readonly Answer Bad = new(4);
        public static readonly Answer NotFound = new(2);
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

    public interface ISessionGrain : IGrainWithStringKey
    {
        Task<ConnectAnswer> Connect(string credential, IConnectionObserver connection, int recoveryAllowanceSeconds);
        Task<ConnectAnswer> Recover(string sessionId, IConnectionObserver connection);
        Task Dropped(string sessionId);
        Task Disconnect(string sessionId);
        Task<Answer> Handle(string sessionId, string op, string argsJson);

        [AlwaysInterleave] Task Deliver(string line);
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
        Task<LiveRoomInfo> LiveInfo();
        Task<JoinAnswer> Delete();
        Task Chat(string user, string message);
        Task UpdatePeers(string user, byte[] data);
        Task Paused(string user);
        Task Resumed(string user);
        Task NotifySubscribers(string line);
    }
}
