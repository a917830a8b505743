using System.Globalization;
using System.Text.Json.Nodes;
using Vantella.Core;
using Vantella.Wire;

namespace Vantella.Service.Multiplayer
{
    /// <summary>
    /// Every text the client writes to the real-time service, in the one JSON form the service and the other
    /// clients read: members in the order given, every scalar a quoted string.
    /// </summary>
    public static class MultiplayerMessages
    {
        /// <summary>
        /// The profile published as the custom user data of the short id. "app42id" carries the short id: the
        /// profile is shown to other players, and the long id is the player's credential.
        /// </summary>
        public static string Profile(string shortId, string name, string picUrl, string appVersion, string? facebookId, int check)
        {
            var profile = new JsonObject
            {
                [Const.APPWARP_PLAYER_ID] = shortId,
                [Const.APPWARP_PLAYER_NAME] = name,
                [Const.APPWARP_PLAYER_PIC] = picUrl,
                [Const.APPWARP_PLAYER_APP42_ID] = shortId,
                [Const.APPWARP_PLAYER_APP_VERSION] = appVersion,
            };
            if (!string.IsNullOrEmpty(facebookId))
            {
                profile[Const.APPWARP_PLAYER_SOCIAL] = new JsonArray(new JsonObject
                {
                    [Const.APPWARP_PLAYER_SOCIAL_ID] = facebookId,
                    [Const.APPWARP_PLAYER_SOCIAL_TYPE] = "facebook",
                });
            }
            profile["check"] = check.ToString(CultureInfo.InvariantCulture);
            return WireJson.Write(profile);
        }

        /// <summary>The properties of random matchmaking, for the search and the room creation.</summary>
        public static Dictionary<string, object> RandomRoomProperties(int seats) => new()
        {
            ["numberOfPlayers2"] = seats,
            ["ApiVersion"] = Const.APPWARP_API_VERSION,
            ["Privacy"] = "Random",
            ["Friend"] = "False",
            ["Started"] = "false",
        };

        /// <summary>The properties of an invitation room.</summary>
        public static Dictionary<string, object> InviteRoomProperties(Invite invite) => new()
        {
            ["friendID"] = invite.friendID,
            ["friendName"] = invite.name,
            ["ApiVersion"] = Const.APPWARP_API_VERSION,
            ["numberOfPlayers2"] = invite.numberOfPlayers,
            ["Friend"] = invite.friends ? "True" : "False",
            ["Privacy"] = "Invite",
            ["Started"] = "false",
        };

        /// <summary>A created room's name: the seconds since start and since the scene was loaded, joined by "_".</summary>
        public static string RoomName(float sinceStart, float sinceSceneLoad) =>
            sinceStart.ToString(CultureInfo.InvariantCulture) + "_" + sinceSceneLoad.ToString(CultureInfo.InvariantCulture);

        public static string Invitation(string shortId, int seats, string name, string picUrl) => WireJson.Write(new JsonObject
        {
            ["id"] = shortId,
            ["numberOfPlayers2"] = seats.ToString(CultureInfo.InvariantCulture),
            ["friends"] = "false",
            ["name"] = name,
            ["pic"] = picUrl,
        });

        public static string RoomReply(string roomId) => WireJson.Write(new JsonObject { ["roomID"] = roomId });

        public static string Refusal(bool alreadyPlaying) =>
            WireJson.Write(new JsonObject { [alreadyPlaying ? "alreadyPlaying" : "refusedInvite"] = "true" });

        public static string Cancellation(string shortId) => WireJson.Write(new JsonObject { ["canceledInvite"] = shortId });

        /// <summary>A card played by the seat: a peers update for the user's own card, a room chat for a computer player's.</summary>
        public static string Move(string seatId, int cardId) => WireJson.Write(new JsonObject
        {
            ["id"] = "0",
            ["sender_id"] = seatId,
            ["move"] = cardId.ToString(CultureInfo.InvariantCulture),
            ["type"] = nameof(Enums.MoveType.PLAY_CARD),
            ["next"] = "",
        });

        public static string Rematch(string shortId) => WireJson.Write(new JsonObject
        {
            ["id"] = "0",
            ["sender_id"] = shortId,
            ["move"] = "",
            ["type"] = nameof(Enums.MoveType.RESTART),
        });

        /// <summary>The request for the moves after <paramref name="lastMoveId"/>; here "type" comes before "move".</summary>
        public static string LostMoves(string shortId, int lastMoveId) => WireJson.Write(new JsonObject
        {
            ["id"] = "0",
            ["sender_id"] = shortId,
            ["type"] = nameof(Enums.MoveType.RECOVER),
            ["move"] = lastMoveId.ToString(CultureInfo.InvariantCulture),
        });
    }
}
