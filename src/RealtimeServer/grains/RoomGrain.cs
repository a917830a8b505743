using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Orleans.Placement;
using Vantella.RealtimeServer.Hosting;
using Vantella.RealtimeServer.Protocol;
using Vantella.RealtimeServer.RoomLogic;
using Vantella.RealtimeServer.Storage;

namespace Vantella.RealtimeServer.Grains
{
    /// <summary>
    /// One room: its members and subscribers, and the room logic behind it: when the match starts, the seats,
    /// the deal, every move checked and numbered, the server-played seats, the turn limit, recovery, absence and
    /// the rematch. The room and its moves are kept in grain storage (each move is on record before it is
    /// relayed), so a room lost with its node comes back on another with the match where it was.
    /// </summary>
    // On the node of the connection (the session) and of its creator (the room): the way of a move stays on one node when it can.
    [PreferLocalPlacement]
    public sealed class RoomGrain : Grain, IRoomGrain
    {
        private readonly RealtimeServerOptions _options;
        private readonly ILogger<RoomGrain> _log;
        private readonly TimeProvider _clock;
        private readonly IRandomSource _random;
        private readonly StateWriter<RoomState> _room;
        private readonly MoveLog _moveLog;
        private readonly SessionRoutes _routes;
        private readonly Dictionary<string, IGrainTimer> _absence = new();
        private readonly Dictionary<string, DateTimeOffset> _restartVotes = new();
        // The members' sessions, their references made once (the factory resolves the interface type each time).
        private readonly Dictionary<string, ISessionGrain> _sessions = new();
        private IRoomDirectoryGrain? _directory;

        private RoomMatch? _match;
        // The cards of the match so far, as the move log has them (or will, once a failed write is made good).
        private byte[] _cards = new byte[40];
        private int _cardCount;
        private bool _logBehind;
        private long _turnSince;
        private IGrainTimer? _sweepTimer;
        private IGrainTimer? _startTimer;
        private IGrainTimer? _thinkTimer;
        private IGrainTimer? _turnWatch;

        public RoomGrain(RealtimeServerOptions options, ILogger<RoomGrain> log, TimeProvider clock, IRandomSource random,
            [PersistentState("room", StateStores.Shared)] IPersistentState<RoomState> room, MoveLog moveLog, SessionRoutes routes)
        {
            _routes = routes;
            _options = options;
            _log = log;
            _clock = clock;
            _random = random;
            _room = new StateWriter<RoomState>(room);
            _moveLog = moveLog;
        }

        private RoomState S => _room.State;
        private string Id => this.GetPrimaryKeyString();
        private IRoomDirectoryGrain Directory => _directory ??= GrainFactory.GetGrain<IRoomDirectoryGrain>(0);

        private ISessionGrain Session(string user)
        {
            if (!_sessions.TryGetValue(user, out ISessionGrain? session)) _sessions[user] = session = GrainFactory.GetGrain<ISessionGrain>(user);
            return session;
        }

        /// <summary>
        /// Sends one frame to each user: straight to the connection of a session held on this node, else through the
        /// session (which buffers it while it is held). Each frame is taken before the room sends its next, so a
        /// user hears the room in order whichever way each frame went.
        /// </summary>
        private Task NotifyAll(List<string> users, string line) => Tell(users, null, line, default);

        /// <summary>
        /// One frame to each user but <paramref name="except"/>, given as its text or as its UTF-8 with the line end
        /// (a connection of this node takes the bytes as they are; the text is made only for a session that needs it).
        /// </summary>
        private Task Tell(List<string> users, string? except, string? text, ReadOnlySpan<byte> utf8Line)
        {
            // Every call is made before the first await: the list may change once the room waits.
            List<Task>? calls = null;
            foreach (string user in users)
            {
                if (user == except) continue;
                IConnectionObserver? connection = _routes.ConnectionOf(user);
                if (text == null && connection is ILocalConnection local)
                {
                    local.PushUtf8(utf8Line);
                    continue;
                }
                text ??= Encoding.UTF8.GetString(utf8Line[..^1]);
                if (connection != null) connection.Push(text).Ignore();
                else (calls ??= new List<Task>()).Add(Session(user).Deliver(text));
            }
            return calls == null ? Task.CompletedTask : calls.Count == 1 ? calls[0] : Task.WhenAll(calls);
        }

        /// <summary>
        /// The answer of a room without state: closed, or never made. A late call to such a room (the last leaver's
        /// unsubscribe, a check-in) made an activation of its own, which goes once idle instead of staying until
        /// the collection age.
        /// </summary>
        private T Gone<T>(T answer)
        {
            DeactivateOnIdle();
            return answer;
        }

        private bool IsInvitation => S.Info?.Property("Privacy") == "Invite";
        private bool MatchRunning => _match != null && !_match.IsOver;

        /// <summary>For tests: the match being played.</summary>
        internal RoomMatch? Match => _match;

        public override async Task OnActivateAsync(CancellationToken cancellationToken)
        {
            if (S.Info == null) return;
            if (S.Seats != null && S.Deck != null)
            {
                byte[] cards = await _moveLog.Read(Id, S.MatchNumber);
                _cards = new byte[Math.Max(40, cards.Length)];
                cards.CopyTo(_cards, 0);
                _cardCount = cards.Length;
                try
                {
                    _match = RoomMatch.Restore(S.Seats.Select(SeatOf).ToList(), S.Leader, S.Deck, cards);
                }
                catch (Exception e) when (e is InvalidDataException or ArgumentException)
                {
                    _log.LogError("[ROOM] The stored match of {Room} cannot be played on: {Error}", Id, e.Message);
                    _match = null;
                }
            }
            if (!S.Started)
            {
                if (S.Users.Count == 0) ArmSweep();
                else if (S.Subscribers.Count > 0) ArmStart(IsInvitation ? _options.InviteJoinTimeout : _options.FillDelay);
                return;
            }
            if (MatchRunning)
            {
                _turnSince = _clock.GetTimestamp();
                ArmServerTurn();
                ArmTurnWatch();
            }
        }

        public async Task Create(RoomInfo info)
        {
            S.Info = info;
            await _room.Save();
            await Directory.Update(new RoomSummary(info, 0));
            ArmSweep();
        }

        public Task<int> CanJoin(string user) => Task.FromResult(JoinResult(user));

        private int JoinResult(string user)
        {
            if (S.Info == null) return Gone(ResultCode.ResourceNotFound);
            if (S.Users.Contains(user)) return ResultCode.Success;
            if (S.Started || S.Users.Count >= S.Info.MaxUsers) return ResultCode.BadRequest;
            if (IsInvitation && user != S.Info.Owner && user != S.Info.Property("friendID"))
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
            if (S.Users.Contains(user)) return new JoinAnswer(ResultCode.Success, S.Info);
            S.Users.Add(user);
            _sweepTimer?.Dispose();
            _sweepTimer = null;
            await _room.Save();
            await Directory.Update(new RoomSummary(S.Info!, S.Users.Count));
            await Directory.Claimed(Id, user);
            return new JoinAnswer(ResultCode.Success, S.Info);
        }

        public async Task<int> Leave(string user, Departure why)
        {
            if (S.Info == null) return Gone(ResultCode.BadRequest);
            if (!S.Users.Contains(user)) return ResultCode.BadRequest;
            await Depart(user, why);
            return ResultCode.Success;
        }

        public async Task<int> Subscribe(string user)
        {
            if (S.Info == null) return Gone(ResultCode.ResourceNotFound);
            // Only members hear the room: moves and hands are nobody else's business.
            if (!S.Users.Contains(user)) return ResultCode.BadRequest;
            if (!S.Subscribers.Contains(user))
            {
                S.Subscribers.Add(user);
                await _room.Save();
            }
            await TryStart();
            return ResultCode.Success;
        }

        public async Task<int> Unsubscribe(string user)
        {
            if (S.Info == null) return Gone(ResultCode.ResourceNotFound);
            if (S.Subscribers.Remove(user)) await _room.Save();
            return ResultCode.Success;
        }

        public Task<LiveRoomInfo> LiveInfo(string requester)
        {
            if (S.Info == null) return Task.FromResult(Gone(new LiveRoomInfo(ResultCode.ResourceNotFound, null, null)));
            if (S.Users.Contains(requester))
                return Task.FromResult(new LiveRoomInfo(ResultCode.Success, S.Info, S.Users.Count == 0 ? null : S.Users.ToArray()));
            // An outsider (a player who just left, among others) learns whether anyone is in, not who.
            return Task.FromResult(new LiveRoomInfo(ResultCode.Success, S.Info.AsSeenByOutsider(), S.Users.Count == 0 ? null : Array.Empty<string>()));
        }

        public async Task<JoinAnswer> Delete(string requester)
        {
            if (S.Info == null) return Gone(new JoinAnswer(ResultCode.ResourceNotFound, null));
            if (requester != S.Info.Owner)
            {
                _log.LogDebug("[ROOM] {User} may not delete {Room}: not its owner", requester, Id);
                return new JoinAnswer(ResultCode.BadRequest, null);
            }
            if (S.Users.Count > 0) return new JoinAnswer(ResultCode.BadRequest, null);
            RoomInfo info = S.Info;
            await Close();
            return new JoinAnswer(ResultCode.Success, info);
        }

        public Task<int> Touch(string user) => Task.FromResult(S.Info == null ? Gone(ResultCode.ResourceNotFound) : ResultCode.Success);

        public Task NotifySubscribers(string line) => S.Info == null ? Gone(Task.CompletedTask) : NotifyAll(S.Subscribers, line);

        public async Task Paused(string user)
        {
            await NotifySubscribers(Notifications.Presence(true, Id, false, user));
            if (!MatchRunning || !S.Users.Contains(user) || _absence.ContainsKey(user)) return;
            _absence[user] = this.RegisterGrainTimer(async _ =>
            {
                _log.LogDebug("[ROOM] {User} stayed away too long from {Room}", user, Id);
                if (S.Users.Contains(user))
                {
                    ISessionGrain session = Session(user);
                    await Depart(user, Departure.Absence);
                    await session.RemovedFromRoom(Id);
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
            if (S.Info == null || S.Started) return;
            var present = S.Users.Where(S.Subscribers.Contains).ToList();
            if (present.Count == 0) return;
            if (IsInvitation)
            {
                string? friend = S.Info.Property("friendID");
                if (present.Contains(S.Info.Owner) && friend != null && present.Contains(friend))
                {
                    await Start();
                    return;
                }
                ArmStart(_options.InviteJoinTimeout);
                return;
            }
            if (S.Users.Count == S.Info.MaxUsers && present.Count == S.Users.Count)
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
                if (!S.Started && S.Users.Any(S.Subscribers.Contains)) await Start();
            }, new GrainTimerCreationOptions(_options.Scaled(delay), Timeout.InfiniteTimeSpan) { KeepAlive = true });
        }

        private async Task Start()
        {
            if (S.Info == null) return;
            _startTimer?.Dispose();
            _startTimer = null;
            var seats = new List<Seat>();
            foreach (string user in S.Users.Take(S.Info.MaxUsers))
            {
                PlayerProfile profile = await Session(user).GetProfile();
                seats.Add(new Seat(user, profile.Name, profile.Image, user, profile.AppVersion, profile.Social, serverPlayed: false));
            }
            var digits = new HashSet<string>();
            while (seats.Count < S.Info.MaxUsers)
            {
                string d = _random.Next(0, 10000).ToString("D4");
                if (digits.Add(d)) seats.Add(Seat.Computer(d));
            }
            S.Started = true;
            S.Info = S.Info with
            {
                Properties = S.Info.Properties.Select(p => p.Key == "Started" ? p with { Text = "true" } : p).ToList(),
            };
            await Directory.Remove(Id);
            await BeginMatch(new RoomMatch(seats, _random.Next(0, seats.Count), NewDeal()));
        }

        /// <summary>The generator that orders the deck of one match.</summary>
        private Random NewDeal() => new(_random.Next(0, int.MaxValue));

        /// <summary>Puts a new match on record, then tells the subscribers.</summary>
        private async Task BeginMatch(RoomMatch match)
        {
            _match = match;
            _restartVotes.Clear();
            S.Seats = match.Seats.Select(RecordOf).ToList();
            S.Leader = match.Leader;
            S.Deck = match.DeckOrder.ToArray();
            S.MatchNumber++;
            // The move log of the last match no longer matches the number: it counts as empty from now on.
            _cardCount = 0;
            _logBehind = false;
            await _room.Save();
            _log.LogInformation("[ROOM] Match starts in {Room}: {Seats}", Id, string.Join(",", match.Seats.Select(s => s.Id)));
            var subscribers = S.Subscribers.ToList();
            await NotifyAll(subscribers, Notifications.Chat(Id, RoomMatch.ServerSender, match.InitializeMessage()));
            await NotifyAll(subscribers, Notifications.Chat(Id, RoomMatch.ServerSender, RoomMatch.BotMessage()));
            _turnSince = _clock.GetTimestamp();
            ArmServerTurn();
            ArmTurnWatch();
        }

        // ---- moves ----

        public async Task<int> UpdatePeers(string user, byte[] data)
        {
            if (S.Info == null) return Gone(ResultCode.ResourceNotFound);
            if (!MatchRunning || !S.Users.Contains(user)) return Refused(user, "no match runs for it");
            if (!ReadMove(data, out string? type, out string? sender, out int? card) || type != "PLAY_CARD") return Refused(user, "no card move");
            if (sender != user) return Refused(user, "a move for the seat " + sender);
            if (card is null or < 0 or > 39) return Refused(user, "no card");
            string? relay = _match!.TryPersonMove(user, card.Value, out string problem);
            if (relay == null) return Refused(user, problem);
            await Played(card.Value);
            await Relay(relay, S.Subscribers, except: user);
            AfterMove();
            return ResultCode.Success;
        }

        private static readonly string[] MoveMembers = { "type", "sender_id", "move" };

        /// <summary>The members of a move that matter here; false when the data is no JSON object.</summary>
        private static bool ReadMove(byte[] data, out string? type, out string? sender, out int? card)
        {
            FlatValues read = default;
            Span<FlatValue> members = ((Span<FlatValue>)read)[..MoveMembers.Length];
            if (FlatJson.TryRead(data, MoveMembers, members))
            {
                (type, sender, card) = (members[0].Str, members[1].Str, members[2].Int);
                return true;
            }
            JsonObject? move = Frames.Parse(Encoding.UTF8.GetString(data));
            (type, sender, card) = (move?.Str("type"), move?.Str("sender_id"), move?.Int("move"));
            return move != null;
        }

        private int Refused(string user, string why)
        {
            _log.LogDebug("[ROOM] Refused a move of {User} in {Room}: {Problem}", user, Id, why);
            return ResultCode.BadRequest;
        }

        /// <summary>Puts a move on record before anyone hears of it, so a room brought back never forgets a relayed move.</summary>
        private async Task Played(int card)
        {
            _turnSince = _clock.GetTimestamp();
            if (_cardCount == _cards.Length) Array.Resize(ref _cards, _cards.Length * 2);
            _cards[_cardCount++] = (byte)card;
            try
            {
                await _moveLog.Write(Id, S.MatchNumber, _cards.AsMemory(0, _cardCount), onlyLastIsNew: !_logBehind);
                _logBehind = false;
            }
            catch (Exception e)
            {
                // The next move writes the whole record again.
                _logBehind = true;
                // Without the store the match still goes on here; only a lost node would lose it.
                _log.LogWarning("[ROOM] The move log of {Room} could not be written: {Error}", Id, e.Message);
            }
        }

        /// <summary>A move to its listeners, as bytes to the connections of this node.</summary>
        private Task Relay(string envelope, List<string> to, string? except = null) =>
            Tell(to, except, null, Notifications.UpdatePeersLine(Id, envelope));

        private void AfterMove()
        {
            if (_match == null) return;
            if (_match.IsOver)
            {
                _turnWatch?.Dispose();
                _turnWatch = null;
                _log.LogInformation("[ROOM] Match over in {Room}: {Score}", Id, _match.ScoreText());
                return;
            }
            ArmServerTurn();
        }

        private void ArmServerTurn()
        {
            if (!MatchRunning || _thinkTimer != null) return;
            if (_match!.SeatOnTurnInfo is not { ServerPlayed: true }) return;
            _thinkTimer = this.RegisterGrainTimer(async _ =>
            {
                _thinkTimer?.Dispose();
                _thinkTimer = null;
                if (!MatchRunning || _match!.SeatOnTurnInfo is not { ServerPlayed: true }) return;
                string relay = _match.PlayServerSeat();
                await Played(_match.LastCard);
                await Relay(relay, S.Subscribers);
                AfterMove();
            }, new GrainTimerCreationOptions(_options.Scaled(_options.ThinkTime), Timeout.InfiniteTimeSpan) { KeepAlive = true });
        }

        /// <summary>Watches the person on turn: one who stays connected and does not play within the limit loses the seat to the server.</summary>
        private void ArmTurnWatch()
        {
            if (_turnWatch != null) return;
            TimeSpan limit = _options.Scaled(_options.TurnLimit);
            TimeSpan period = TimeSpan.FromTicks(Math.Max(TimeSpan.TicksPerMillisecond * 5, limit.Ticks / 4));
            _turnWatch = this.RegisterGrainTimer(async _ =>
            {
                if (!MatchRunning || _match!.SeatOnTurnInfo is not { ServerPlayed: false } seat) return;
                if (_clock.GetElapsedTime(_turnSince) < limit) return;
                // A dropped player's seat waits for the hold instead, which hands it over when it runs out.
                if (!await Session(seat.Id).IsConnected()) return;
                if (!MatchRunning || _match.SeatOnTurn != seat.Id) return;
                _log.LogWarning("[ROOM] {User} did not play in {Room} within the turn limit: the server plays the seat", seat.Id, Id);
                await HandOver(seat.Id);
                ArmServerTurn();
            }, new GrainTimerCreationOptions(period, period));
        }

        private async Task HandOver(string user)
        {
            _match!.HandOver(user);
            S.Seats = _match.Seats.Select(RecordOf).ToList();
            await _room.Save();
        }

        // ---- room chats ----

        public async Task<int> Chat(string user, string message)
        {
            if (S.Info == null) return Gone(ResultCode.ResourceNotFound);
            if (!S.Users.Contains(user)) return ResultCode.BadRequest;
            JsonObject? chat = Frames.Parse(message);
            switch (chat?.Str("type"))
            {
                case "RECOVER":
                    if (_match == null) return ResultCode.BadRequest;
                    int last = chat.Int("move") ?? -1;
                    await NotifyAll([user], Notifications.Chat(Id, RoomMatch.ServerSender, _match.RecoverMessage(last)));
                    return ResultCode.Success;
                case "RESTART":
                    await VoteRematch(user);
                    return ResultCode.Success;
                default:
                    // Cards travel as peers updates; everything else in a room chat is for nobody.
                    _log.LogDebug("[ROOM] Dropped a room chat of {User} in {Room} of type {Type}", user, Id, chat?.Str("type"));
                    return ResultCode.BadRequest;
            }
        }

        private async Task VoteRematch(string user)
        {
            if (_match == null || !_match.IsOver) return;
            _restartVotes[user] = _clock.GetUtcNow() + _options.Scaled(_options.RematchWindow);
            await TryRematch();
        }

        private async Task TryRematch()
        {
            if (_match == null || !_match.IsOver || S.Users.Count == 0) return;
            DateTimeOffset now = _clock.GetUtcNow();
            foreach (var stale in _restartVotes.Where(v => v.Value <= now).Select(v => v.Key).ToList()) _restartVotes.Remove(stale);
            if (!S.Users.All(_restartVotes.ContainsKey)) return;
            // A person still in the room plays their own seat again, even one the server took over at the turn limit.
            foreach (Seat seat in _match.Seats)
                if (!seat.IsComputer && S.Users.Contains(seat.Id)) seat.ServerPlayed = false;
            await BeginMatch(_match.Rematch(NewDeal()));
        }

        // ---- departures ----

        private async Task Depart(string user, Departure why)
        {
            S.Users.Remove(user);
            S.Subscribers.Remove(user);
            _sessions.Remove(user);
            _restartVotes.Remove(user);
            StopAbsence(user);
            _log.LogDebug("[ROOM] {User} left {Room} ({Why})", user, Id, why);
            if (S.Info == null) return;
            if (!S.Started)
            {
                await _room.Save();
                await Directory.Update(new RoomSummary(S.Info, S.Users.Count));
                if (S.Users.Count == 0) ArmSweep();
                return;
            }
            if (S.Users.Count == 0)
            {
                await Close();
                return;
            }
            if (_match == null)
            {
                await _room.Save();
                return;
            }
            await HandOver(user);
            // the people still at the table learn that the server plays the seat now
            await NotifySubscribers(Notifications.UserLeftRoom(Id, user));
            if (_match.IsOver) await TryRematch();
            else ArmServerTurn();
        }

        private void ArmSweep()
        {
            _sweepTimer?.Dispose();
            _sweepTimer = this.RegisterGrainTimer(async _ =>
            {
                if (S.Users.Count == 0) await Close();
            }, new GrainTimerCreationOptions(_options.Scaled(_options.EmptyRoomSweep), Timeout.InfiniteTimeSpan) { KeepAlive = true });
        }

        private async Task Close()
        {
            _sweepTimer?.Dispose();
            _startTimer?.Dispose();
            _thinkTimer?.Dispose();
            _turnWatch?.Dispose();
            _sweepTimer = _startTimer = _thinkTimer = _turnWatch = null;
            foreach (var timer in _absence.Values) timer.Dispose();
            _absence.Clear();
            _match = null;
            await _room.Clear();
            await _moveLog.Clear(Id);
            await Directory.Remove(Id);
            DeactivateOnIdle();
        }

        private static SeatRecord RecordOf(Seat s) => new(s.Id, s.Name, s.Image, s.App42Id, s.AppVersion, s.Social.ToList(), s.ServerPlayed);

        private static Seat SeatOf(SeatRecord r) => new(r.Id, r.Name, r.Image, r.App42Id, r.AppVersion, r.Social, r.ServerPlayed);
    }
}
