/*
 * Checks the translation between a card and the word a seat signals for it under a given trump, in
 * both directions. The way back cannot restore each card, since several cards share a word and
 * some have none, so a lookup also needs the list of cards to search.
 */
using Vantella.Core;
using Vantella.Service.Match;
using static Vantella.Game.Tests.Match.Opponents.Cards;
using V = Vantella.Core.Enums.CardValue;
using Suit = Vantella.Core.Enums.CardSuit;

namespace Vantella.Game.Tests.Match.Opponents;

public sealed class SignalWordTests
{
    /// <summary>
    /// Words must not be read as card names: the trump Cavallo gives "Fante", while the trump Fante
    /// gives "Fermini" like the low trump Due. Plain loads share "Carichi", and a plain Re gives an
    /// empty word.
    /// </summary>
    [Theory]
    [InlineData(Suit.Denari, V.Cavallo, "Fante")]
    [InlineData(Suit.Denari, V.Fante, "Fermini")]
    [InlineData(Suit.Denari, V.Due, "Fermini")]
    [InlineData(Suit.Denari, V.Re, "Re")]
    [InlineData(Suit.Denari, V.Tre, "Tre")]
    [InlineData(Suit.Denari, V.Asso, "Asso")]
    [InlineData(Suit.Coppe, V.Asso, "Carichi")]
    [InlineData(Suit.Spade, V.Tre, "Carichi")]
    [InlineData(Suit.Spade, V.Re, "")]
    public void CardToWord(Suit suit, V value, string word)
    {
        Assert.Equal(word, AI.CardToEmoticon(Of(suit, value), Suit.Denari));
    }

    [Fact]
    public void BothWordTablesAgreeForEveryCardAndTrump()
    {
        for (int trumpSuit = 0; trumpSuit < 4; trumpSuit++)
        {
            // PlayerBase takes the trump card and AI only its suit, so one trump for each block of
            // ten ids is enough: 4 x 40 = 160 comparisons.
            var trump = new Card(trumpSuit * 10);
            for (int id = 0; id < 40; id++)
            {
                var card = new Card(id);
                Assert.Equal(PlayerBase.CardToEmoticon(card, trump), AI.CardToEmoticon(card, trump.Suit));
            }
        }
    }

    [Theory]
    [MemberData(nameof(SignalWordCards), MemberType = typeof(Cards))]
    public void WordToCardId(string word, Suit trump, int? id)
    {
        // The data marks a word without a card as null, which CardIdFor reports as -1.
        Assert.Equal(id ?? -1, SignalWords.CardIdFor(word, trump));
    }

    [Fact]
    public void WordFindsItsCardOnlyInTheListSearched()
    {
        var trump = D(V.Due);
        var cavallo = D(V.Cavallo);
        // The Asso of Spade is a decoy: "Asso" stands for the trump Asso, so the search below must
        // return null.
        var stock = new List<Card> { C(V.Re), cavallo, S(V.Asso) };

        Assert.Same(cavallo, SignalWords.Find(AI.CardToEmoticon(cavallo, Suit.Denari), trump, stock));
        Assert.Null(SignalWords.Find("Asso", trump, stock));
        Assert.Null(SignalWords.Find("", trump, stock));
        // The engine's lookup searches the stock it is given, and an empty stock holds no card.
        Assert.Same(cavallo, AI.EmoticonToCard(AI.CardToEmoticon(cavallo, Suit.Denari), trump, stock));
        Assert.Null(AI.EmoticonToCard("Fante", trump, new List<Card>()));
    }
}
