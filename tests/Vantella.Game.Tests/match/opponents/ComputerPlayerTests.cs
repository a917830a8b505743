/*
 * Checks the turn of a computer player: it waits a while in game time, chooses a card, announces
 * it through AIBase.OnCardChosen and then plays it. ScriptedAI replaces the choice, so tests can
 * make it fail or return a wrong card. The Seat helper sets up a user and one such bot with two
 * cards; a test then raises a turn and steps the host, since no thinking time passes without
 * frames. Both events are static, so the constructor subscribes the recorders and Dispose removes
 * them. _chosen holds announcements and _played holds cards put on the table.
 */
using Vantella.Core;
using Vantella.Game.Tests.Match.Model;
using Vantella.Platform.Engine;
using Vantella.Service.Match;
using S = Vantella.Core.Enums.CardSuit;
using V = Vantella.Core.Enums.CardValue;

namespace Vantella.Game.Tests.Match.Opponents;

/// <summary>A computer player whose choice the test controls.</summary>
public sealed class ScriptedAI : AIBase
{
    /// <summary>
    /// When null, the first held card is chosen. It may throw or return a card the seat does not
    /// hold, to exercise the fallback.
    /// </summary>
    public Func<Card>? Choice;
    public ScriptedAI(string name) : base(name) { }
    protected override Card ChooseCard(int otherPoints, int players)
    {
        LastOtherPoints = otherPoints;
        return Choice != null ? Choice() : Hand[0];
    }
    /// <summary>
    /// -1 means ChooseCard has not run yet, since points start at 0.
    /// </summary>
    public int LastOtherPoints = -1;
    public override void OnTimerEnded() { }
    public static int? Representative(string word, Card trump) => EmoticonToCardId(word, trump);
    public static Card? RepresentativeCard(string word, Card trump) => EmoticonToCard(word, trump);
}

public sealed class ComputerPlayerTests : IDisposable
{
    private readonly MatchFixture _world = new();
    private readonly List<Card> _chosen = new();
    private readonly List<Card> _played = new();

    public ComputerPlayerTests()
    {
        AIBase.OnCardChosen += OnChosen;
        PlayerBase.OnCardPlayed += OnPlayed;
    }

    public void Dispose()
    {
        AIBase.OnCardChosen -= OnChosen;
        PlayerBase.OnCardPlayed -= OnPlayed;
        _world.Dispose();
    }

    private void OnChosen(Card c) => _chosen.Add(c);

    private void OnPlayed(Card c, bool last, Enums.CardMovement mv)
    {
        // Deals and refills raise the same event, so without this filter they would count as
        // plays.
        if (mv == Enums.CardMovement.OnTable) _played.Add(c);
    }

    private static Card C(S suit, V value) => new((int)suit * 10 + (int)value);

    private (TestMatch match, TestSeat user, ScriptedAI bot) Seat(Enums.MatchType type)
    {
        var user = new TestSeat("me", Enums.PlayerType.Me);
        var bot = new ScriptedAI("1001");
        var match = new TestMatch(type, user, bot);
        // Stepped before any turn is raised, so that the bot's awaits resume through the engine's
        // context and advance with the host's frames.
        _world.BindFrameContext();
        _world.Service.CurrentMatch = match;
        _world.Service.Deck = new Deck();
        bot.AddToHand(C(S.Coppe, V.Due), false);
        bot.AddToHand(C(S.Spade, V.Re), false);
        return (match, user, bot);
    }

    [Theory]
    [InlineData(Enums.MatchType.SinglePlayer, 0.4f, 0.7f)]
    [InlineData(Enums.MatchType.MultiPlayer, 1.0f, 2.5f)]
    public void ThinksInGameTimeThenAnnouncesAndPlays(Enums.MatchType type, float min, float max)
    {
        var (_, _, bot) = Seat(type);
        // Frame length in seconds, which also sets the tolerance: a single-player wait may measure
        // from 0.4 - 0.005 to 0.7 + 0.01. The limit of 4000 frames, 20 seconds of game time, stops
        // the loop if the bot does not play.
        const float dt = 0.005f;
        for (int seed = 0; seed < 5; seed++)
        {
            GameRandom.Seed(seed);
            Card expected = bot.Hand[0];
            int before = _played.Count;
            float start = Time.time;
            _world.Service.RaiseTurnStarted(bot);
            for (int frame = 0; frame < 4000 && _played.Count == before; frame++)
                _world.Host.Step(dt);
            Assert.True(_played.Count > before);
            float waited = Time.time - start;
            Assert.InRange(waited, min - dt, max + 2 * dt);
            Assert.Same(expected, _chosen[^1]);
            Assert.Same(expected, _played[^1]);
            // Brings the hand back to two cards for the next round, with a different Denari value
            // for each seed.
            bot.AddToHand(C(S.Denari, (V)seed), true);
        }
    }

    [Fact]
    public void OnlyTheSeatOnTurnPlays()
    {
        var (_, user, bot) = Seat(Enums.MatchType.SinglePlayer);
        _world.Service.RaiseTurnStarted(user);
        // Two seconds is well past the longest single-player think of 0.7, so a bot that wrongly
        // reacted would have played by now.
        _world.Host.StepSeconds(2f);
        Assert.Empty(_chosen);
        Assert.Equal(2, bot.Hand.Count);
    }

    [Fact]
    public void OtherPointsAreOfTheFirstOtherTeamInTeamOrder()
    {
        var user = new TestSeat("me", Enums.PlayerType.Me);
        var bot1 = new ScriptedAI("1001");
        var bot2 = new ScriptedAI("1002");
        var match = new TestMatch(Enums.MatchType.SinglePlayer, user, bot1, bot2);
        _world.BindFrameContext();
        _world.Service.CurrentMatch = match;
        _world.Service.Deck = new Deck();
        user.Taken.Add(C(S.Coppe, V.Asso));
        bot1.Taken.Add(C(S.Coppe, V.Tre));
        bot2.AddToHand(C(S.Spade, V.Due), false);
        _world.Service.RaiseTurnStarted(bot2);
        Assert.True(_world.Host.RunUntil(() => _played.Count == 1, 5f));
        // The user's Asso gives 11. Adding the Tre taken by bot1 would give 21, and taking that
        // team alone would give 10.
        Assert.Equal(11, bot2.LastOtherPoints); // "Team 1", the user's
    }

    [Fact]
    public void CleaningTheSeatOrResettingTheMatchEndsAPendingThink()
    {
        var (match, _, bot) = Seat(Enums.MatchType.SinglePlayer);
        _world.Service.RaiseTurnStarted(bot);
        // 0.2 seconds is less than the shortest think of 0.4, so the choice is still pending when
        // the match is cleaned.
        _world.Host.StepSeconds(0.2f);
        match.Clean();
        _world.Host.StepSeconds(2f);
        Assert.Empty(_chosen);
        Assert.Empty(_played);
    }

    [Fact]
    public void ALateChoiceNeverPlaysIntoAnotherMatch()
    {
        var (_, _, bot) = Seat(Enums.MatchType.SinglePlayer);
        _world.Service.RaiseTurnStarted(bot);
        _world.Host.StepSeconds(0.2f);
        // a new game replaces the old one without cleaning the seat
        var other = new TestMatch(Enums.MatchType.SinglePlayer, new TestSeat("x", Enums.PlayerType.Me), new TestSeat("1001"));
        // The new match also has a seat with id 1001, so a check of the id alone would not stop
        // the late choice.
        _world.Service.CurrentMatch = other;
        _world.Host.StepSeconds(2f);
        Assert.Empty(_chosen);
        Assert.Equal(2, bot.Hand.Count);
    }

    [Fact]
    public void AFailingChoiceIsLoggedAndARandomHeldCardIsPlayed()
    {
        var (_, _, bot) = Seat(Enums.MatchType.SinglePlayer);
        // The exception must not cost the seat its turn: a held card is played instead, and it is
        // the one card announced.
        bot.Choice = () => throw new InvalidOperationException("broken level");
        _world.Service.RaiseTurnStarted(bot);
        Assert.True(_world.Host.RunUntil(() => _played.Count == 1, 5f));
        Assert.Single(bot.Hand);
        Assert.Same(_played[0], _chosen.Single());
    }

    [Fact]
    public void AChoiceOfACardNotHeldFallsBackToAHeldCard()
    {
        var (_, _, bot) = Seat(Enums.MatchType.SinglePlayer);
        Card foreign = C(S.Bastoni, V.Asso);
        bot.Choice = () => foreign;
        _world.Service.RaiseTurnStarted(bot);
        Assert.True(_world.Host.RunUntil(() => _played.Count == 1, 5f));
        Assert.NotSame(foreign, _played[0]);
        // the card that was never played is not announced (online it would reach the other devices as a move)
        Assert.Equal(new[] { _played[0] }, _chosen);
    }

    [Fact]
    public void PlayAfterLeaveAnnouncesBeforeTheCardLeavesTheHand()
    {
        var (_, _, bot) = Seat(Enums.MatchType.MultiPlayer);
        int heldWhenAnnounced = -1;
        // Counts the hand from inside the announcement: 2 here and 1 after the call show that the
        // card is announced first and removed second.
        void Watch(Card c) => heldWhenAnnounced = bot.Hand.Count;
        AIBase.OnCardChosen += Watch;
        try
        {
            _world.Service.RaiseTurnStarted(bot);
            // Plays at once: no frame is stepped afterwards, so the pending think, at least one
            // second long in multiplayer, has no part in the result.
            bot.PlayAfterLeave();
        }
        finally
        {
            AIBase.OnCardChosen -= Watch;
        }
        Assert.Equal(2, heldWhenAnnounced);
        Assert.Single(bot.Hand);
        Assert.Same(_chosen.Single(), _played.Single());
    }

    [Fact]
    public void EasyTimerEndLeavesHandAndTableAlone()
    {
        var easy = new EasyAI("1001");
        _world.Service.CurrentMatch = new TestMatch(Enums.MatchType.SinglePlayer, new TestSeat("me", Enums.PlayerType.Me), easy);
        _world.Service.Deck = new Deck();
        easy.AddToHand(C(S.Coppe, V.Due), false);
        easy.OnTimerEnded();
        Assert.Single(easy.Hand);
        Assert.Empty(_played);
        Assert.Equal("Player 1001", easy.Name);
        Assert.Equal("1001", easy.ID);
        Assert.Equal(Enums.PlayerType.AI, easy.Type);
    }

    [Theory]
    [MemberData(nameof(Cards.SignalWordCards), MemberType = typeof(Cards))]
    public void SignalWordRepresentativeCardId(string word, S trumpSuit, int? id)
    {
        // The Sei serves to carry the trump suit. Words are matched by case, so the lower-case
        // asso row expects null, as does the empty word.
        Assert.Equal(id, ScriptedAI.Representative(word, C(trumpSuit, V.Sei)));
    }

    [Fact]
    public void RepresentativeCardIsSearchedAmongTheUndealtCardsOnly()
    {
        _world.Service.CurrentMatch = new TestMatch(2);
        var deck = new Deck();
        // Trump id 25 is a Denari card, so Asso stands for id 20. Dealing from the top until 21
        // comes up takes that card out of the deck, and the search then gives null.
        deck.InitFromJson(Enumerable.Range(0, 40).ToArray(), 25);
        _world.Service.Deck = deck;
        Card trump = deck.Trump!;
        Assert.Equal(20, ScriptedAI.RepresentativeCard("Asso", trump)!.ID);
        deck.GiveCard(new TestSeat("a"), false); // ids 0.. are dealt from the top
        while (deck.Cards[0].ID != 21) deck.GiveCard(new TestSeat("a"), false);
        Assert.Null(ScriptedAI.RepresentativeCard("Asso", trump));
    }

    [Fact]
    public void AComputerPlayerTakingOverTheSeatOnTurnMayPlay()
    {
        var (match, _, person) = Seat(Enums.MatchType.MultiPlayer);
        _world.Service.RaiseTurnStarted(person);
        person.Clean(); // the person left: a computer player takes the same seat
        var replacement = new ScriptedAI("1001") { Index = person.Index, Team = person.Team };
        // The cards are copied straight into the list, so no deal events fire. The replacement
        // keeps the index and team and enters Players before it plays, so the turn raised for the
        // person counts for it too.
        replacement.Hand.AddRange(person.Hand);
        match.Players[person.Index] = replacement;
        replacement.PlayAfterLeave();
        Assert.Single(_played);
        Assert.Single(replacement.Hand);
        Assert.False(_world.Service.IsAwaitingPlayFrom(person)); // once per turn
    }
}
