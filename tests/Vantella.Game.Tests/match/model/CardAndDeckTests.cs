/*
 * Checks how a card derives its suit, value, id and points from a value id, and how a deck is
 * shuffled or taken from a server's order and then dealt. Building a deck depends on the number of
 * players in the running match, so those tests first put a TestMatch into the fixture. With three
 * players one Due is dropped, leaving 39 cards. GameRandom and Deck.OnDeckInitialized are static
 * state: tests that compare shuffles seed the first, and those that listen to the second
 * unsubscribe in a finally block.
 */
using Vantella.Core;
using Vantella.Game.Tests.Match.Opponents;
using Vantella.Service.Match;

namespace Vantella.Game.Tests.Match.Model;

public sealed class CardAndDeckTests : IDisposable
{
    private readonly MatchFixture _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Two numberings are in play: the value id is suit * 10 + enum value, while ID is suit * 10 +
    /// natural index, where Asso is 0, Due 1 and Tre 2. Value id 38 is suit 3 and enum value 8
    /// (Tre), so its ID is 30 + 2 = 32.
    /// </summary>
    [Theory]
    [InlineData(19, Enums.CardSuit.Coppe, Enums.CardValue.Asso, 10, 11, "10 - Asso di Coppe")]
    [InlineData(0, Enums.CardSuit.Bastoni, Enums.CardValue.Due, 1, 0, "1 - Due di Bastoni")]
    [InlineData(8, Enums.CardSuit.Bastoni, Enums.CardValue.Tre, 2, 10, "2 - Tre di Bastoni")]
    [InlineData(38, Enums.CardSuit.Spade, Enums.CardValue.Tre, 32, 10, "32 - Tre di Spade")]
    [InlineData(27, Enums.CardSuit.Denari, Enums.CardValue.Re, 29, 4, "29 - Re di Denari")]
    [InlineData(15, Enums.CardSuit.Coppe, Enums.CardValue.Fante, 17, 2, "17 - Fante di Coppe")]
    [InlineData(36, Enums.CardSuit.Spade, Enums.CardValue.Cavallo, 38, 3, "38 - Cavallo di Spade")]
    [InlineData(24, Enums.CardSuit.Denari, Enums.CardValue.Sette, 26, 0, "26 - Sette di Denari")]
    public void CardFromValueIdHasItsIdPointsAndText(int valueId, Enums.CardSuit suit, Enums.CardValue value, int id, int points, string text)
    {
        var card = new Card(valueId);
        Assert.Equal(suit, card.Suit);
        Assert.Equal(value, card.Value);
        Assert.Equal(id, card.ID);
        Assert.Equal(points, card.Points);
        Assert.Equal(text, card.ToString());
        // A card nobody holds has slot -1, because 0 is a real hand position.
        Assert.Equal(-1, card.HandPosition);
        Assert.Null(card.Owner);
        Assert.Equal(Enums.AiCardCategory.NotSet, card.Category);
        Assert.Equal(0f, card.WinningProbability);
    }

    [Fact]
    public void NaturalIndexTableAndOutOfRangeValues()
    {
        // Position v holds the natural index of enum value v, so Due (0) gives 1, Re (7) gives 9,
        // Tre (8) gives 2 and Asso (9) gives 0.
        int[] expected = { 1, 3, 4, 5, 6, 7, 8, 9, 2, 0 };
        for (int v = 0; v < 10; v++)
            Assert.Equal(expected[v], CardExtension.GetIndexFromValue((Enums.CardValue)v));
        Assert.Equal(-1, CardExtension.GetIndexFromValue((Enums.CardValue)10));
        Assert.Equal(-1, CardExtension.GetIndexFromValue((Enums.CardValue)(-1)));
    }

    [Fact]
    public void CardIdsAreAPermutationOfTheValueIds()
    {
        var ids = Enumerable.Range(0, 40).Select(v => new Card(v).ID).ToList();
        Assert.Equal(Enumerable.Range(0, 40), ids.OrderBy(i => i));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void InitDeckMakesFortyDistinctCardsWithTheTrumpLast(int players)
    {
        _world.Run(new TestMatch(players));
        var deck = new Deck();
        deck.InitDeck();
        Assert.Equal(40, deck.CardsLeft);
        Assert.Equal(40, deck.Cards.Select(c => c.ID).Distinct().Count());
        Assert.Same(deck.Cards[^1], deck.Trump);
        // A suit is worth 11 + 10 + 4 + 3 + 2 = 30, so four suits give 120. Removing a Due for
        // three players keeps that total, since it is worth 0.
        Assert.Equal(120, deck.Cards.Sum(c => c.Points));
    }

    [Fact]
    public void ThreePlayersRemoveTheFirstDueOfAnotherSuitBeforeTheEventIsRaised()
    {
        _world.Run(new TestMatch(3));
        int seenByHandler = -1;
        // Keeps the count from the latest event. The full deck below writes 40 first, so 39 after
        // the second InitDeck means the Due was already gone when the event fired.
        void Handler(Deck d) => seenByHandler = d.CardsLeft;
        Deck.OnDeckInitialized += Handler;
        try
        {
            for (int seed = 0; seed < 20; seed++)
            {
                // The same seed is set again before the second deck, so both shuffles draw the
                // same numbers. The two-player deck then shows the order as it was before the
                // removal.
                GameRandom.Seed(seed);
                var fullDeck = new Deck();
                _world.Run(new TestMatch(2));
                fullDeck.InitDeck();
                List<int> fullOrder = fullDeck.Cards.Select(c => c.ID).ToList();

                GameRandom.Seed(seed);
                _world.Run(new TestMatch(3));
                var deck = new Deck();
                deck.InitDeck();

                Assert.Equal(39, deck.CardsLeft);
                Assert.Equal(39, seenByHandler);
                Assert.Equal(120, deck.Cards.Sum(c => c.Points));
                Assert.Same(deck.Cards[^1], deck.Trump);
                int missing = fullOrder.Except(deck.Cards.Select(c => c.ID)).Single();
                var trumpSuit = deck.Trump!.Suit;
                // id % 10 == 1 picks a Due and id / 10 is its suit. With Denari (2) as trump, 21
                // is passed over and whichever of 1, 11 and 31 lies nearest the top is removed.
                int expected = fullOrder.First(id => id % 10 == 1 && (Enums.CardSuit)(id / 10) != trumpSuit);
                Assert.Equal(expected, missing);
            }
        }
        finally
        {
            Deck.OnDeckInitialized -= Handler;
        }
    }

    [Fact]
    public void InitFromJsonKeepsTheServersOrderExactly()
    {
        _world.Run(new TestMatch(4));
        // 7 and 40 share no factor, so each id comes up once: 3, 10, 17 and so on, ending with 36,
        // which is passed as the trump.
        int[] order = Enumerable.Range(0, 40).Select(i => (i * 7 + 3) % 40).ToArray();
        var deck = new Deck();
        deck.InitFromJson(order, order[^1]);
        Assert.Equal(order, deck.Cards.Select(c => c.ID));
        Assert.Same(deck.Cards[^1], deck.Trump);
    }

    [Theory]
    [MemberData(nameof(ServerDecks))]
    public void InitFromJsonRefusesADeckThatIsNotThe40CardsWithTheTrump(int[] order, int trump, bool valid)
    {
        _world.Run(new TestMatch(2));
        int raised = 0;
        void Count(Deck d) => raised++;
        Deck.OnDeckInitialized += Count;
        try
        {
            var deck = new Deck();
            // A refused order leaves no trace: no event, no cards and no trump, besides the false
            // result.
            Assert.Equal(valid, deck.InitFromJson(order, trump));
            Assert.Equal(valid ? 1 : 0, raised);
            Assert.Equal(valid ? 40 : 0, deck.CardsLeft);
            Assert.Equal(valid, deck.Trump != null);
        }
        finally
        {
            Deck.OnDeckInitialized -= Count;
        }
    }

    [Fact]
    public void InitFromJsonWithThreePlayersRemovesAgainstTheLastCardsSuit()
    {
        _world.Run(new TestMatch(3));
        int[] order = Enumerable.Range(0, 40).ToArray(); // last card: id 39, Spade
        var deck = new Deck();
        deck.InitFromJson(order, 39);
        Assert.Equal(39, deck.CardsLeft);
        Assert.DoesNotContain(deck.Cards, c => c.ID == 1); // the Due of Bastoni, first from the top
    }

    [Fact]
    public void ShuffleWithNoPassOrNoListGivesNone()
    {
        Assert.Null(Deck.Shuffle(new List<Card> { new Card(0) }, 0));
        Assert.Null(Deck.Shuffle(null));
    }

    [Fact]
    public void SeededShuffleReplaysAndEmptiesTheListPassedIn()
    {
        // Shuffle takes the cards out of the list it is given, so the second run needs a fresh
        // one.
        List<Card> Make() => Enumerable.Range(0, 40).Select(v => new Card(v)).ToList();
        GameRandom.Seed(99);
        var first = Make();
        var a = Deck.Shuffle(first)!.Select(c => c.ID).ToList();
        GameRandom.Seed(99);
        var b = Deck.Shuffle(Make())!.Select(c => c.ID).ToList();
        Assert.Empty(first);
        Assert.Equal(a, b);
        Assert.Equal(40, a.Distinct().Count());
    }

    public static IEnumerable<object[]> ServerDecks()
    {
        // The order runs from 39 down to 0, and trump 7 is accepted although it is not the last
        // card. The refused rows have 39 cards, a second 6 in place of 5, an id of 40, a trump
        // above and one below the range, and 41 cards with 3 twice.
        int[] good = Enumerable.Range(0, 40).Reverse().ToArray();
        yield return new object[] { good, 7, true };
        yield return new object[] { good.Take(39).ToArray(), 7, false };
        yield return new object[] { good.Select(i => i == 5 ? 6 : i).ToArray(), 7, false };
        yield return new object[] { good.Select(i => i == 5 ? 40 : i).ToArray(), 7, false };
        yield return new object[] { good, 40, false };
        yield return new object[] { good, -1, false };
        yield return new object[] { good.Concat(new[] { 3 }).ToArray(), 7, false };
    }

    [Theory]
    [MemberData(nameof(ServerDecks))]
    public void ServerDeckMustBeAPermutationWithItsTrump(int[] order, int trump, bool valid)
    {
        Assert.Equal(valid, Deck.IsValidServerDeck(order, trump, out string problem));
        Assert.Equal(valid, problem.Length == 0);
    }

    [Fact]
    public void GiveCardHandsTheTopCardToTheSeat()
    {
        var match = _world.Run(new TestMatch(2));
        var deck = new Deck();
        deck.InitDeck();
        // Read before dealing, because GiveCard removes index 0 and the next card moves up.
        Card top = deck.Cards[0];
        deck.GiveCard(match.Seat(1), false);
        Assert.Same(top, match.Seat(1).Hand.Single());
        Assert.Same(match.Seat(1), top.Owner);
        Assert.Equal(39, deck.CardsLeft);
    }
}
