/*
 * Plays complete offline games between medium and hard players and checks the final totals. The
 * constructor installs the bot factory before a test starts the game; each test then advances the
 * host until the final end is seen, and reads the match it caught at the start event.
 */
using Vantella.Core;
using Vantella.Game.Tests.Match.Flow;
using Vantella.Service.Match;

namespace Vantella.Game.Tests.Match.Opponents;

/// <summary>Medium and hard players through the real match flow, think delays and frame loop.</summary>
public sealed class WholeMatchTests : IDisposable
{
    private readonly FlowWorld _world = new();
    private readonly List<AIBase> _bots = new();

    public WholeMatchTests()
    {
        // The requested level is ignored: seat 2 is hard and the others are medium. Bots are kept
        // so that a test can inspect them later.
        OfflineMatch.BotFactory = (seat, level) =>
        {
            string name = (1000 + seat).ToString();
            AIBase bot = seat == 2 ? new HardAI(name) : new MediumAI(name);
            _bots.Add(bot);
            return bot;
        };
    }

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(4, false)]
    [InlineData(4, true)]
    public void AGameBetweenMediumAndHardPlayersEndsByTheRules(int players, bool signals)
    {
        _world.UserData.EmoticonCompleted = signals;
        int reveals = 0;
        void OnReveal() => reveals++;
        Vantella.Service.Match.Match? running = null;
        void OnStart(Vantella.Service.Match.Match m) => running = m;
        // The events are static, so the handlers are attached before the start and removed in the
        // finally block even when an assertion fails.
        MatchService.OnMatchStart += OnStart;
        MatchService.OnLookAtTeamCards += OnReveal;
        try
        {
            _world.Start(players, Enums.MatchLength.Single);
            Assert.True(_world.Host.RunUntil(() => _world.FinalEndSeen, 2000f), "the game did not end");

            // Three seats cannot share 40 cards evenly, so 39 are played. The total stays 120, so
            // the card left out is worth nothing.
            Assert.Equal(players == 3 ? 39 : 40, _world.PlayedOnTable.Distinct().Count());
            Assert.Equal(120, running!.Teams.Sum(t => t.Points));
            Assert.Equal(signals, running.Players.Any(p => p.Emoticon != null));
            if (players == 4)
            {
                // The hard player (seat 2) noted its partner's (seat 0) hand at the reveal.
                Assert.Equal(1, reveals);
                Assert.Same(running.Players[0].Hand, _bots.OfType<HardAI>().Single().SeenTeamHand);
            }
        }
        finally
        {
            MatchService.OnMatchStart -= OnStart;
            MatchService.OnLookAtTeamCards -= OnReveal;
        }
    }
}
