using Vantella.RealtimeServer.Hosting;
using Vantella.RealtimeServer.Storage;

namespace Vantella.RealtimeServer.Grains
{
    /// <summary>
    /// The rooms open to a search, and the room numbers. Searches and joins meet here in one queue: the room a
    /// search offers is kept for its searcher for a short while, so two searchers at once are not both sent to
    /// the last free seat, but each user gets that hold on a room once only, so repeated searches hide nothing.
    /// Room numbers come from blocks on durable record, so no number is ever given twice; the open rooms are
    /// written a moment after they change (a search that is a moment old is harmless: the room checks each join).
    /// </summary>
    public sealed class RoomDirectoryGrain : Grain, IRoomDirectoryGrain
    {
        private const long NumberBlock = 1000;

        private sealed class Hold
        {
            public readonly Dictionary<string, DateTime> Until = new();
            public readonly HashSet<string> Granted = new();
        }

        private readonly RealtimeServerOptions _options;
        private readonly TimeProvider _clock;
        private readonly IRandomSource _random;
        private readonly IPersistentState<RoomNumberState> _numbers;
        private readonly StateWriter<DirectoryState> _stored;
        private readonly Dictionary<string, RoomSummary> _rooms = new();
        private readonly Dictionary<string, Hold> _holds = new();
        private long _next;
        private IGrainTimer? _writeTimer;

        public RoomDirectoryGrain(RealtimeServerOptions options, TimeProvider clock, IRandomSource random,
            [PersistentState("roomnumbers", StateStores.Durable)] IPersistentState<RoomNumberState> numbers,
            [PersistentState("directory", StateStores.Shared)] IPersistentState<DirectoryState> open)
        {
            _options = options;
            _clock = clock;
            _random = random;
            _numbers = numbers;
            _stored = new StateWriter<DirectoryState>(open);
        }

        public override Task OnActivateAsync(CancellationToken cancellationToken)
        {
            // The rest of the block the last activation was using is skipped: some of it may have been given out.
            _next = _numbers.State.BlockEnd;
            foreach (RoomSummary summary in _stored.State.Open) _rooms[summary.Info.Id] = summary;
            return Task.CompletedTask;
        }

        public async Task<string> NewRoomId()
        {
            if (_next >= _numbers.State.BlockEnd)
            {
                _numbers.State.BlockEnd = _next + NumberBlock;
                await _numbers.WriteStateAsync();
            }
            _next++;
            return _next.ToString("D6") + _random.Next(0x1000, 0xFFFF).ToString("x4");
        }

        public Task Update(RoomSummary summary)
        {
            _rooms[summary.Info.Id] = summary;
            WriteSoon();
            return Task.CompletedTask;
        }

        public Task Remove(string roomId)
        {
            if (_rooms.Remove(roomId)) WriteSoon();
            _holds.Remove(roomId);
            return Task.CompletedTask;
        }

        public Task Claimed(string roomId, string user)
        {
            if (_holds.TryGetValue(roomId, out var hold)) hold.Until.Remove(user);
            return Task.CompletedTask;
        }

        public Task<RoomInfo[]> Search(IReadOnlyList<RoomProperty> wanted, string requester, string? lastJoinedRoom)
        {
            DateTime now = _clock.GetUtcNow().UtcDateTime;
            var found = _rooms.Values
                .Where(r => r.Info.Property("Started") != "true")
                .Where(r => r.Info.Property("Privacy") != "Invite" || requester == r.Info.Owner || requester == r.Info.Property("friendID"))
                .Where(r => wanted.All(w => r.Info.Property(w.Key) == w.Text))
                .Where(r => r.Users + HeldByOthers(r.Info.Id, requester, now) < r.Info.MaxUsers)
                .OrderBy(r => r.Info.Id == lastJoinedRoom ? 1 : 0)
                .ThenBy(r => r.Info.Created)
                .Select(r => r.Info)
                .ToArray();
            if (found.Length > 0 && found[0].Id != lastJoinedRoom)
            {
                if (!_holds.TryGetValue(found[0].Id, out var hold)) _holds[found[0].Id] = hold = new Hold();
                // The first offer of a room to a user holds a seat for them; offering it again does not renew that.
                if (hold.Granted.Add(requester)) hold.Until[requester] = now + _options.Scaled(_options.SearchReservation);
            }
            return Task.FromResult(found.Select(r => r.AsSeenByOutsider()).ToArray());
        }

        private int HeldByOthers(string roomId, string requester, DateTime now)
        {
            if (!_holds.TryGetValue(roomId, out var hold)) return 0;
            foreach (var gone in hold.Until.Where(h => h.Value <= now).Select(h => h.Key).ToList()) hold.Until.Remove(gone);
            return hold.Until.Keys.Count(u => u != requester);
        }

        private void WriteSoon()
        {
            if (_writeTimer != null) return;
            _writeTimer = this.RegisterGrainTimer(async _ =>
            {
                _writeTimer?.Dispose();
                _writeTimer = null;
                _stored.State.Open = _rooms.Values.ToList();
                await _stored.Save();
            }, new GrainTimerCreationOptions(_options.Scaled(_options.DirectoryWriteDelay), Timeout.InfiniteTimeSpan) { KeepAlive = true });
        }
    }
}
