using Vantella.Core;
using Vantella.Service.Match;
using static Vantella.Game.Tests.Match.Opponents.Cards;
using V = Vantella.Core.Enums.CardValue;
using Suit = Vantella.Core.Enums.CardSuit;
using Cat = Vantella.Core.Enums.AiCardCategory;

namespace Vantella.Game.Tests.Match.Opponents;

public sealed class WinEstimateTests
{
    static readonly Card DenariTrump = D(V.Due);

    [Theory]
    [InlineData(Suit.Denari, V.Sette, Cat.Vantella)]
    [InlineData(Suit.Denari, V.Sei, Cat.Vantella)]
    [InlineData(Suit.Denari, V.Cinque, Cat.VantellaBassa)]
    [InlineData(Suit.Denari, V.Due, Cat.VantellaBassa)]
    [InlineData(Suit.Denari, V.Tre, Cat.CaricoVantella)]
    [InlineData(Suit.Denari, V.Cavallo, Cat.PuntiVantella)]
    [InlineData(Suit.Coppe, V.Fante, Cat.Punti)]
    [InlineData(Suit.Coppe, V.Asso, Cat.Carico)]
    [InlineData(Suit.Spade, V.Quattro, Cat.Liscio)]
    public void CategoryFollowsPointsAndTrumpSuit(Suit suit, V value, Cat expected)
    {
        var card = Of(suit, value);
        Assert.Equal(Cat.NotSet, card.Category);

        card.SetCategory(DenariTrump);

        Assert.Equal(expected, card.Category);
        var record = new AI.AICard(card, DenariTrump, 1, 3, None(), None(), null, false, false, None(), NoWords());
        Assert.Equal((int)expected, (int)record.Category);
    }

    [Fact]
    public void PlainEstimateOfAReWithOneOpponentLeft()
    {
        // s = 13 unseen cards beat a non-trump Re, u = 40, q = 0.325: 1 - (0.975 - 0.034328) / 3.
        var re = B(V.Re);
        float plain = AI.WinProbability(DenariTrump, re, null, 1, 3, None(), false, false);
        Assert.Equal(0.6864, plain, 4);

        re.SetWinningProbability(None(), NoWords(), None(), DenariTrump, null, 1, 3, false, None(), false);
        var record = new AI.AICard(re, DenariTrump, 1, 3, None(), None(), null, false, false, None(), NoWords());
        Assert.Equal(plain, re.WinningProbability);
        Assert.Equal(plain, record.WinningProbability);
    }

    [Fact]
    public void PlainEstimateCountsTheFaceUpTrumpAndTheSeenCards()
    {
        var re = B(V.Re);
        // The face-up trump beats the Re: q = 12 / 39.
        float withFaceUp = AI.WinProbability(DenariTrump, re, null, 1, 3, None(), true, false);
        double q = 12.0 / 39;
        Assert.Equal(1 - q + q * q * q / 3, withFaceUp, 5);

        // A seen trump and the seen Asso of the suit no longer threaten it; a seen lower card still counts for u only.
        var memory = new List<Card> { D(V.Asso), B(V.Asso), B(V.Due) };
        float withMemory = AI.WinProbability(DenariTrump, re, null, 1, 3, memory, false, false);
        q = 11.0 / 37;
        Assert.Equal(1 - q + q * q * q / 3, withMemory, 5);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void PlainEstimateWithOneCardLeftIsExactlyOne(int opponents)
    {
        // The loop form gives exactly q - q = 0, so a last card that beats the table is a sure win (== 1).
        float p = AI.WinProbability(DenariTrump, B(V.Re), B(V.Fante), opponents, 1, None(), false, false);
        Assert.Equal(1f, p);
    }

    [Fact]
    public void PlainEstimateIsZeroForACardThatDoesNotBeatTheTable()
    {
        Assert.Equal(0f, AI.WinProbability(DenariTrump, B(V.Re), B(V.Asso), 1, 3, None(), false, false));
        Assert.Equal(0f, AI.WinProbability(DenariTrump, B(V.Asso), D(V.Due), 1, 3, None(), false, false));
        Assert.Equal(0f, AI.WinProbability(DenariTrump, null, null, 1, 3, None(), false, false));
    }

    [Fact]
    public void WithOnlyThePartnerLeftBothEstimatesGiveOne()
    {
        var re = B(V.Re);
        Assert.Equal(1f, AI.WinProbability(DenariTrump, re, null, 1, 3, None(), false, true));
        var partner = new List<Card> { C(V.Due) };
        var stock = new List<Card> { S(V.Due), D(V.Tre) };
        Assert.Equal(1f, AI.InformedWinProbability(DenariTrump, re, null, 1, 3, None(), partner, true, stock, None(), false, NoWords()));
    }

    [Fact]
    public void InformedEstimateWithStockLeftSubtractsThePartnerTwice()
    {
        // Partner and one opponent still to play: m = 1 here, and the plain estimate subtracts the partner again.
        var re = B(V.Re);
        var stock = new List<Card> { S(V.Due), D(V.Tre) };
        float informed = AI.InformedWinProbability(DenariTrump, re, null, 2, 3, None(), new List<Card> { C(V.Due) }, true, stock,
            None(), false, NoWords());
        Assert.Equal(1f, informed);
        Assert.True(AI.WinProbability(DenariTrump, re, null, 2, 3, None(), false, true) < 1f);
    }

    [Fact]
    public void InformedEstimateWithEmptyStockCountsTheOpponentCardsThatBeatIt()
    {
        var re = B(V.Re);
        var threats = new List<Card> { D(V.Asso) };
        var empty = None();

        Assert.Equal(1f, WinEstimate.Informed(re, DenariTrump, null, 1, 3, None(), None(), false, empty, None(), true, NoWords(), empty));
        Assert.Equal(1f - 1f / 3, WinEstimate.Informed(re, DenariTrump, null, 1, 3, threats, None(), false, empty, None(), true, NoWords(), empty));
        // Two opponents still to play and one threat: no chance.
        Assert.Equal(0f, WinEstimate.Informed(re, DenariTrump, null, 2, 3, threats, None(), false, empty, None(), true, NoWords(), empty));
        // More threats than cards in hand.
        var many = new List<Card> { D(V.Asso), D(V.Tre), D(V.Re), D(V.Cavallo) };
        Assert.Equal(0f, WinEstimate.Informed(re, DenariTrump, null, 1, 3, many, None(), false, empty, None(), true, NoWords(), empty));
    }

    [Fact]
    public void InformedEstimateLetsThePartnerCoverAThreatOrTakeItself()
    {
        var re = B(V.Re);
        var empty = None();
        // Partner and one opponent to play; the partner's trump Asso covers the opponent's trump Re.
        var covered = WinEstimate.Informed(re, DenariTrump, null, 2, 3, new List<Card> { D(V.Re) }, new List<Card> { D(V.Asso) },
            true, empty, None(), true, NoWords(), empty);
        Assert.Equal(1f, covered);

        // The partner cannot cover the trump Asso, but its own trump Tre takes with a better estimate than h = 2/3.
        float partnerTre = WinEstimate.Plain(D(V.Tre), null, 1, 3, None(), false, false, DenariTrump);
        var uncovered = WinEstimate.Informed(re, DenariTrump, null, 2, 3, new List<Card> { D(V.Asso) }, new List<Card> { D(V.Tre) },
            true, empty, None(), true, NoWords(), empty);
        Assert.True(partnerTre > 2f / 3);
        Assert.Equal(partnerTre, uncovered);
    }

    [Fact]
    public void AHeededSignalCardThatBeatsTheCardMakesItHopeless()
    {
        var stock = new List<Card> { C(V.Due), D(V.Asso), S(V.Quattro) };
        var re = D(V.Re);
        float rated = WinEstimate.Informed(re, DenariTrump, null, 1, 3, None(), None(), false, stock, None(), false,
            new List<string> { "Asso" }, stock);
        Assert.Equal(0f, rated);
        // A word whose card is not in the stock counts for nothing.
        float unknown = WinEstimate.Informed(re, DenariTrump, null, 1, 3, None(), None(), false, stock, None(), false,
            new List<string> { "Tre" }, stock);
        Assert.True(unknown > 0f);
    }

    [Fact]
    public void BestOfAGroupAddsTheUnknownCardsWhenFewerAreJudged()
    {
        var winning = B(V.Cavallo);
        var judged = new List<Card> { B(V.Re) };
        // Two of the four stock cards beat the Cavallo, one judged card does: f = 1/4, k = 2.
        var stock = new List<Card> { B(V.Asso), D(V.Due), C(V.Asso), S(V.Due) };
        float best = WinEstimate.BestOfGroup(judged, new List<float> { 0.5f }, winning, 3, stock, DenariTrump);
        Assert.Equal((0.5f + 0.5f - 0.0625f) / 3, best, 6);

        Assert.Equal(0.5f, WinEstimate.BestOfGroup(judged, new List<float> { 0.5f }, winning, 1, stock, DenariTrump));
        var three = new List<Card> { B(V.Re), C(V.Due), S(V.Re) };
        Assert.Equal(0f, WinEstimate.BestOfGroup(three, new List<float> { 0f, 0f, 0f }, winning, 3, stock, DenariTrump));
    }

    [Fact]
    public void PartnerGroupEstimateIsTheBestOfItsCards()
    {
        var partner = new List<Card> { C(V.Due), D(V.Asso) };
        float best = AI.PlayerWinProbability(partner, DenariTrump, B(V.Re), 1, 2, None(), None(), true, partner, NoWords());
        Assert.Equal(1f, best);
    }
}
