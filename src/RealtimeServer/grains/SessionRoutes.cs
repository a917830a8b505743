using System.Collections.Concurrent;

namespace Vantella.RealtimeServer.Grains
{
    /// <summary>
    /// The sessions of this node that a connection of this node holds now, by user: the connection and the room the
    /// user sits in. Only the session writes its route, from its own turns, and removes it before it lets its
    /// connection go (a drop, a recovery elsewhere, the end). Two shortcuts read it, on the way of a move:
    /// a room hands its frames for a routed member straight to the member's connection instead of through the
    /// session (which would only pass them on), and a connection sends its user's move straight to the room its
    /// route names instead of through the session. A session without a route (held, on another node, its
    /// connection on another node) is reached through its grain as before.
    /// </summary>
    public sealed class SessionRoutes
    {
        public sealed record Route(IConnectionObserver Connection, string? RoomId);

        private readonly ConcurrentDictionary<string, Route> _routes = new(StringComparer.Ordinal);

        public void Set(string user, Route route) => _routes[user] = route;

        /// <summary>Removes the user's route when it is still this one (a newer activation's route stays).</summary>
        public void Remove(string user, Route route) => _routes.TryRemove(new KeyValuePair<string, Route>(user, route));

        /// <summary>The connection that holds the user's session on this node now; none when the session must be called.</summary>
        public IConnectionObserver? ConnectionOf(string user) => _routes.TryGetValue(user, out Route? route) ? route.Connection : null;

        /// <summary>The room of the user when <paramref name="connection"/> holds the user's session here now; none otherwise.</summary>
        public string? RoomOf(string user, IConnectionObserver connection) => Holds(user, connection, out string? room) ? room : null;

        /// <summary>Whether <paramref name="connection"/> holds the user's session here now, and the room the user sits in (none when in no room).</summary>
        public bool Holds(string user, IConnectionObserver connection, out string? roomId)
        {
            bool holds = _routes.TryGetValue(user, out Route? route) && ReferenceEquals(route.Connection, connection);
            roomId = holds ? route!.RoomId : null;
            return holds;
        }
    }
}
