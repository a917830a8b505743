namespace Vantella.RealtimeServer.Grains
{
    /// <summary>A user name's binding: a digest of the credential it was first connected with (never the credential itself).</summary>
    [GenerateSerializer]
    public sealed class NameBindingState
    {
        [Id(0)] public string? CredentialDigest { get; set; }
    }

    /// <summary>What a session keeps in grain storage: enough to go on where it was on another node.</summary>
    [GenerateSerializer]
    public sealed class SessionState
    {
        [Id(0)] public string? SessionId { get; set; }
        [Id(1)] public int AllowanceSeconds { get; set; }
        [Id(2)] public string? CustomData { get; set; }
        [Id(3)] public bool InLobby { get; set; }
        [Id(4)] public bool LobbySubscribed { get; set; }
        [Id(5)] public string? RoomId { get; set; }
        [Id(6)] public string? LastJoinedRoom { get; set; }
        [Id(7)] public List<string> SubscribedRooms { get; set; } = new();
    }

    /// <summary>One seat of a room's match as stored.</summary>
    [GenerateSerializer, Immutable]
    public sealed record SeatRecord(
        [property: Id(0)] string Id,
        [property: Id(1)] string Name,
        [property: Id(2)] string Image,
        [property: Id(3)] string App42Id,
        [property: Id(4)] string AppVersion,
        [property: Id(5)] IReadOnlyList<string> Social,
        [property: Id(6)] bool ServerPlayed);

    /// <summary>
    /// A room as stored: written when its members, its subscribers or its match change, never for a move (the
    /// moves have a log of their own, <see cref="Storage.MoveLog"/>).
    /// </summary>
    [GenerateSerializer]
    public sealed class RoomState
    {
        [Id(0)] public RoomInfo? Info { get; set; }
        [Id(1)] public List<string> Users { get; set; } = new();
        [Id(2)] public List<string> Subscribers { get; set; } = new();
        [Id(3)] public bool Started { get; set; }
        /// <summary>The seats, first leader and deck of the current match; none before the first one.</summary>
        [Id(4)] public List<SeatRecord>? Seats { get; set; }
        [Id(5)] public int Leader { get; set; }
        [Id(6)] public int[]? Deck { get; set; }
        /// <summary>Counts the matches of the room; the move log belongs to the match of the same number.</summary>
        [Id(7)] public int MatchNumber { get; set; }
    }

    /// <summary>The end of the block of room numbers handed out so far: numbers below it are never given again.</summary>
    [GenerateSerializer]
    public sealed class RoomNumberState
    {
        [Id(0)] public long BlockEnd { get; set; }
    }

    /// <summary>The rooms open to searches, as the directory last wrote them.</summary>
    [GenerateSerializer]
    public sealed class DirectoryState
    {
        [Id(0)] public List<RoomSummary> Open { get; set; } = new();
    }
}
