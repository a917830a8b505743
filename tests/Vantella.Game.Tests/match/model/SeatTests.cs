/*
 * Checks the rules a seat follows when it receives, plays and wins cards, along with its signal
 * words and the clean-up and texts of a match. Most tests call RunWithTrump for a running match
 * and a deck with a known trump, deal with AddToHand, start a turn through the service and then
 * play. The constructor subscribes Record to the static PlayerBase.OnCardPlayed, and Dispose must
 * remove it before the world goes, or later tests would still feed this instance's _events.
 */
using Vantella.Core;
using Vantella.Service.Match;
using S = Vantella.Core.Enums.CardSuit;
using V = Vantella.Core.Enums.CardValue;

namespace Vantella.Game.Tests.Match.Model;

public sealed class SeatTests : IDisposable
{
    private readonly MatchFixture _world = new();
    private readonly List<(Card card, bool last, Enums.CardMovement mv)> _events = new();

    public SeatTests() => PlayerBase.OnCardPlayed += Record;

    public void Dispose()
    {
        PlayerBase.OnCardPlayed -= Record;
        _world.Dispose();
    }

    private void Record(Card c, bool last, Enums.CardMovement mv) => _events.Add((c, last, mv));

    private static Card C(S suit, V value) => new((int)suit * 10 + (int)value);

    private TestMatch RunWithTrump(int players, S trumpSuit)
    {
        var match = _world.Run(new TestMatch(players));
        var deck = new Deck();
        int trumpId = (int)trumpSuit * 10 + 5;
        // The trump id is moved to the end so that the last card and the trump passed in agree.
        // For Spade that is 3 * 10 + 5 = 35, with the other 39 ids before it in rising order.
        deck.InitFromJson(Enumerable.Range(0, 40).Where(i => i != trumpId).Append(trumpId).ToArray(), trumpId);
        _world.Service.Deck = deck;
        return match;
    }

    [Theory]
    [InlineData(true, new[] { V.Re, V.Sette })]
    [InlineData(false, new[] { V.Sette, V.Re })]
    public void FirstDealReordersOnlyWhenTheSettingIsOn(bool reorder, V[] expected)
    {
        var seat = RunWithTrump(2, S.Spade).Seat(0);
        // Must be set before the cards are added, as the hand is ordered on the way in. The second
        // argument of AddToHand tells a first deal (false) from a refill (true).
        _world.LocalData.SetBool(Const.REORDER_CARDS_PREF, reorder);
        seat.AddToHand(C(S.Coppe, V.Sette), false);
        seat.AddToHand(C(S.Coppe, V.Re), false);
        Assert.Equal(expected, seat.Hand.Select(c => c.Value));
        Assert.All(_events, e => Assert.Equal(Enums.CardMovement.FromDeck, e.mv));
    }

    [Fact]
    public void RefillGoesToTheSlotOfTheLastPlayedCardKeepingStalePositions()
    {
        var match = RunWithTrump(2, S.Spade);
        var seat = match.Seat(0);
        Card denariDue = C(S.Denari, V.Due), coppeTre = C(S.Coppe, V.Tre), bastoniRe = C(S.Bastoni, V.Re);
        seat.AddToHand(denariDue, false);
        seat.AddToHand(coppeTre, false);
        seat.AddToHand(bastoniRe, false);
        Assert.Equal(1, coppeTre.HandPosition);

        // A turn accepts one play, so a new one is started before each of the two plays here.
        _world.Service.RaiseTurnStarted(seat);
        Assert.True(seat.Play(coppeTre));
        Card denariAsso = C(S.Denari, V.Asso); // finds the lower Due: goes to slot 1
        seat.AddToHand(denariAsso, true);
        Assert.Equal(new[] { denariDue, denariAsso, bastoniRe }, seat.Hand);
        Assert.Equal(1, denariAsso.HandPosition);
        Assert.Equal(2, bastoniRe.HandPosition); // unchanged after the insert

        _world.Service.RaiseTurnStarted(seat);
        Assert.True(seat.Play(denariDue));
        Card spadeDue = C(S.Spade, V.Due); // no lower card of its suit: appended
        seat.AddToHand(spadeDue, true);
        // Playing the Due freed slot 0, yet the new card goes to the end: two cards remain, so its
        // position is 2.
        Assert.Equal(new[] { denariAsso, bastoniRe, spadeDue }, seat.Hand);
        Assert.Equal(2, spadeDue.HandPosition);
        Assert.Equal(Enums.CardMovement.Refill, _events[^1].mv);
    }

    [Fact]
    public void PlaysAreTakenOnlyFromTheSeatOnTurnOncePerTurn()
    {
        var match = RunWithTrump(2, S.Spade);
        TestSeat user = match.Seat(0), other = match.Seat(1);
        Card mine = C(S.Coppe, V.Due), theirs = C(S.Bastoni, V.Due);
        user.AddToHand(mine, false);
        other.AddToHand(theirs, false);
        // Drops the two deal events, so that what follows counts plays alone.
        _events.Clear();

        Assert.False(user.Play(mine));              // no turn started
        _world.Service.RaiseTurnStarted(other);
        Assert.False(user.Play(mine));              // not this seat's turn
        Assert.False(other.Play(mine));             // a card the seat does not hold
        Assert.Empty(_events);
        Assert.Single(user.Hand);

        Assert.True(other.Play(theirs));
        Assert.Equal((theirs, true, Enums.CardMovement.OnTable), _events.Single());
        // The refill leaves the seat with a card it does hold, so the refusal below comes from the
        // used-up turn and not from an empty hand.
        other.AddToHand(C(S.Bastoni, V.Tre), true);
        Assert.False(other.Play(other.Hand[0]));    // a second play in the same turn
    }

    [Fact]
    public void NoPlayWithoutARunningMatch()
    {
        var match = RunWithTrump(2, S.Spade);
        Card card = C(S.Coppe, V.Due);
        match.Seat(1).AddToHand(card, false);
        _world.Service.RaiseTurnStarted(match.Seat(1));
        // The card is held and the turn has started, which leaves the missing match as the reason
        // for the refusal. The card must stay in the hand.
        _world.Service.CurrentMatch = null;
        Assert.False(match.Seat(1).Play(card));
        Assert.Single(match.Seat(1).Hand);
    }

    [Fact]
    public void TakingATrickRaisesEventsBeforeThePointsChange()
    {
        var match = RunWithTrump(2, S.Spade);
        var winner = match.Seat(1);
        var trick = new List<Card> { C(S.Coppe, V.Asso), C(S.Coppe, V.Tre) };
        var pointsSeen = new List<int>();
        // Reads the score from inside the event: both calls see 0, and the 11 + 10 = 21 points are
        // counted once the events are over.
        void Watch(Card c, bool last, Enums.CardMovement mv) => pointsSeen.Add(winner.Points);
        PlayerBase.OnCardPlayed += Watch;
        try
        {
            winner.GetHandWin(trick);
        }
        finally
        {
            PlayerBase.OnCardPlayed -= Watch;
        }
        Assert.Equal(new[] { 0, 0 }, pointsSeen);
        Assert.Equal(21, winner.Points);
        Assert.All(trick, c => Assert.Same(winner, c.Owner));
        Assert.All(_events, e => Assert.True(e.last && e.mv == Enums.CardMovement.CollectingWin));
    }

    /// <summary>
    /// On the trump suit, Cavallo shares its word with no lower card: it says Fante, while Fante
    /// itself and Due say Fermini. Off the trump suit, Asso and Tre both become Carichi, and Re
    /// gives an empty string rather than null.
    /// </summary>
    [Theory]
    [InlineData(V.Cavallo, true, "Fante")]
    [InlineData(V.Re, true, "Re")]
    [InlineData(V.Tre, true, "Tre")]
    [InlineData(V.Asso, true, "Asso")]
    [InlineData(V.Due, true, "Fermini")]
    [InlineData(V.Fante, true, "Fermini")]
    [InlineData(V.Asso, false, "Carichi")]
    [InlineData(V.Tre, false, "Carichi")]
    [InlineData(V.Re, false, "")]
    public void SignalWordOfACard(V value, bool trumpSuit, string word)
    {
        Card trump = C(S.Denari, V.Sei);
        Assert.Equal(word, PlayerBase.CardToEmoticon(C(trumpSuit ? S.Denari : S.Bastoni, value), trump));
    }

    [Fact]
    public void SignalWordsAreWrittenOnlyWhileAllowed()
    {
        var seat = RunWithTrump(2, S.Denari).Seat(1);
        seat.AddToHand(C(S.Denari, V.Asso), false);
        // CardToEmoticon has a word for the trump Asso, so null here means that adding the card
        // wrote no signal.
        Assert.Null(seat.Emoticon);
    }

    [Fact]
    public void RandomCardIsNoneForAnEmptyHand()
    {
        var match = RunWithTrump(2, S.Spade);
        Assert.Null(match.Seat(1).GetRandomCard());
        // With one card in the hand the random draw has a single outcome, so no seed is needed.
        Card only = C(S.Coppe, V.Due);
        match.Seat(1).AddToHand(only, false);
        Assert.Same(only, match.Seat(1).GetRandomCard());
    }

    [Fact]
    public void CleaningAMatchTwiceIsHarmless()
    {
        var match = new TestMatch(4);
        match.Clean();
        // The second call meets empty lists and a null Me, and must neither throw nor move the
        // fields from their cleared values.
        match.Clean();
        Assert.Empty(match.Players);
        Assert.Empty(match.Teams);
        Assert.Equal(-1, match.NumberOfPlayers);
        Assert.Equal(-2, match.LastMoveID);
        Assert.Equal(Enums.MatchState.NotSet, match.State);
        Assert.Equal(Enums.MatchType.NotSet, match.Type);
        Assert.Equal(Enums.MatchLength.NotSet, match.Length);
        Assert.Null(match.Me);
    }

    [Fact]
    public void MatchAndTeamTexts()
    {
        var match = new TestMatch(2);
        Assert.Equal("ID: 1 - Name: Seat 1 - Type: Me", match.Players[0].ToString());
        Assert.Equal("Name: Team 1, Players: [ID: 1 - Name: Seat 1 - Type: Me], Points: 0", match.Teams[0].ToString());
        string text = match.ToString();
        // TestMatch sets no dealer, so nothing follows the Dealer label. The start and end are
        // compared separately, which leaves the seats and teams in between unchecked.
        Assert.StartsWith("Me: ID: 1 - Name: Seat 1 - Type: Me, Dealer: , NumberOfPlayers: 2, Players: [", text);
        Assert.EndsWith("Winners: , LastMoveID: -2, Type: SinglePlayer, Length: Single, State: Evaluate, CardShown: False", text);
    }

    [Fact]
    public void IncrementLastMoveIdCountsTurns()
    {
        var match = new TestMatch(3);
        match.IncrementLastMoveId(match.Players[2]);
        match.IncrementLastMoveId(match.Players[1]);
        // Two turns counted from -2 give 0. CurrentTurn is 1 because that is the index of the seat
        // passed last, not the number of turns.
        Assert.Equal(0, match.LastMoveID);
        Assert.Equal(1, match.CurrentTurn);
    }
}
