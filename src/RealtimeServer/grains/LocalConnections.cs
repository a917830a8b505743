using System.Collections.Concurrent;

namespace Vantella.RealtimeServer.Grains
{
    /// <summary>
    /// The client connections this node holds, by the id of their observer reference. A session on the node of its
    /// connection (nearly always: it is placed there) hands it its notifications directly, without a message through
    /// the runtime and a hop to another thread; a connection on another node is reached through its reference.
    /// </summary>
    public sealed class LocalConnections
    {
        private readonly ConcurrentDictionary<GrainId, IConnectionObserver> _connections = new();

        public void Add(IConnectionObserver reference, IConnectionObserver connection) => _connections[reference.GetGrainId()] = connection;

        public void Remove(IConnectionObserver reference) => _connections.TryRemove(reference.GetGrainId(), out _);

        /// <summary>The connection itself when it is on this node; else the reference, which reaches it wherever it is.</summary>
        public IConnectionObserver Resolve(IConnectionObserver reference) =>
            _connections.TryGetValue(reference.GetGrainId(), out IConnectionObserver? local) ? local : reference;
    }
}
