/*
 * Plays complete single-player matches through the real service and checks the result against
 * rules worked out separately in the test. FlowWorld supplies the event log and the end records,
 * while handlers inside the main test build a GameSummary per game from the live match. After the
 * run, the games, the split log and the end records are matched by index, then the series result,
 * music and analytics are compared. A second test replays short two-seat games under different
 * seeds to check the dealing order and the memory of played cards.
 */
using System.Text.RegularExpressions;
using Vantella.Core;
using Vantella.Game.Tests.Match.Opponents;
using Vantella.Service.Match;

namespace Vantella.Game.Tests.Match.Flow;

/// <summary>Whole single-player matches through the real match service and frame loop.</summary>
public sealed class MatchFlowTests : IDisposable
{
    private readonly FlowWorld _world = new();

    public void Dispose() => _world.Dispose();

    private sealed class GameSummary
    {
        public int[] TeamPoints = Array.Empty<int>();
        /// <summary>
        /// Null when two or more teams share the highest score.
        /// </summary>
        public int? Winner;
        public int Cards;
        public bool UserGotTrump;
    }

    [Theory]
    [InlineData(2, Enums.MatchLength.Single)]
    [InlineData(3, Enums.MatchLength.Single)]
    [InlineData(4, Enums.MatchLength.Single)]
    [InlineData(2, Enums.MatchLength.FirstTo120)]
    [InlineData(3, Enums.MatchLength.FirstTo120)]
    [InlineData(4, Enums.MatchLength.FirstTo120)]
    [InlineData(2, Enums.MatchLength.FirstTo3Wins)]
    [InlineData(3, Enums.MatchLength.FirstTo3Wins)]
    [InlineData(4, Enums.MatchLength.FirstTo3Wins)]
    public void WholeMatchRunsByTheRules(int players, Enums.MatchLength length)
    {
        var games = new List<GameSummary>();
        GameSummary? current = null;
        Vantella.Service.Match.Match? running = null;
        void OnStart(Vantella.Service.Match.Match m)
        {
            running = m;
            // Taken before the deal, so CardsLeft is the size of the whole deck.
            current = new GameSummary { Cards = _world.Service.Deck!.CardsLeft };
            games.Add(current);
        }
        void OnTrumpDealt(Card c, bool last, Enums.CardMovement mv)
        {
            // Compared by reference, because the trump is one particular card of this deck. Its
            // Owner is already set when the event is raised.
            if (mv == Enums.CardMovement.Refill && ReferenceEquals(c, _world.Service.Deck!.Trump))
                current!.UserGotTrump = c.Owner!.Type == Enums.PlayerType.Me;
        }
        void OnHand()
        {
            // The points are read after the last trick only, while the teams still hold them; the
            // reset between games empties the teams.
            if (running!.Players.All(p => p.Hand.Count == 0) && _world.Service.Deck!.CardsLeft == 0)
            {
                current!.TeamPoints = running.Teams.Select(t => t.Points).ToArray();
                int best = current.TeamPoints.Max();
                // Points of 70 and 50 give winner 0, while 60 and 60 give null, as do 50, 50 and
                // 20.
                current.Winner = current.TeamPoints.Count(p => p == best) == 1 ? Array.IndexOf(current.TeamPoints, best) : null;
            }
        }
        MatchService.OnMatchStart += OnStart;
        PlayerBase.OnCardPlayed += OnTrumpDealt;
        MatchService.OnHandFinished += OnHand;
        try
        {
            _world.Start(players, length);
            // The limit covers a whole series. Both conditions are needed because the final panel
            // and the match end event are separate signals, and the extra frames below let any
            // surplus event show up in the log.
            Assert.True(_world.Host.RunUntil(() => _world.FinalEndSeen && _world.MatchEnds == 1, 20000f), "the match did not end");
            _world.Host.StepFrames(3, 1 / 60f);
        }
        finally
        {
            MatchService.OnMatchStart -= OnStart;
            PlayerBase.OnCardPlayed -= OnTrumpDealt;
            MatchService.OnHandFinished -= OnHand;
        }

        // Three seats play with 39 cards so that the deck divides evenly: 13 tricks, against 20
        // for two seats and 10 for four.
        int deckSize = players == 3 ? 39 : 40;
        int tricks = deckSize / players;
        // D marks a new deck, so each piece is the log of one game without its leading D.
        string[] perGame = _world.Events.ToString().Split('D', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(games.Count, perGame.Length);

        var expectedSeries = new Dictionary<int, int>();
        for (int g = 0; g < games.Count; g++)
        {
            GameSummary game = games[g];
            Assert.Equal(deckSize, game.Cards);
            Assert.Equal(120, game.TeamPoints.Sum());
            string log = perGame[g];
            bool last = g == games.Count - 1;

            // Deal, then per trick: turn and play per seat, collection, hand finished, then the refill.
            string refill = $"(?:(?:L?R){{{players}}}{(players == 4 ? "K?" : "")})?";
            string trick = $"(?:TP){{{players}}}C{{{players}}}H{refill}";
            // Doubled braces stand for literal ones in an interpolated string. For two seats the
            // final game reads ^SF{6}, then 20 tricks of (?:TP){2}C{2}H with an optional refill of
            // two, then !E$. A game that does not end the series closes with a bar instead.
            string pattern = $"^SF{{{3 * players}}}(?:{trick}){{{tricks}}}" + (last ? "!E$" : "\\|$");
            Assert.Matches(new Regex(pattern), log);
            // The pattern lets any trick go without a refill, so the exact number is checked here:
            // 34 for two seats, 30 for three and 28 for four.
            Assert.Equal(deckSize - 3 * players, log.Count(ch => ch == 'R'));
            Assert.Equal(players == 4 ? 1 : 0, log.Count(ch => ch == 'K'));
            // the last-trump event comes only when the user is served the trump, just before that card
            Assert.Equal(game.UserGotTrump ? 1 : 0, log.Count(ch => ch == 'L'));
            if (game.UserGotTrump)
                Assert.Equal(deckSize - 3 * players - 1, log[..log.IndexOf('L')].Count(ch => ch == 'R'));
            if (players == 4)
            {
                // the reveal follows the refill that empties the deck, before the turn
                int k = log.IndexOf('K');
                Assert.Equal(deckSize - 3 * players, log[..k].Count(ch => ch == 'R'));
                Assert.Equal('T', log[k + 1]);
            }

            if (length == Enums.MatchLength.FirstTo120)
                for (int t = 0; t < game.TeamPoints.Length; t++)
                    expectedSeries[t] = expectedSeries.GetValueOrDefault(t) + game.TeamPoints[t];
            else if (length == Enums.MatchLength.FirstTo3Wins)
                for (int t = 0; t < game.TeamPoints.Length; t++)
                    expectedSeries[t] = expectedSeries.GetValueOrDefault(t) + (game.Winner == t ? 1 : 0);
            Assert.Equal(expectedSeries, _world.SeriesAtEnd[g]);

            EndMatchCtx end = _world.EndRecords[g];
            Assert.Equal(last, end.IsMatchOver);
            Assert.Equal(length, end.StartMatchCtx.MatchLength);
            Assert.Equal(players, end.NumberOfPlayers);
            Assert.Equal(SceneConst.HOME, end.LeaveScene);
            // Four seats play as two pairs; otherwise each seat is a team of its own.
            Assert.Equal(players == 4 ? 2 : players, _world.TeamsAtEnd[g]);
            if (!last)
            {
                Assert.Null(end.Winners);
                // A partial end carries Loss with no winners whatever the score, so Result means
                // something only when IsMatchOver is true.
                Assert.Equal(Enums.MatchResult.Loss, end.Result);
            }
        }

        // Every card of every game reached the table exactly once.
        Assert.Equal(games.Count * deckSize, _world.PlayedOnTable.Count);
        for (int g = 0; g < games.Count; g++)
            Assert.Equal(deckSize, _world.PlayedOnTable.Skip(g * deckSize).Take(deckSize).Distinct().Count());

        // The series ends exactly when its rule says so, with the right winner and result.
        Dictionary<int, int> final = _world.SeriesAtEnd[^1];
        EndMatchCtx finalEnd = _world.EndRecords[^1];
        int? winner;
        switch (length)
        {
            case Enums.MatchLength.Single:
                Assert.Single(games);
                Assert.Empty(final);
                winner = games[0].Winner;
                break;
            case Enums.MatchLength.FirstTo120:
                Assert.Contains(final.Values, v => v >= 120);
                // No earlier total had reached 120, so the series did not run on past its end.
                Assert.All(_world.SeriesAtEnd.Take(games.Count - 1), s => Assert.All(s.Values, v => Assert.True(v < 120)));
                // Totals of 130 and 110 give team 0, while a shared top such as 125 and 125 gives
                // null, a draw.
                winner = final.Values.Count(v => v == final.Values.Max()) == 1 ? final.First(kv => kv.Value == final.Values.Max()).Key : null;
                break;
            default:
                Assert.Contains(3, final.Values);
                Assert.All(_world.SeriesAtEnd.Take(games.Count - 1), s => Assert.DoesNotContain(3, s.Values));
                // A game adds at most one win, so two teams cannot reach three together.
                winner = final.First(kv => kv.Value == 3).Key;
                break;
        }
        if (winner == null)
        {
            Assert.Null(finalEnd.Winners);
            Assert.Equal(Enums.MatchResult.Draw, finalEnd.Result);
        }
        else
        {
            Assert.Same(finalEnd.Teams[winner.Value], finalEnd.Winners);
            Assert.Equal(winner == 0 ? Enums.MatchResult.Win : Enums.MatchResult.Loss, finalEnd.Result);
        }
        Assert.Empty(finalEnd.MultiMatchData); // emptied once the end panel has opened

        // Music for every game, stopped once at the end; analytics start per game, continue per partial end, one end.
        Assert.Equal(Enumerable.Repeat("Play", games.Count).Append("Stop"), _world.Music.Calls);
        var sent = _world.Analytics.Sent.Select(s => s.name).ToList();
        var expectedSent = new List<string>();
        for (int g = 0; g < games.Count; g++)
        {
            expectedSent.Add("start match");
            expectedSent.Add(g == games.Count - 1 ? "end match" : "continue match");
        }
        Assert.Equal(expectedSent, sent);
        var startEvent = _world.Analytics.Sent[0].copy;
        Assert.Equal((players, 1L, "SinglePlayer", length.ToString(), 0L, 0L), (startEvent.players, startEvent.humans, startEvent.type, startEvent.mode, startEvent.our_score, startEvent.their_score));
        Assert.Equal(length switch { Enums.MatchLength.Single => 60, Enums.MatchLength.FirstTo120 => 120, _ => 3 }, startEvent.target_score);
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", startEvent.match_id);
        var endEvent = _world.Analytics.Sent[^1];
        Assert.Equal(finalEnd.Result switch { Enums.MatchResult.Win => "won", Enums.MatchResult.Loss => "lost", _ => "draw" }, endEvent.outcome);
        Assert.Equal(players, endEvent.copy.players);
        Assert.Equal(1, endEvent.copy.humans);
        Assert.Equal(length.ToString(), endEvent.copy.mode);
        // The scores sent are those of the last game, not the series totals. Their score is that
        // of team 1, even when a third team plays.
        Assert.Equal(games[^1].TeamPoints[0], endEvent.copy.our_score);
        Assert.Equal(games[^1].TeamPoints[1], endEvent.copy.their_score);
        // The events of one game share an id and a new game gets a new one, so there are as many
        // ids as games.
        Assert.Equal(games.Count, _world.Analytics.Sent.Select(s => s.copy.match_id).Distinct().Count());
    }

    [Fact]
    public void TheSeatAfterTheDealerIsServedFirstAndLeads()
    {
        var recipients = new List<PlayerBase>();
        void OnCard(Card c, bool last, Enums.CardMovement mv)
        {
            if (mv == Enums.CardMovement.FromDeck) recipients.Add(c.Owner!);
        }
        PlayerBase.OnCardPlayed += OnCard;
        try
        {
            // All seeds share one world, so the recipients are cleared in each round, while the
            // event log keeps growing.
            for (int seed = 0; seed < 6; seed++)
            {
                recipients.Clear();
                _world.User.Enabled = false;
                GameRandom.Seed(seed);
                _world.Start(2, Enums.MatchLength.Single);
                var match = _world.Service.CurrentMatch!;
                // Six dealt cards are three per seat. The user is switched off, so a turn of
                // theirs stays open while the order is checked.
                Assert.True(_world.Host.RunUntil(() => recipients.Count == 6 && _world.Events.ToString().EndsWith("T"), 10f));
                PlayerBase first = match.GetNextPlayer(match.Dealer!);
                PlayerBase second = match.GetNextPlayer(first);
                Assert.Equal(new[] { first, second, first, second, first, second }, recipients);
                Assert.Equal(1, first.Order);
                Assert.Equal(2, second.Order);
                Assert.Equal(first.Index, match.CurrentTurn);
                // If the user's turn is already waiting in Pending, it is played at the next
                // update.
                _world.User.Enabled = true;

                // two full tricks later the memory holds the four played cards; a reset empties it
                Assert.True(_world.Host.RunUntil(() => _world.Events.ToString().Count(ch => ch == 'H') == 2 * (seed + 1), 20f));
                Assert.Equal(4, _world.Service.PlayedCards.Count);
                _world.Service.LeaveMatch(false);
                Assert.Empty(_world.Service.PlayedCards);
                _world.Host.StepFrames(3, 1 / 60f);
                // Ends this round's log with a letter of its own, so a T left from this game
                // cannot pass for the first turn of the next one. The H count is not reset, hence
                // the factor seed + 1 above: after the third round it stands at 6.
                _world.Events.Append('X');
            }
        }
        finally
        {
            PlayerBase.OnCardPlayed -= OnCard;
        }
    }
}
