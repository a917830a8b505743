using Vantella.Core;
using Vantella.Service.Match;
using static Vantella.Game.Tests.Opponents.Cards;
using V = Vantella.Core.Enums.CardValue;
using Suit = Vantella.Core.Enums.CardSuit;

namespace Vantella.Game.Tests.Opponents;

public sealed class SignalWordTests
{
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
            var trump = new Card(trumpSuit * 10);
            for (int id = 0; id < 40; id++)
            {
                var card = new Card(id);
                Assert.Equal(PlayerBase.CardToEmoticon(card, trump), AI.CardToEmoticon(card, trump.Suit));
            }
        }
    }

    [Theory]
    [InlineData("Asso", Suit.Denari, 20)]
    [InlineData("Tre", Suit.Coppe, 12)]
    [InlineData("Fermini", Suit.Spade, 34)]
    [InlineData("Fante", Suit.Coppe, 18)]
    [InlineData("Re", Suit.Bastoni, 9)]
    [InlineData("Vuoto", Suit.Bastoni, 11)]
    [InlineData("Vuoto", Suit.Denari, 1)]
    [InlineData("Carichi", Suit.Spade, 0)]
    [InlineData("Carichi", Suit.Bastoni, 10)]
    [InlineData("", Suit.Spade, -1)]
    [InlineData("asso", Suit.Spade, -1)]
    public void WordToCardId(string word, Suit trump, int id)
    {
        Assert.Equal(id, SignalWords.CardIdFor(word, trump));
    }

    [Fact]
    public void WordFindsItsCardOnlyInTheListSearched()
    {
        var trump = D(V.Due);
        var cavallo = D(V.Cavallo);
        var stock = new List<Card> { C(V.Re), cavallo, S(V.Asso) };

        Assert.Same(cavallo, SignalWords.Find(AI.CardToEmoticon(cavallo, Suit.Denari), trump, stock));
        Assert.Null(SignalWords.Find("Asso", trump, stock));
        Assert.Null(SignalWords.Find("", trump, stock));
        // The engine's lookup searches the stock it is given, and an empty stock holds no card.
        Assert.Same(cavallo, AI.EmoticonToCard(AI.CardToEmoticon(cavallo, Suit.Denari), trump, stock));
        Assert.Null(AI.EmoticonToCard("Fante", trump, new List<Card>()));
    }
}
