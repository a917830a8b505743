using System.Text.Json.Nodes;
using Vantella.Core;
using Vantella.Service.Match;
using Vantella.Wire;

namespace Vantella.RealtimeServer.RoomLogic
{
    /// <summary>
    /// The match of one room, as the server keeps it: seats and teams, the deal, whose turn it is, the hands,
    /// the numbered moves already relayed, and the computer's choice for every server-played seat. It checks
    /// every move and plays by the game's own cards, rules and hard computer player.
    /// </summary>
    public sealed class RoomMatch
    {
        public const string ServerSender = "server";

        private static readonly Dictionary<int, int> ValueIdOfCardId = BuildCardIds();

        private readonly List<Seat> _seats;
        private readonly List<List<int>> _teams;
        private readonly List<int> _playOrder;
        private readonly RunningMatch _running = new();
        private readonly SeatedMatch _match;
        private readonly List<PlayerBase> _players;
        private readonly List<(int Id, string Seat, int Card)> _moves = new();
        private readonly int[] _deckOrder;
        private readonly Card _trump;
        private int _onTurn;

        /// <param name="seats">People in join order, then computers.</param>
        /// <param name="leader">Position in play order of the seat that leads the first trick.</param>
        public RoomMatch(IReadOnlyList<Seat> seats, int leader, Random random)
            : this(seats, leader, Enumerable.Range(0, 40).Select(i => new Card(i).ID).OrderBy(_ => random.Next()).ToArray())
        {
        }

        /// <summary>A match dealt from a given deck order (a table that follows a match description).</summary>
        public RoomMatch(IReadOnlyList<Seat> seats, int leader, int[] deckOrder)
        {
            if (!Deck.IsValidServerDeck(deckOrder, deckOrder.Length == 40 ? deckOrder[39] : -1, out string problem))
                throw new ArgumentException("Unplayable deck: " + problem, nameof(deckOrder));
            if (seats.Count < 2 || seats.Count > 4) throw new ArgumentException("Two to four seats", nameof(seats));
            _seats = seats.ToList();
            _teams = FormTeams(_seats.Count);
            _playOrder = _teams.SelectMany(t => t).ToList();
            if (_playOrder.Count == 4) (_playOrder[1], _playOrder[2]) = (_playOrder[2], _playOrder[1]);

            _players = _playOrder.Select(i => (PlayerBase)new HumanPlayer(_seats[i].Name, _seats[i].Id)).ToList();
            _match = new SeatedMatch(_players, 0);

            _deckOrder = deckOrder.ToArray();
            var cards = _deckOrder.Select(CardOf).ToList();
            _trump = cards[^1];
            if (_seats.Count == 3)
            {
                int drop = cards.FindIndex(c => c.Value == Enums.CardValue.Due && c.Suit != _trump.Suit);
                if (drop >= 0) cards.RemoveAt(drop);
            }
            _running.CurrentMatch = _match;
            _running.Deck = Deck.Unannounced(cards, _trump);
            Leader = ((leader % _players.Count) + _players.Count) % _players.Count;
            _onTurn = Leader;
            Deal(Leader, passes: 3);
        }

        /// <summary>Position in play order of the first leader.</summary>
        public int Leader { get; }
        public IReadOnlyList<Seat> Seats => _seats;
        public int SeatCount => _seats.Count;
        /// <summary>Number of the next move to relay.</summary>
        public int Counter => _moves.Count;
        public bool IsOver => _players.All(p => p.Hand.Count == 0) && _running.CardsOnTable.Count == 0;
        public int TotalMoves => _seats.Count == 3 ? 39 : 40;
        public string? SeatOnTurn => IsOver ? null : _players[_onTurn].ID;
        public Seat? SeatOnTurnInfo => IsOver ? null : SeatById(_players[_onTurn].ID);
        public Card Trump => _trump;
        public IReadOnlyList<int> DeckOrder => _deckOrder;

        public Seat? SeatById(string id) => _seats.FirstOrDefault(s => s.Id == id);

        /// <summary>The cards a seat holds, by card id.</summary>
        public IReadOnlyList<int> HandOf(string seatId) =>
            _players.FirstOrDefault(p => p.ID == seatId)?.Hand.Select(c => c.ID).ToList() ?? new List<int>();

        /// <summary>The match that follows a finished one: the same seats, the next leader in play order.</summary>
        public RoomMatch Rematch(Random random) => new(_seats, NextPosition(Leader), random);

        /// <summary>A match brought back from its seats, deal and the cards played so far, in order.</summary>
        public static RoomMatch Restore(IReadOnlyList<Seat> seats, int leader, int[] deckOrder, ReadOnlySpan<byte> cards)
        {
            var match = new RoomMatch(seats, leader, deckOrder);
            foreach (byte card in cards)
            {
                if (match.IsOver) throw new InvalidDataException("The stored moves go on past the end of the match");
                if (match.Apply(card, out string problem) == null) throw new InvalidDataException("The stored moves do not replay: " + problem);
            }
            return match;
        }

        /// <summary>The card id of the last move.</summary>
        public int LastCard => _moves[^1].Card;

        /// <summary>The points each team took so far, as "seat+seat=points" texts in team order.</summary>
        public string ScoreText() => string.Join(" ", _teams.Select(team =>
            string.Join("+", team.Select(s => _seats[s].Id)) + "=" + team.Sum(s => _players.First(p => p.ID == _seats[s].Id).Points)));

        /// <summary>Position in play order of a seat.</summary>
        public int PositionOf(string seatId) => _players.FindIndex(p => p.ID == seatId);

        private int NextPosition(int position) => position == 0 ? _players.Count - 1 : position - 1;

        /// <summary>The room chat that starts the match.</summary>
        public string InitializeMessage()
        {
            var teams = new JsonArray();
            for (int t = 0; t < _teams.Count; t++)
            {
                var players = new JsonArray();
                foreach (int s in _teams[t])
                {
                    Seat seat = _seats[s];
                    players.Add(new JsonObject
                    {
                        ["id"] = seat.Id,
                        ["name"] = seat.Name,
                        ["image"] = seat.Image,
                        ["app42id"] = seat.App42Id,
                        ["app_version"] = seat.AppVersion,
                        ["social"] = new JsonArray(seat.Social.Select(x => (JsonNode)x).ToArray()),
                        ["cards"] = new JsonArray(),
                    });
                }
                teams.Add(new JsonObject { ["id"] = t.ToString(), ["carte_prese"] = new JsonArray(), ["players"] = players });
            }
            var description = new JsonObject
            {
                ["teams"] = teams,
                ["vantella"] = _trump.ID.ToString(),
                ["deck"] = new JsonArray(_deckOrder.Select(id => (JsonNode)id.ToString()).ToArray()),
            };
            return Envelope("0", ServerSender, description, "INITIALIZE", _players[Leader].ID);
        }

        /// <summary>The room chat naming the computer seats the clients would play: always none, the server plays them.</summary>
        public static string BotMessage() => Envelope("0", ServerSender, "", "BOT", "");

        /// <summary>
        /// Checks a person's move: their own seat, human-played, on turn, a card in hand. Applies it and gives
        /// the numbered envelope to relay, or none with the reason for the log.
        /// </summary>
        public string? TryPersonMove(string sender, int cardId, out string problem)
        {
            problem = "";
            Seat? seat = SeatById(sender);
            if (seat == null) { problem = "no seat of " + sender; return null; }
            if (seat.ServerPlayed) { problem = "the seat of " + sender + " is played by the server"; return null; }
            if (IsOver) { problem = "the match is over"; return null; }
            if (SeatOnTurn != sender) { problem = "not the turn of " + sender; return null; }
            return Apply(cardId, out problem);
        }

        /// <summary>Plays the server-played seat on turn with the hard computer player's choice.</summary>
        public string PlayServerSeat()
        {
            PlayerBase p = _players[_onTurn];
            Card? choice = null;
            try
            {
                // The computer's reasoning is for the game's own log, not the service's.
                using (LoggerConsole.Quiet())
                using (_running.Enter())
                    choice = AI.ChooseCard(p, _match);
            }
            catch (Exception e)
            {
                Logger.LogWarning("[ROOM] The computer's choice failed: " + e.Message, true);
            }
            if (choice == null || !p.Hand.Contains(choice)) choice = p.Hand[0];
            return Apply(choice.ID, out _)!;
        }

        private string? Apply(int cardId, out string problem)
        {
            problem = "";
            PlayerBase p = _players[_onTurn];
            Card? card = null;
            foreach (Card held in p.Hand)
            {
                if (held.ID != cardId) continue;
                card = held;
                break;
            }
            if (card == null) { problem = "card " + cardId + " is not in the hand of " + p.ID; return null; }
            p.Hand.Remove(card);
            _running.AddToTrick(card);
            int id = _moves.Count;
            _moves.Add((id, p.ID, cardId));
            if (_running.CardsOnTable.Count == _players.Count)
            {
                Card winning = MatchExtensionMethod.GetWinningCard(_running.CardsOnTable, _trump)!;
                PlayerBase winner = winning.Owner!;
                winner.Taken.AddRange(_running.CardsOnTable);
                _running.CardsOnTable.Clear();
                _onTurn = _players.IndexOf(winner);
                Deal(_onTurn, passes: 1);
            }
            else
            {
                _onTurn = NextPosition(_onTurn);
            }
            return MoveMessage(id, p.ID, cardId);
        }

        private void Deal(int from, int passes)
        {
            Deck deck = _running.Deck!;
            for (int pass = 0; pass < passes; pass++)
            {
                int position = from;
                for (int n = 0; n < _players.Count && deck.CardsLeft > 0; n++)
                {
                    Card card = deck.Cards[0];
                    deck.Cards.RemoveAt(0);
                    _players[position].Hand.Add(card);
                    card.SetOwner(_players[position]);
                    position = NextPosition(position);
                }
            }
        }

        /// <summary>The server-played seats take over a person who left: from now on the server plays it.</summary>
        public void HandOver(string seatId)
        {
            Seat? seat = SeatById(seatId);
            if (seat != null) seat.ServerPlayed = true;
        }

        /// <summary>The answer to a lost-moves request: every move after <paramref name="lastMoveId"/>, or "-1".</summary>
        public string RecoverMessage(int lastMoveId)
        {
            var lost = _moves.Where(m => m.Id > lastMoveId).OrderBy(m => m.Id).ToList();
            if (lost.Count == 0) return Envelope("0", ServerSender, "-1", "RECOVER", "");
            var array = new JsonArray(lost.Select(m => (JsonNode)MoveNode(m.Id, m.Seat, m.Card)).ToArray());
            return Envelope("0", ServerSender, array, "RECOVER", "");
        }

        /// <summary>
        /// One move as the clients read it, the text <see cref="WireJson"/> gives for its members (written straight:
        /// it goes out with every move).
        /// </summary>
        public static string MoveMessage(int id, string seat, int card) =>
            "{\"id\":\"" + id.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\", \"sender_id\":" + WireJson.Quote(seat)
            + ", \"move\":\"" + card.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\", \"type\":\"PLAY_CARD\", \"next\":\"\"}";

        private static JsonObject MoveNode(int id, string seat, int card) => new()
        {
            ["id"] = id.ToString(),
            ["sender_id"] = seat,
            ["move"] = card.ToString(),
            ["type"] = "PLAY_CARD",
            ["next"] = "",
        };

        private static string Envelope(string id, string sender, JsonNode move, string type, string next) =>
            WireJson.Write(new JsonObject { ["id"] = id, ["sender_id"] = sender, ["move"] = move, ["type"] = type, ["next"] = next });

        /// <summary>Teams as seat numbers: one a seat, or two pairs of partners with four seats (the first two together).</summary>
        private static List<List<int>> FormTeams(int seats) => seats switch
        {
            4 => new List<List<int>> { new() { 0, 1 }, new() { 2, 3 } },
            _ => Enumerable.Range(0, seats).Select(i => new List<int> { i }).ToList(),
        };

        private static Card CardOf(int cardId) => new(ValueIdOfCardId[cardId]);

        private static Dictionary<int, int> BuildCardIds()
        {
            var map = new Dictionary<int, int>();
            for (int valueId = 0; valueId < 40; valueId++) map[new Card(valueId).ID] = valueId;
            return map;
        }
    }
}
