using System.Diagnostics;
using Vantella.Core;
using Vantella.Service.Match;

namespace Vantella.Bench
{
    /// <summary>
    /// Plays whole games through the real deck, seats, rules and computer players, without the frame loop:
    /// the deal, the turn order, the tricks and the memory of seen cards follow the match flow, and every
    /// card is chosen by the seat's own level and played through the seat.
    /// </summary>
    internal sealed class GameRunner : IDisposable
    {
        readonly MatchService _service;
        readonly Dictionary<Enums.AILevel, List<double>> _decisionMicros;
        readonly DecisionPaths? _paths;
        bool _lastCardFlag;

        public GameRunner(MatchService service, Dictionary<Enums.AILevel, List<double>> decisionMicros, DecisionPaths? paths)
        {
            _service = service;
            _decisionMicros = decisionMicros;
            _paths = paths;
            PlayerBase.OnCardPlayed += OnCardPlayed;
        }

        public void Dispose()
        {
            PlayerBase.OnCardPlayed -= OnCardPlayed;
        }

        // The flow's two card-movement handlers: the trick in progress and the memory of seen cards.
        void OnCardPlayed(Card card, bool isLastCard, Enums.CardMovement movement)
        {
            if (movement == Enums.CardMovement.OnTable)
            {
                _service.CardsOnTable.Add(card);
                _lastCardFlag = isLastCard;
            }
            if ((movement == Enums.CardMovement.OnTable || movement == Enums.CardMovement.CollectingWin)
                && !_service.PlayedCards.Contains(card))
            {
                _service.PlayedCards.Add(card);
            }
        }

        /// <summary>Plays one game with these levels by seat; returns the winning team's index, or -1 for a draw.</summary>
        public int Play(IReadOnlyList<Enums.AILevel> levels)
        {
            var match = new BenchMatch(levels);
            var deck = new Deck();
            _service.BeginHeadless(match, deck);
            try
            {
                deck.InitDeck();
                Card trump = deck.Trump ?? throw new InvalidOperationException("The deck has no trump");
                int players = match.NumberOfPlayers;

                PlayerBase leader = match.GetNextPlayer(match.Dealer!);
                Dealing.Deal(match, deck, leader);
                while (true)
                {
                    PlayerBase current = leader;
                    for (int turn = 0; turn < players; turn++)
                    {
                        var bot = (AIBase)current;
                        Card card = Choose(bot, match, levels[bot.Index]);
                        _service.ExpectPlayFrom(bot);
                        int before = bot.Hand.Count;
                        bot.PlayCard(card);
                        if (bot.Hand.Count == before)
                            throw new InvalidOperationException($"{bot} chose {card}, which it cannot play");
                        current = match.GetNextPlayer(bot);
                    }

                    bool isLastCard = _lastCardFlag;
                    PlayerBase winner = MatchExtensionMethod.GetHandWinner(_service.CardsOnTable, trump);
                    winner.GetHandWin(_service.CardsOnTable);
                    _service.CardsOnTable.Clear();
                    if (isLastCard) break;
                    Dealing.Deal(match, deck, winner);
                    leader = winner;
                }

                Team? winners = match.GetMatchWinner();
                return winners == null ? -1 : match.Teams.IndexOf(winners);
            }
            finally
            {
                match.Clean();
                deck.Clean();
                _service.EndHeadless();
            }
        }

        Card Choose(AIBase bot, Match match, Enums.AILevel level)
        {
            // The same inputs the computer player's turn routine takes before its think.
            int otherPoints = 0;
            foreach (Team team in match.Teams)
            {
                if (!ReferenceEquals(team, bot.Team))
                {
                    otherPoints = team.Points;
                    break;
                }
            }
            _paths?.Begin();
            long start = Stopwatch.GetTimestamp();
            Card card = ((IBenchSeat)bot).Choose(otherPoints, match.NumberOfPlayers);
            long end = Stopwatch.GetTimestamp();
            _paths?.End(level);
            _decisionMicros[level].Add((end - start) * 1_000_000.0 / Stopwatch.Frequency);
            return card;
        }

    }
}
