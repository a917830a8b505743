using Vantella.Core;
using Vantella.Game.Tests.Framework.Logging;
using Vantella.Service.Match;
using static Vantella.Game.Tests.Match.Opponents.Cards;
using V = Vantella.Core.Enums.CardValue;
using Suit = Vantella.Core.Enums.CardSuit;
using Cat = Vantella.Core.Enums.AiCardCategory;

namespace Vantella.Game.Tests.Match.Opponents;

/// <summary>The medium and hard players choosing inside a running match service.</summary>
public sealed class PlayersInAMatchTests
{
    [Theory]
    [InlineData(V.Re, Suit.Coppe, V.Sei, Suit.Denari, V.Quattro, Suit.Denari, 2)]
    [InlineData(V.Asso, Suit.Coppe, V.Re, Suit.Spade, V.Fante, Suit.Bastoni, 2)]
    [InlineData(V.Asso, Suit.Coppe, V.Tre, Suit.Spade, V.Re, Suit.Denari, 2)]
    [InlineData(V.Quattro, Suit.Denari, V.Due, Suit.Coppe, V.Asso, Suit.Spade, 0)]
    public void MediumWithTwoSeatsLeavesTheDecisionToTheUselessCard(V v1, Suit s1, V v2, Suit s2, V v3, Suit s3, int expected)
    {
        var medium = new TestMedium("1001");
        using var world = new StagedMatch(medium, new EasyAI("1002"));
        using var console = new ConsoleLines();
        world.MakeStock(20); // the Due of Denari is the trump
        world.Give(medium, s1, v1);
        world.Give(medium, s2, v2);
        world.Give(medium, s3, v3);

        Card chosen = medium.Choose(0, 2);

        Assert.Same(medium.Hand[expected], chosen);
        // Without a partner the cards are never rated.
        Assert.All(medium.Hand, c => Assert.Equal(Cat.NotSet, c.Category));
        Assert.True(console.Any("[AI] scelgo carta inutile"));
        Assert.True(console.Any("[AI] Table value: tableValue"));
    }

    [Fact]
    public void MediumRatesItsHandWhenThePartnerStillPlays()
    {
        var medium = new TestMedium("1001");
        var partner = new EasyAI("1003");
        using var world = new StagedMatch(new EasyAI("1000"), medium, new EasyAI("1002"), partner);
        using var console = new ConsoleLines();
        world.MakeStock(20);
        // Seat 2 led; seat 1 (medium) plays second and its partner (seat 3) still plays after the last opponent.
        world.Lead(world.Match.Players[2], Suit.Coppe, V.Re);
        var asso = world.Give(medium, Suit.Spade, V.Asso);
        world.Give(medium, Suit.Denari, V.Tre);
        world.Give(medium, Suit.Bastoni, V.Tre);
        world.Give(partner, Suit.Coppe, V.Asso);
        world.Give(partner, Suit.Spade, V.Quattro);
        world.Give(partner, Suit.Bastoni, V.Sette);

        Card chosen = medium.Choose(0, 4);

        // Unrated, the checks find nothing; the useless card rates the hand: the trump Tre takes for sure
        // (only an opponent and the partner follow), so the partner can be given the Asso.
        Assert.Equal(new[] { Cat.Carico, Cat.CaricoVantella, Cat.Carico }, medium.Hand.Select(c => c.Category));
        Assert.Equal(new[] { 0f, 1f, 0f }, medium.Hand.Select(c => c.WinningProbability));
        Assert.True(console.Any("[AI] il compagno avrà buone probabilità (> 90%), posso mettere punti o caricare?"));
        Assert.Same(asso, chosen);
    }

    [Theory]
    [InlineData(45, V.Cavallo)]
    [InlineData(25, V.Re)]
    public void HardMeasuresItselfAgainstTheStrongestOtherTeam(int thirdTeamPoints, V expected)
    {
        var hard = new TestHard("1000");
        var second = new EasyAI("1001");
        var third = new EasyAI("1002");
        using var world = new StagedMatch(hard, second, third);
        world.MakeStock(20);
        GiveTakenPoints(hard, 20);
        GiveTakenPoints(second, 30);
        GiveTakenPoints(third, thirdTeamPoints);
        // Seat 1 led the trump Asso: nothing in the hand takes it, and the table is worth 11.
        world.Lead(second, Suit.Denari, V.Asso);
        world.Give(hard, Suit.Spade, V.Asso);
        world.Give(hard, Suit.Coppe, V.Re);
        world.Give(hard, Suit.Denari, V.Cavallo);

        Card chosen = hard.Choose(0, 3);

        // 20 - 45 is more than 14 behind: the trump is not kept; 20 - 30 is not, so the plain Re goes.
        Assert.Equal(expected, chosen.Value);
    }

    [Fact]
    public void HardTakesOverAPersonsSeat()
    {
        var person = new HumanPlayer("Anna", "anna-id", "pic");
        using var world = new StagedMatch(new EasyAI("1000"), person);
        world.MakeStock(20);
        world.Give(person, Suit.Coppe, V.Re);
        world.Give(person, Suit.Spade, V.Due);
        person.Order = 2;
        GiveTakenPoints(person, 11);

        var hard = new TestHard(person);

        Assert.Equal(("Anna", "anna-id", "pic", 2, 1), (hard.Name, hard.ID, hard.Pic, hard.Order, hard.Index));
        Assert.Same(person.Hand, hard.Hand);
        Assert.Same(person.Taken, hard.Taken);
        Assert.Same(person.Team, hard.Team);
        Assert.Equal(Enums.PlayerType.AI, hard.Type);
        Assert.All(hard.Hand.Concat(hard.Taken), c => Assert.Same(hard, c.Owner));
        Assert.Contains(hard.Choose(0, 2), person.Hand);
        hard.Clean();
    }
}
