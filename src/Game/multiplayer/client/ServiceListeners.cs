/*
 * Passes the realtime service's callbacks on to the game as static events, one listener class for
 * each group of callbacks. A callback unpacks its event object, casts result codes to the game's
 * enum and invokes the matching event; callbacks with empty bodies drop what they receive. Chats
 * and peer updates are parsed first, through Utils.MoveFromJson or PrivateChatReader, and text
 * that yields nothing raises no event. Handlers run synchronously inside the callback, so an
 * exception in one reaches the service's caller and keeps later handlers from running.
 */
using System.Text;
using System.Text.Json.Nodes;
using Vantella.Core;
using Vantella.Platform.Sdk.Realtime;

namespace Vantella.Service.Multiplayer
{
    /// <summary>Connection results as class-wide events.</summary>
    public class ConnectionListener : ConnectionRequestListener
    {
        public delegate void ConnectDone(Enums.AppWarpResponse result);
        public delegate void DisconnectDone(Enums.AppWarpResponse result);

        /// <summary>
        /// Static, so subscribers belong to the class and not to a listener instance: replacing the
        /// listener keeps them, and each stays referenced until it unsubscribes.
        /// </summary>
        public static event ConnectDone? OnConnectDone;
        public static event DisconnectDone? OnDisconnectDone;

        /// <summary>
        /// The cast does not check the number: a code without a named enum member still reaches the
        /// handlers, so a switch over the result needs a default branch.
        /// </summary>
        public void onConnectDone(ConnectEvent eventObj) => OnConnectDone?.Invoke((Enums.AppWarpResponse)eventObj.result);
        public void onDisconnectDone(ConnectEvent eventObj) => OnDisconnectDone?.Invoke((Enums.AppWarpResponse)eventObj.result);
        public void onInitUDPDone(byte result) { }
    }

    /// <summary>Lobby results as class-wide events.</summary>
    public class LobbyListener : LobbyRequestListener
    {
        /// <summary>
        /// The lobby join and subscribe events carry no result; they are raised for every callback,
        /// whatever the event object holds.
        /// </summary>
        public delegate void JoinLobbyDone();
        public delegate void SubscribeLobbyDone();
        public delegate void GetLiveLobbyInfo(List<string> userShortId);

        public static event JoinLobbyDone? OnJoinLobbyDone;
        public static event SubscribeLobbyDone? OnSubscribeLobbyDone;
        public static event GetLiveLobbyInfo? OnGetLiveLobbyInfo;

        public void onJoinLobbyDone(LobbyEvent eventObj) => OnJoinLobbyDone?.Invoke();
        public void onSubscribeLobbyDone(LobbyEvent eventObj) => OnSubscribeLobbyDone?.Invoke();
        /// <summary>
        /// A null event or a null user array becomes an empty list, so handlers never get null. The
        /// list is a new copy, which a handler can change without touching the event's array;
        /// handlers of the same raise share it.
        /// </summary>
        public void onGetLiveLobbyInfoDone(LiveRoomInfoEvent? eventObj) =>
            OnGetLiveLobbyInfo?.Invoke(new List<string>(eventObj?.getJoinedUsers() ?? Array.Empty<string>()));
        public void onLeaveLobbyDone(LobbyEvent eventObj) { }
        public void onUnSubscribeLobbyDone(LobbyEvent eventObj) { }
    }

    /// <summary>Room results as class-wide events.</summary>
    public class RoomListener : RoomRequestListener
    {
        public delegate void JoinRoomDone(Enums.AppWarpResponse result, string roomId);
        public delegate void LeaveRoomDone(Enums.AppWarpResponse result);
        /// <summary>
        /// The player array is passed on as the service gives it and can be null, unlike the
        /// lobby's list.
        /// </summary>
        public delegate void GetLiveRoomInfoRoomDone(Enums.AppWarpResponse result, string[]? player);

        public static event JoinRoomDone? OnJoinRoomDone;
        public static event LeaveRoomDone? OnLeaveRoomDone;
        public static event GetLiveRoomInfoRoomDone? OnGetLiveRoomInfoRoomDone;

        /// <summary>
        /// Without room data the id is the empty text, so handlers should look at the result before
        /// they use the id.
        /// </summary>
        public void onJoinRoomDone(RoomEvent eventObj) =>
            OnJoinRoomDone?.Invoke((Enums.AppWarpResponse)eventObj.getResult(), eventObj.getData()?.getId() ?? "");
        public void onLeaveRoomDone(RoomEvent eventObj) => OnLeaveRoomDone?.Invoke((Enums.AppWarpResponse)eventObj.getResult());
        public void onGetLiveRoomInfoDone(LiveRoomInfoEvent eventObj) =>
            OnGetLiveRoomInfoRoomDone?.Invoke((Enums.AppWarpResponse)eventObj.getResult(), eventObj.getJoinedUsers());
        public void onSubscribeRoomDone(RoomEvent eventObj) { }
        public void onUnSubscribeRoomDone(RoomEvent eventObj) { }
    }

    /// <summary>Zone results as class-wide events.</summary>
    public class ZoneListener : ZoneRequestListener
    {
        public delegate void CreateRoomDone(Enums.AppWarpResponse result, string roomId);
        /// <summary>
        /// The room id stays null when the event has no room data, where the create event gives the
        /// empty text instead.
        /// </summary>
        public delegate void DeleteRoomDone(Enums.AppWarpResponse result, string? roomId);
        public delegate void GetMatchedRoomDone(Enums.AppWarpResponse result, RoomData[]? roomsData);

        public static event CreateRoomDone? OnCreateRoomDone;
        public static event DeleteRoomDone? OnDeleteRoomDone;
        public static event GetMatchedRoomDone? OnGetMatchedRoomDone;

        public void onCreateRoomDone(RoomEvent eventObj) =>
            OnCreateRoomDone?.Invoke((Enums.AppWarpResponse)eventObj.getResult(), eventObj.getData()?.getId() ?? "");
        public void onDeleteRoomDone(RoomEvent eventObj) =>
            OnDeleteRoomDone?.Invoke((Enums.AppWarpResponse)eventObj.getResult(), eventObj.getData()?.getId());
        /// <summary>
        /// The room array goes through unchanged, so null has to be handled by the subscriber.
        /// </summary>
        public void onGetMatchedRoomsDone(MatchedRoomsEvent eventObj) =>
            OnGetMatchedRoomDone?.Invoke((Enums.AppWarpResponse)eventObj.getResult(), eventObj.getRoomsData());
        public void onSetCustomUserDataDone(byte result) { }
        public void onInvokeZoneRPCDone(byte result) { }
    }

    /// <summary>The service's notifications as class-wide events, their texts read into records.</summary>
    public class NotificationListener : NotifyListener
    {
        public delegate void ChatReceived(ServerMove newMove);
        public delegate void UpdatePeersReceived(ServerMove newMove);
        /// <summary>A reply to the user's invitation; <paramref name="sender"/> is the user name the service delivered it from.</summary>
        public delegate void InviteResponseReceived(Enums.InviteResponse inviteResponse, JsonObject jsonData, string sender);
        /// <summary>An invitation withdrawn by <paramref name="sender"/>.</summary>
        public delegate void InviteCanceled(string sender);
        public delegate void InviteReceived(Invite invite);
        public delegate void UserJoinedLobby(string userShortId);
        public delegate void UserLeftLobby(string userShortId);
        /// <summary>A person left the room <paramref name="roomId"/> after its match began; the service plays the seat.</summary>
        public delegate void UserLeftRoom(string roomId, string userShortId);
        public delegate void UserPaused(string userShortId);
        public delegate void UserResumed(string userShortId);

        public static event ChatReceived? OnChatReceived;
        public static event UpdatePeersReceived? OnUpdatePeersReceived;
        public static event InviteResponseReceived? OnInviteResponseReceived;
        public static event InviteCanceled? OnInviteCanceled;
        public static event InviteReceived? OnInviteReceived;
        public static event UserJoinedLobby? OnUserJoinedLobby;
        public static event UserLeftLobby? OnUserLeftLobby;
        public static event UserLeftRoom? OnUserLeftRoom;
        public static event UserPaused? OnUserPaused;
        public static event UserResumed? OnUserResumed;

        /// <summary>
        /// The event is copied to a local first: without subscribers the message is not parsed at
        /// all, and a handler removed during parsing cannot turn the call into a null one. A
        /// message that MoveFromJson reads as null is dropped.
        /// </summary>
        public void onChatReceived(ChatEvent eventObj)
        {
            ChatReceived? handlers = OnChatReceived;
            if (handlers == null) return;
            ServerMove? move = Utils.MoveFromJson(eventObj.getMessage());
            if (move != null) handlers(move);
        }

        /// <summary>
        /// Works like onChatReceived, except that the update arrives as bytes and is decoded as
        /// UTF-8 before it is parsed.
        /// </summary>
        public void onUpdatePeersReceived(UpdateEvent eventObj)
        {
            UpdatePeersReceived? handlers = OnUpdatePeersReceived;
            if (handlers == null) return;
            ServerMove? move = Utils.MoveFromJson(Encoding.UTF8.GetString(eventObj.getUpdate()));
            if (move != null) handlers(move);
        }

        public void onPrivateChatReceived(string sender, string message)
        {
            // Ignored has no case, so unreadable or unrecognised messages end here without an
            // event.
            switch (PrivateChatReader.Classify(message, out Enums.InviteResponse response, out JsonObject? tree, out Invite? invite))
            {
                case PrivateChatKind.Reply:
                    // The tree is not null here, because Classify returns Reply only after its
                    // null check. The response tells acceptance from the two refusals, and the
                    // tree lets handlers read further members, such as roomID.
                    OnInviteResponseReceived?.Invoke(response, tree!, sender);
                    break;
                case PrivateChatKind.Canceled:
                    OnInviteCanceled?.Invoke(sender);
                    break;
                case PrivateChatKind.Invitation:
                    // Classify fills invite only on the path that returns Invitation, which is
                    // what makes the null-forgiving mark valid; for the other kinds it is null.
                    OnInviteReceived?.Invoke(invite!);
                    break;
            }
        }

        public void onUserJoinedLobby(LobbyData eventObj, string username) => OnUserJoinedLobby?.Invoke(username);
        public void onUserLeftLobby(LobbyData eventObj, string username) => OnUserLeftLobby?.Invoke(username);
        public void onUserLeftRoom(string roomId, string username) => OnUserLeftRoom?.Invoke(roomId, username);
        /// <summary>
        /// The location id and the lobby flag are dropped, so a pause in a lobby and one in a room
        /// raise the same event; onUserResumed does likewise.
        /// </summary>
        public void onUserPaused(string locid, bool isLobby, string username) => OnUserPaused?.Invoke(username);
        public void onUserResumed(string locid, bool isLobby, string username) => OnUserResumed?.Invoke(username);
    }
}
