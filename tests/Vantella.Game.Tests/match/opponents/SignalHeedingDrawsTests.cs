using Vantella.Game.Tests.Framework.Logging;
using Vantella.Service.Match;
using V = Vantella.Core.Enums.CardValue;
using Suit = Vantella.Core.Enums.CardSuit;

namespace Vantella.Game.Tests.Match.Opponents;

/// <summary>
/// Both levels draw one random float for each opponent who has a word and has not played yet in the trick,
/// and for no one else (the hard level draws even though it heeds every word), so a seeded game replays.
/// </summary>
public sealed class SignalHeedingDrawsTests
{
    [Theory]
    [InlineData(false, true, 1)]
    [InlineData(false, false, 2)]
    [InlineData(true, true, 1)]
    [InlineData(true, false, 2)]
    public void OneDrawPerOpponentWithAWordStillToPlay(bool hard, bool opponentLed, int draws)
    {
        PlayerBase chooser = hard ? new TestHard("1001") : new TestMedium("1001");
        var opponent0 = new SignallingSeat("s0", "Carichi");
        var opponent2 = new SignallingSeat("s2", "Asso");
        var partner = new SignallingSeat("s3", "Tre");
        using var world = new StagedMatch(opponent0, chooser, opponent2, partner);
        using var console = new ConsoleLines();
        world.MakeStock(20);
        if (opponentLed) world.Lead(opponent2, Suit.Coppe, V.Re);
        world.Give(chooser, Suit.Spade, V.Quattro);
        world.Give(chooser, Suit.Bastoni, V.Sette);
        world.Give(chooser, Suit.Coppe, V.Due);

        GameRandom.Seed(7);
        Card chosen = hard ? ((TestHard)chooser).Choose(0, 4) : ((TestMedium)chooser).Choose(0, 4);
        float next = GameRandom.Value;

        Assert.Contains(chosen, chooser.Hand);
        var reference = new Random(7);
        for (int i = 0; i < draws; i++) reference.NextSingle();
        Assert.Equal(reference.NextSingle(), next);
    }
}
