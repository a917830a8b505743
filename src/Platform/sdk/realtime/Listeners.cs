/*
 * Defines what the real-time client and its users exchange: result codes, connection states, event
 * records and listener interfaces. WarpClient turns a received frame into one of these records and
 * passes it to the listeners registered for that kind of event, during its frame update. The same
 * record type often serves several callbacks, so the callback that was invoked tells which request
 * or event it belongs to. Check the result code before using the data, which may be null.
 */
namespace Vantella.Platform.Sdk.Realtime;

/// <summary>Result codes of the real-time service's answers and of the client's own connection reports.</summary>
public static class WarpResponseResultCode
{
    public const byte SUCCESS = 0;
    public const byte AUTH_ERROR = 1;
    /// <summary>
    /// The client also reports this itself when a recovery is asked for without a dropped session
    /// to resume.
    /// </summary>
    public const byte RESOURCE_NOT_FOUND = 2;
    public const byte RESOURCE_MOVED = 3;
    public const byte BAD_REQUEST = 4;
    /// <summary>
    /// Reported by the client when a connect fails, and as the answer to a request made with
    /// neither a connection nor a session to wait for.
    /// </summary>
    public const byte CONNECTION_ERR = 5;
    /// <summary>
    /// Stands in for an answer that carries no readable result number.
    /// </summary>
    public const byte UNKNOWN_ERROR = 6;
    public const byte RESULT_SIZE_ERROR = 7;
    /// <summary>
    /// The code that counts as success for a recovery; a plain SUCCESS is treated there as a
    /// failure.
    /// </summary>
    public const byte SUCCESS_RECOVERED = 8;
    /// <summary>
    /// The connection dropped, or a recovery attempt did not get through, and RecoverConnection may
    /// still be tried.
    /// </summary>
    public const byte CONNECTION_ERROR_RECOVERABLE = 9;
    public const byte USER_PAUSED_ERROR = 10;
}

/// <summary>The client's connection states.</summary>
public static class WarpConnectionState
{
    public const byte DISCONNECTED = 0;
    /// <summary>
    /// Covers a running recovery as well as a first connect.
    /// </summary>
    public const byte CONNECTING = 1;
    public const byte CONNECTED = 2;
}

/// <summary>Client-wide settings of the SDK.</summary>
public static class Util
{
    /// <summary>Seconds the service holds a dropped session for recovery; sent with every connect.</summary>
    public static int RECOVERY_ALLOWANCE_TIME { get; set; }
}

public sealed record ConnectEvent(byte result);

public sealed record LobbyEvent(byte result, string? lobbyId);

public sealed record LobbyData(string id);

/// <summary>A room as the service describes it.</summary>
public sealed record RoomData(string id, string name, string owner, int maxUsers, IReadOnlyDictionary<string, object> properties)
{
    public string getId() => id;
    public string getName() => name;
    public string getRoomOwner() => owner;
    public int getMaxUsers() => maxUsers;
}

/// <summary>
/// The data is null when the answer held no room object, as with a request that failed locally.
/// </summary>
public sealed record RoomEvent(byte result, RoomData? data)
{
    public byte getResult() => result;
    public RoomData? getData() => data;
}

/// <summary>A room's or the lobby's live state; <see cref="joinedUsers"/> is none for an empty room.</summary>
public sealed record LiveRoomInfoEvent(byte result, RoomData? data, string[]? joinedUsers, IReadOnlyDictionary<string, object>? properties)
{
    public byte getResult() => result;
    public string[]? getJoinedUsers() => joinedUsers;
}

/// <summary>
/// A null array means the answer had no room list; an empty one means that no room matched.
/// </summary>
public sealed record MatchedRoomsEvent(byte result, RoomData[]? roomsData)
{
    public byte getResult() => result;
    public RoomData[]? getRoomsData() => roomsData;
}

public sealed record ChatEvent(string sender, string message, string locationId)
{
    public string getSender() => sender;
    public string getMessage() => message;
}

/// <summary>
/// One event object is shared by the listeners, so treat its bytes as read-only.
/// </summary>
public sealed record UpdateEvent(byte[] update, string roomId)
{
    public byte[] getUpdate() => update;
}

/// <summary>
/// onConnectDone is not just the reply to a connect: it also arrives unasked, with code 9, when an
/// established connection drops.
/// </summary>
public interface ConnectionRequestListener
{
    void onConnectDone(ConnectEvent eventObj);
    void onDisconnectDone(ConnectEvent eventObj);
    void onInitUDPDone(byte result);
}

public interface LobbyRequestListener
{
    void onJoinLobbyDone(LobbyEvent eventObj);
    void onLeaveLobbyDone(LobbyEvent eventObj);
    void onSubscribeLobbyDone(LobbyEvent eventObj);
    void onUnSubscribeLobbyDone(LobbyEvent eventObj);
    void onGetLiveLobbyInfoDone(LiveRoomInfoEvent? eventObj);
}

public interface RoomRequestListener
{
    void onJoinRoomDone(RoomEvent eventObj);
    void onLeaveRoomDone(RoomEvent eventObj);
    void onSubscribeRoomDone(RoomEvent eventObj);
    void onUnSubscribeRoomDone(RoomEvent eventObj);
    void onGetLiveRoomInfoDone(LiveRoomInfoEvent eventObj);
}

public interface ZoneRequestListener
{
    void onCreateRoomDone(RoomEvent eventObj);
    void onDeleteRoomDone(RoomEvent eventObj);
    void onGetMatchedRoomsDone(MatchedRoomsEvent eventObj);
    void onSetCustomUserDataDone(byte result);
    void onInvokeZoneRPCDone(byte result);
}

public interface NotifyListener
{
    void onChatReceived(ChatEvent eventObj);
    void onUpdatePeersReceived(UpdateEvent eventObj);
    void onPrivateChatReceived(string sender, string message);
    void onUserJoinedLobby(LobbyData eventObj, string username);
    void onUserLeftLobby(LobbyData eventObj, string username);
    /// <summary>A person left the room the client is in, after its match began.</summary>
    void onUserLeftRoom(string roomId, string username);
    void onUserPaused(string locid, bool isLobby, string username);
    void onUserResumed(string locid, bool isLobby, string username);
}
