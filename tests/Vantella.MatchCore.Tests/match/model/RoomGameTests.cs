/*
 * Plays card games through RunningMatch with no engine behind them, and checks turn order, trick
 * ownership and the final points. Seat builds a room over a match and a deck of fixed order. A
 * turn is then ExpectPlayFrom followed by Play; once each seat has played, CollectTrick names the
 * taker, who leads the next trick after Deal. Code that relies on the current room, such as
 * preparing the deck or choosing a card, runs inside a room.Enter scope.
 */
using Vantella.Core;
using Vantella.Service.Match;

namespace Vantella.MatchCore.Tests.Match.Model;

/// <summary>
/// A game played the way a server's room plays it: given seats and dealer, the server's deck order, moves
/// checked and applied, tricks collected, and the hard level asked for the card of every seat. No engine,
/// no frame loop, no services.
/// </summary>
public sealed class RoomGameTests
{
    /// <summary>
    /// A fixed permutation, highest card id first and 0 last, so that the deal does not depend on a
    /// shuffle.
    /// </summary>
    private static int[] ReversedOrder()
    {
        var order = new int[Deck.CardCount];
        for (int i = 0; i < order.Length; i++) order[i] = Deck.CardCount - 1 - i;
        return order;
    }

    private static (RunningMatch room, SeatedMatch match, Deck deck) Seat(int seats, int dealer)
    {
        var room = new RunningMatch();
        var players = new List<PlayerBase>();
        for (int i = 0; i < seats; i++) players.Add(new HumanPlayer("Guest " + i, "g" + i));
        var match = new SeatedMatch(players, dealer);
        var deck = new Deck();
        room.Begin(match, deck);
        // The deck is prepared only after Begin has tied it to the room, and inside the room's
        // scope.
        using (room.Enter())
            Assert.True(deck.InitFromJson(ReversedOrder(), trumpID: 0));
        return (room, match, deck);
    }

    [Theory]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    [InlineData(4, 3)]
    public void A_whole_game_chosen_by_the_hard_level_gives_every_point_to_the_teams(int seats, int dealer)
    {
        // A fixed seed makes any random choice during the game repeat from run to run.
        GameRandom.Seed(7);
        var (room, match, deck) = Seat(seats, dealer);
        int cardsInPlay = deck.CardsLeft;
        Assert.Equal(seats == 3 ? 39 : 40, cardsInPlay);

        // The seat after the dealer leads. Play runs down the seat index, so with three seats and
        // dealer 1 the leader is seat 0.
        PlayerBase leader = match.GetNextPlayer(match.Dealer!);
        room.Deal(leader);
        Assert.All(match.Players, p => Assert.Equal(3, p.Hand.Count));
        Assert.Equal(1, leader.Order);

        int tricks = 0;
        // Each round deals again after the trick. Once the deck is empty Deal must leave the hands
        // alone, so they drain and the loop ends when the leader holds nothing.
        while (leader.Hand.Count > 0)
        {
            PlayerBase seat = leader;
            for (int turn = 0; turn < seats; turn++)
            {
                room.ExpectPlayFrom(seat);
                Card? card;
                using (room.Enter()) card = AI.ChooseCard(seat, match);
                Assert.NotNull(card);
                Assert.Contains(card, seat.Hand);
                Assert.True(room.Play(seat, card!));
                seat = match.GetNextPlayer(seat);
            }
            Assert.True(room.TrickComplete);
            // The taker becomes the leader, so the next inner loop starts from that seat and not
            // from the previous leader.
            leader = room.CollectTrick();
            tricks++;
            room.Deal(leader);
        }

        // One card per seat goes into a trick: 40 / 2 = 20 tricks, 39 / 3 = 13, 40 / 4 = 10.
        Assert.Equal(cardsInPlay / seats, tricks);
        Assert.Empty(room.CardsOnTable);
        Assert.Equal(cardsInPlay, room.PlayedCards.Count);
        Assert.Equal(cardsInPlay, match.Players.Sum(p => p.Taken.Count));
        // A three-seat deck drops a Due, which is worth nothing: every game hands out 120 points.
        Assert.Equal(120, match.Teams.Sum(t => t.Points));
    }

    [Fact]
    public void A_move_out_of_turn_or_of_a_card_not_held_is_refused_and_changes_nothing()
    {
        // With dealer 1 of two seats, seat 0 is next to play, which is why it leads the deal.
        var (room, match, deck) = Seat(2, 1);
        room.Deal(match.Players[0]);
        PlayerBase first = match.Players[0], second = match.Players[1];
        room.ExpectPlayFrom(first);

        Assert.False(room.Play(second, second.Hand[0]));       // not its turn
        Assert.False(room.Play(first, second.Hand[0]));        // not its card
        Assert.Empty(room.CardsOnTable);
        Assert.Equal(3, first.Hand.Count);

        Card played = first.Hand[1];
        Assert.True(room.Play(first, played));
        // Playing a card uses up the turn; until ExpectPlayFrom is called again the same seat is
        // refused, even with a card it holds.
        Assert.False(room.Play(first, first.Hand[0]));         // one card a turn
        Assert.Equal(new[] { played }, room.CardsOnTable);
        // One card of two is on the table, so the trick is still open.
        Assert.False(room.TrickComplete);
    }

    [Fact]
    public void The_trick_goes_to_the_trump_and_its_owner_takes_the_cards()
    {
        // No Deal here: the two hands are filled directly so that the outcome rests on these cards
        // alone.
        var (room, match, _) = Seat(2, 0);
        PlayerBase a = match.Players[0], b = match.Players[1];
        // Trump is Bastoni (card id 0 is the trump card). A Denari Asso led, a Bastoni Due answers.
        var ace = new Card(2 * 10 + (int)Enums.CardValue.Asso);
        var lowTrump = new Card(0 * 10 + (int)Enums.CardValue.Due);
        using (room.Enter())
        {
            a.AddToHand(ace, false);
            b.AddToHand(lowTrump, false);
        }
        room.ExpectPlayFrom(a);
        Assert.True(room.Play(a, ace));
        room.ExpectPlayFrom(b);
        Assert.True(room.Play(b, lowTrump));

        Assert.Same(b, room.CollectTrick());
        // The Asso brings 11 and the Due nothing, so the whole score comes from the card that
        // lost.
        Assert.Equal(11, b.Points);
        // Collecting the trick hands the led card over from the seat that played it to the seat
        // that took it.
        Assert.Same(b, ace.Owner);
    }

    [Fact]
    public void Two_rooms_entered_on_their_own_flows_keep_their_own_decks()
    {
        var (roomA, _, deckA) = Seat(2, 0);
        var (roomB, _, deckB) = Seat(3, 0);
        using (roomA.Enter())
        {
            Assert.Same(deckA, RunningMatch.Current!.Deck);
            // The scopes nest: entering the second room replaces Current, and disposing that scope
            // brings the first room back rather than clearing it.
            using (roomB.Enter()) Assert.Same(deckB, RunningMatch.Current!.Deck);
            Assert.Same(deckA, RunningMatch.Current!.Deck);
        }
    }
}
