using System.Buffers;
using System.Text;
using System.Text.Json.Nodes;
using Vantella.RealtimeServer.Protocol;

namespace Vantella.RealtimeServer.Grains
{
    /// <summary>The notification frames the grains send to the clients.</summary>
    internal static class Notifications
    {
        public const string LobbyId = "0";

        public static string UserJoinedLobby(string user) =>
            Frames.Notification("userJoinedLobby", new JsonObject { ["lobbyId"] = LobbyId, ["user"] = user });

        public static string UserLeftLobby(string user) =>
            Frames.Notification("userLeftLobby", new JsonObject { ["lobbyId"] = LobbyId, ["user"] = user });

        /// <summary>A person left a room whose match had begun: the seat is the server's to play from now on.</summary>
        public static string UserLeftRoom(string roomId, string user) =>
            Frames.Notification("userLeftRoom", new JsonObject { ["roomId"] = roomId, ["user"] = user });

        public static string Presence(bool paused, string locationId, bool isLobby, string user) =>
            Frames.Notification(paused ? "userPaused" : "userResumed",
                new JsonObject { ["locationId"] = locationId, ["isLobby"] = isLobby, ["user"] = user });

        public static string PrivateChat(string sender, string message) =>
            Frames.Notification("privateChat", new JsonObject { ["sender"] = sender, ["message"] = message });

        public static string Chat(string roomId, string sender, string message) =>
            Frames.Notification("chat", new JsonObject { ["roomId"] = roomId, ["sender"] = sender, ["message"] = message });

        /// <summary>
        /// A move relayed: the room and the move's text in base64 (the most frequent frame, written straight), as UTF-8
        /// with its line end, valid until the thread writes its next frame.
        /// </summary>
        public static ReadOnlySpan<byte> UpdatePeersLine(string roomId, string payload) =>
            Frames.WriteLine((roomId, payload), static (w, a) =>
            {
                w.WriteString("ev", "updatePeers");
                w.WriteString("roomId", a.roomId);
                byte[] bytes = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(a.payload.Length));
                int length = Encoding.UTF8.GetBytes(a.payload, bytes);
                w.WriteBase64String("data", bytes.AsSpan(0, length));
                ArrayPool<byte>.Shared.Return(bytes);
            });

        /// <summary>Sends one frame to each session (which buffers it while it is held).</summary>
        public static Task DeliverAll(IEnumerable<ISessionGrain> sessions, string line) =>
            Task.WhenAll(sessions.Select(s => s.Deliver(line)));
    }
}
