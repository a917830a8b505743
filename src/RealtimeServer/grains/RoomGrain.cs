using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Vantella.RealtimeServer.Hosting;
using Vantella.RealtimeServer.Protocol;
using Vantella.RealtimeServer.RoomLogic;

namespace Vantella.RealtimeServer.Grains
{
    /// <summary>
    /// One room: its members and subscribers, and the room logic behind it: when the match starts, the seats,
    /// the deal, every move checked and numbered, the server-played seats, recovery, absence and the rematch.
    /// </summary>
    public sealed class RoomGrain : Grain, IRoomGrain
    {
        private readonly RealtimeServerOptions _options;
        private readonly ILogger<RoomGrain> _log;
        private readonly List<string> _users = new();
        private readonly HashSet<string> _subscribers = new();
        private readonly Dictionary<string, IGrainTimer> _absence = new();
        private readonly Dictionary<string, DateTime> _restartVotes = new();

        private RoomInfo? _info;
        private RoomMatch? _match;
        private bool _started;
        private bool _matchOver;
        private IGrainTimer? _sweepTimer;
        private IGrainTimer? _startTimer;
        private IGrainTimer? _thinkTimer;

        public RoomGrain(RealtimeServerOptions options, ILogger<RoomGrain> log)
        {
            _options = options;
            _log = log;
        }

        private string Id => this.GetPrimaryKeyString();
        private IRoomDirectoryGrain Directory => GrainFactory.GetGrain<IRoomDirectoryGrain>(0);
        private bool IsInvitation => _info?.Property("Privacy") == "Invite";

        /// <summary>For tests: the match being played.</summary>
        internal RoomMatch? Match => _match;

        public async Task Create(RoomInfo info)
        {
            _info = info;
            await Directory.Update(new RoomSummary(info, 0));
            ArmSweep();
        }

        public Task<int> CanJoin(string user) => Task.FromResult(JoinResult(user));

        private int JoinResult(string user)
        {
            if (_info == null) return ResultCode.ResourceNotFound;
            if (_users.Contains(user)) return ResultCode.Success;
            if (_started || _users.Count >= _info.MaxUsers) return ResultCode.BadRequest;
            if (IsInvitation && user != _info.Owner && user != _info.Property("friendID"))
            {
                _log.LogWarning("[ROOM] {User} may not join the invitation room {Room}", user, Id);
                return ResultCode.BadRequest;
            }
            return ResultCode.Success;
        }

        public async Task<JoinAnswer> Join(string user)
        {
            int result = JoinResult(user);
            if (result != ResultCode.Success) return new JoinAnswer(result, null);
            if (_users.Contains(user)) return new JoinAnswer(ResultCode.Success, _info);
            _users.Add(user);
            _sweepTimer?.Dispose();
            _sweepTimer = null;
            await Directory.Update(new RoomSummary(_info!, _users.Count));
            await Directory.Claimed(Id, user);
            return new JoinAnswer(ResultCode.Success, _info);
        }

        public async Task<int> Leave(string user, Departure why)
        {
            if (_info == null || !_users.Contains(user)) return ResultCode.BadRequest;
            await Depart(user, why);
            return ResultCode.Success;
        }

        public async Task<int> Subscribe(string user)
        {
            if (_info == null) return ResultCode.ResourceNotFound;
            // Only members hear the room: moves and hands are nobody else's business.
            if (!_users.Contains(user)) return ResultCode.BadRequest;
            _subscribers.Add(user);
            await TryStart();
            return ResultCode.Success;
        }

        public Task<int> Unsubscribe(string user)
        {
            if (_info == null) return Task.FromResult(ResultCode.ResourceNotFound);
            _subscribers.Remove(user);
            return Task.FromResult(ResultCode.Success);
        }

        public Task<LiveRoomInfo> LiveInfo()
        {
            if (_info == null) return Task.FromResult(new LiveRoomInfo(ResultCode.ResourceNotFound, null, null));
            return Task.FromResult(new LiveRoomInfo(ResultCode.Success, _info, _users.Count == 0 ? null : _users.ToArray()));
        }

        public async Task<JoinAnswer> Delete()
        {
            if (_info == null) return new JoinAnswer(ResultCode.ResourceNotFound, null);
            if (_users.Count > 0) return new JoinAnswer(ResultCode.BadRequest, null);
            RoomInfo info = _info;
            await Close();
            return new JoinAnswer(ResultCode.Success, info);
        }

        public Task NotifySubscribers(string line) => Notifications.DeliverAll(GrainFactory, _subscribers.ToList(), line);

        public async Task Paused(string user)
        {
            await NotifySubscribers(Notifications.Presence(true, Id, false, user));
            if (!_started || _matchOver || !_users.Contains(user) || _absence.ContainsKey(user)) return;
            _absence[user] = this.RegisterGrainTimer(async _ =>
            {
                _log.LogInformation("[ROOM] {User} stayed away too long from {Room}", user, Id);
                if (_users.Contains(user))
                {
                    await Depart(user, Departure.Absence);
                    await GrainFactory.GetGrain<ISessionGrain>(user).RemovedFromRoom(Id);
                }
            }, new GrainTimerCreationOptions(_options.Scaled(_options.AbsenceAllowance), Timeout.InfiniteTimeSpan) { KeepAlive = true });
        }

        public async Task Resumed(string user)
        {
            StopAbsence(user);
            await NotifySubscribers(Notifications.Presence(false, Id, false, user));
        }

        private void StopAbsence(string user)
        {
            if (_absence.Remove(user, out var timer)) timer.Dispose();
        }

        // ---- start ----

        private async Task TryStart()
        {
            if (_info == null || _started) return;
            var present = _users.Where(_subscribers.Contains).ToList();
            if (present.Count == 0) return;
            if (IsInvitation)
            {
                string? friend = _info.Property("friendID");
                if (present.Contains(_info.Owner) && friend != null && present.Contains(friend))
                {
                    await Start();
                    return;
                }
                ArmStart(_options.InviteJoinTimeout);
                return;
            }
            if (_users.Count == _info.MaxUsers && present.Count == _users.Count)
            {
                await Start();
                return;
            }
            ArmStart(_options.FillDelay);
        }

        private void ArmStart(TimeSpan delay)
        {
            if (_startTimer != null) return;
            _startTimer = this.RegisterGrainTimer(async _ =>
            {
                _startTimer?.Dispose();
                _startTimer = null;
                if (!_started && _users.Any(_subscribers.Contains)) await Start();
            }, new GrainTimerCreationOptions(_options.Scaled(delay), Timeout.InfiniteTimeSpan) { KeepAlive = true });
        }

        private async Task Start()
        {
            if (_info == null) return;
            _startTimer?.Dispose();
            _startTimer = null;
            _started = true;
            var seats = new List<Seat>();
            foreach (string user in _users.Take(_info.MaxUsers))
            {
                PlayerProfile profile = await GrainFactory.GetGrain<ISessionGrain>(user).GetProfile();
                seats.Add(new Seat(user, profile.Name, profile.Image, user, profile.AppVersion, profile.Social, serverPlayed: false));
            }
            var digits = new HashSet<string>();
            while (seats.Count < _info.MaxUsers)
            {
                string d = Random.Shared.Next(0, 10000).ToString("D4");
                if (digits.Add(d)) seats.Add(Seat.Computer(d));
            }
            _info = _info with
            {
                Properties = _info.Properties.Select(p => p.Key == "Started" ? p with { Text = "true" } : p).ToList(),
            };
            await Directory.Remove(Id);
            var match = new RoomMatch(seats, Random.Shared.Next(seats.Count), new Random(Random.Shared.Next()));
            await BeginMatch(match);
        }

        private async Task BeginMatch(RoomMatch match)
        {
            _match = match;
            _matchOver = false;
            _restartVotes.Clear();
            _log.LogInformation("[ROOM] Match starts in {Room} with {Seats}", Id, string.Join(",", match.Seats.Select(s => s.Id)));
            var subscribers = _subscribers.ToList();
            await Notifications.DeliverAll(GrainFactory, subscribers, Notifications.Chat(Id, RoomMatch.ServerSender, match.InitializeMessage()));
            await Notifications.DeliverAll(GrainFactory, subscribers, Notifications.Chat(Id, RoomMatch.ServerSender, RoomMatch.BotMessage()));
            ArmServerTurn();
        }

        // ---- moves ----

        public async Task UpdatePeers(string user, byte[] data)
        {
            if (_match == null || _matchOver || !_users.Contains(user)) return;
            JsonObject? move = Frames.Parse(Encoding.UTF8.GetString(data));
            if (move == null || move.Str("type") != "PLAY_CARD")
            {
                _log.LogWarning("[ROOM] Dropped a peers update of {User} in {Room}: no card move", user, Id);
                return;
            }
            if (move.Str("sender_id") != user)
            {
                _log.LogWarning("[ROOM] Dropped a move of {User} in {Room} for the seat {Seat}", user, Id, move.Str("sender_id"));
                return;
            }
            int? card = move.Int("move");
            if (card is null or < 0 or > 39)
            {
                _log.LogWarning("[ROOM] Dropped a move of {User} in {Room}: no card", user, Id);
                return;
            }
            string? relay = _match.TryPersonMove(user, card.Value, out string problem);
            if (relay == null)
            {
                _log.LogWarning("[ROOM] Dropped a move of {User} in {Room}: {Problem}", user, Id, problem);
                return;
            }
            await Relay(relay, _subscribers.Where(s => s != user).ToList());
            await AfterMove();
        }

        private async Task Relay(string envelope, IReadOnlyList<string> to) =>
            await Notifications.DeliverAll(GrainFactory, to, Notifications.UpdatePeers(Id, envelope));

        private async Task AfterMove()
        {
            if (_match == null) return;
            if (_match.IsOver)
            {
                _matchOver = true;
                _log.LogInformation("[ROOM] Match over in {Room}", Id);
                return;
            }
            ArmServerTurn();
            await Task.CompletedTask;
        }

        private void ArmServerTurn()
        {
            if (_match == null || _matchOver || _thinkTimer != null) return;
            if (_match.SeatOnTurnInfo is not { ServerPlayed: true }) return;
            _thinkTimer = this.RegisterGrainTimer(async _ =>
            {
                _thinkTimer?.Dispose();
                _thinkTimer = null;
                if (_match == null || _matchOver || _match.SeatOnTurnInfo is not { ServerPlayed: true }) return;
                string relay = _match.PlayServerSeat();
                await Relay(relay, _subscribers.ToList());
                await AfterMove();
            }, new GrainTimerCreationOptions(_options.Scaled(_options.ThinkTime), Timeout.InfiniteTimeSpan) { KeepAlive = true });
        }

        // ---- room chats ----

        public async Task Chat(string user, string message)
        {
            if (!_users.Contains(user)) return;
            JsonObject? chat = Frames.Parse(message);
            switch (chat?.Str("type"))
            {
                case "RECOVER":
                    int last = chat.Int("move") ?? -1;
                    if (_match == null) return;
                    await GrainFactory.GetGrain<ISessionGrain>(user)
                        .Deliver(Notifications.Chat(Id, RoomMatch.ServerSender, _match.RecoverMessage(last)));
                    return;
                case "RESTART":
                    await VoteRematch(user);
                    return;
                default:
                    // Cards travel as peers updates; everything else in a room chat is for nobody.
                    _log.LogInformation("[ROOM] Dropped a room chat of {User} in {Room} of type {Type}", user, Id, chat?.Str("type"));
                    return;
            }
        }

        private async Task VoteRematch(string user)
        {
            if (_match == null || !_matchOver) return;
            DateTime now = DateTime.UtcNow;
            _restartVotes[user] = now + _options.Scaled(_options.RematchWindow);
            await TryRematch();
        }

        private async Task TryRematch()
        {
            if (_match == null || !_matchOver || _users.Count == 0) return;
            DateTime now = DateTime.UtcNow;
            foreach (var stale in _restartVotes.Where(v => v.Value <= now).Select(v => v.Key).ToList()) _restartVotes.Remove(stale);
            if (!_users.All(_restartVotes.ContainsKey)) return;
            await BeginMatch(_match.Rematch(new Random(Random.Shared.Next())));
        }

        // ---- departures ----

        private async Task Depart(string user, Departure why)
        {
            _users.Remove(user);
            _subscribers.Remove(user);
            _restartVotes.Remove(user);
            StopAbsence(user);
            _log.LogInformation("[ROOM] {User} left {Room} ({Why})", user, Id, why);
            if (_info == null) return;
            if (!_started)
            {
                await Directory.Update(new RoomSummary(_info, _users.Count));
                if (_users.Count == 0) ArmSweep();
                return;
            }
            if (_users.Count == 0)
            {
                await Close();
                return;
            }
            if (_match != null)
            {
                _match.HandOver(user);
                // the people still at the table learn that the server plays the seat now
                await NotifySubscribers(Notifications.UserLeftRoom(Id, user));
                if (_matchOver) await TryRematch();
                else ArmServerTurn();
            }
        }

        private void ArmSweep()
        {
            _sweepTimer?.Dispose();
            _sweepTimer = this.RegisterGrainTimer(async _ =>
            {
                if (_users.Count == 0) await Close();
            }, new GrainTimerCreationOptions(_options.Scaled(_options.EmptyRoomSweep), Timeout.InfiniteTimeSpan) { KeepAlive = true });
        }

        private async Task Close()
        {
            _sweepTimer?.Dispose();
            _startTimer?.Dispose();
            _thinkTimer?.Dispose();
            _sweepTimer = _startTimer = _thinkTimer = null;
            foreach (var timer in _absence.Values) timer.Dispose();
            _absence.Clear();
            _info = null;
            _match = null;
            _subscribers.Clear();
            await Directory.Remove(Id);
            DeactivateOnIdle();
        }
    }
}
