/*
 * Keeps two independent in-memory collections, the users present and the sessions listening; a
 * join or leave that changes the first sends one frame to all of the second, and leaving does not
 * end a subscription.
 */
namespace Vantella.RealtimeServer.Grains
{
    /// <summary>The lobby: who is in it and who hears of the comings and goings.</summary>
    public sealed class LobbyGrain : Grain, ILobbyGrain
    {
        private readonly List<string> _users = new();
        // The subscribers' sessions, their references made once.
        private readonly Dictionary<string, ISessionGrain> _subscribers = new();

        public async Task Join(string user)
        {
            // A repeated join stops here, so subscribers hear of an arrival once.
            if (_users.Contains(user)) return;
            _users.Add(user);
            await NotifySubscribers(Notifications.UserJoinedLobby(user));
        }

        public async Task Leave(string user)
        {
            if (!_users.Remove(user)) return;
            await NotifySubscribers(Notifications.UserLeftLobby(user));
        }

        public Task Subscribe(string user)
        {
            if (!_subscribers.ContainsKey(user)) _subscribers[user] = GrainFactory.GetGrain<ISessionGrain>(user);
            return Task.CompletedTask;
        }

        public Task Unsubscribe(string user)
        {
            _subscribers.Remove(user);
            return Task.CompletedTask;
        }

        public Task<string[]> Users() => Task.FromResult(_users.ToArray());

        /// <summary>
        /// Completes when every session has taken the line; one failed delivery fails the calling
        /// Join or Leave, though the user list has already changed.
        /// </summary>
        public Task NotifySubscribers(string line) => Notifications.DeliverAll(_subscribers.Values.ToList(), line);
    }
}
