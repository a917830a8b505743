using Vantella.RealtimeServer.Hosting;

namespace Vantella.RealtimeServer.Grains
{
    /// <summary>
    /// The rooms open to a search. Searches and joins meet here in one queue: the room a search offers is kept
    /// for its searcher for a short while, so two searchers at once are not both sent to the last free seat.
    /// </summary>
    public sealed class RoomDirectoryGrain : Grain, IRoomDirectoryGrain
    {
        private readonly RealtimeServerOptions _options;
        private readonly Dictionary<string, RoomSummary> _rooms = new();
        private readonly Dictionary<string, Dictionary<string, DateTime>> _reservations = new();
        private long _nextRoom;

        public RoomDirectoryGrain(RealtimeServerOptions options) => _options = options;

        public Task<string> NewRoomId()
        {
            _nextRoom++;
            return Task.FromResult(_nextRoom.ToString("D6") + Random.Shared.Next(0x1000, 0xFFFF).ToString("x4"));
        }

        public Task Update(RoomSummary summary)
        {
            _rooms[summary.Info.Id] = summary;
            return Task.CompletedTask;
        }

        public Task Remove(string roomId)
        {
            _rooms.Remove(roomId);
            _reservations.Remove(roomId);
            return Task.CompletedTask;
        }

        public Task Claimed(string roomId, string user)
        {
            if (_reservations.TryGetValue(roomId, out var held)) held.Remove(user);
            return Task.CompletedTask;
        }

        public Task<RoomInfo[]> Search(IReadOnlyList<RoomProperty> wanted, string requester, string? lastJoinedRoom)
        {
            DateTime now = DateTime.UtcNow;
            var found = _rooms.Values
                .Where(r => r.Info.Property("Started") != "true")
                .Where(r => wanted.All(w => r.Info.Property(w.Key) == w.Text))
                .Where(r => r.Users + ReservedByOthers(r.Info.Id, requester, now) < r.Info.MaxUsers)
                .OrderBy(r => r.Info.Id == lastJoinedRoom ? 1 : 0)
                .ThenBy(r => r.Info.Created)
                .Select(r => r.Info)
                .ToArray();
            if (found.Length > 0 && found[0].Id != lastJoinedRoom)
            {
                if (!_reservations.TryGetValue(found[0].Id, out var held)) _reservations[found[0].Id] = held = new();
                held[requester] = now + _options.Scaled(_options.SearchReservation);
            }
            return Task.FromResult(found);
        }

        private int ReservedByOthers(string roomId, string requester, DateTime now)
        {
            if (!_reservations.TryGetValue(roomId, out var held)) return 0;
            foreach (var gone in held.Where(h => h.Value <= now).Select(h => h.Key).ToList()) held.Remove(gone);
            return held.Keys.Count(u => u != requester);
        }
    }
}
