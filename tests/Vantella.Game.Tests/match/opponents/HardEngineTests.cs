/*
 * Drives AI.ChooseCard at the hard level with hands, tables and stocks built by hand, then checks
 * the returned card and the lines written to the console. Seat has to run before Decide, because
 * Decide takes the team, the partner and the player count from _seats. Several rules can return
 * the same card, so many tests pair the card with the Italian message that tells which rule chose
 * it. The test framework builds a new instance for each case, so the seat lists start empty.
 */
using Vantella.Core;
using Vantella.Game.Tests.Framework.Logging;
using Vantella.Service.Match;
using static Vantella.Game.Tests.Match.Opponents.Cards;
using V = Vantella.Core.Enums.CardValue;

namespace Vantella.Game.Tests.Match.Opponents;

/// <summary>The hard engine on small fixtures; every input is passed in, so no match needs to run.</summary>
public sealed class HardEngineTests : IDisposable
{
    private readonly ConsoleLines _console = new();
    private readonly List<PlayerBase> _seats = new();
    private readonly List<Team> _teams = new();

    public void Dispose() => _console.Dispose();

    /// <summary>
    /// Index equals the position in _seats, so a seat number can be used for both. Four players are
    /// paired across the table, 0 with 2 and 1 with 3; with any other count each seat is a team of
    /// its own and Decide finds no partner.
    /// </summary>
    private void Seat(int players)
    {
        for (int i = 0; i < players; i++)
        {
            var p = new HumanPlayer("p" + i, "p" + i) { Index = i };
            _seats.Add(p);
        }
        if (players == 4)
        {
            AddTeam("Team 1", _seats[0], _seats[2]);
            AddTeam("Team 2", _seats[1], _seats[3]);
        }
        else
        {
            for (int i = 0; i < players; i++) AddTeam("Team " + (i + 1), _seats[i]);
        }
    }

    private void AddTeam(string name, params PlayerBase[] members)
    {
        var team = new Team(name, members);
        // Decide reads seat.Team without a null check, so the link from member to team has to be
        // set before any decision.
        foreach (var m in members) m.Team = team;
        _teams.Add(team);
    }

    /// <summary>
    /// Runs one decision for the seat numbered me. Without an explicit memory the cards on the
    /// table count as the ones seen, in a list of their own, so a change to either list does not
    /// show in the other. A seat without a partner passes an empty partner hand.
    /// </summary>
    private Card? Decide(int me, List<Card> table, Card trump, List<Card> deck, List<Card>? memory = null, int otherPoints = 0)
    {
        PlayerBase seat = _seats[me];
        var partner = _seats.Find(p => p != seat && seat.Team!.Contains(p));
        memory ??= new List<Card>(table);
        return AI.ChooseCard(me, seat.Hand, table, AI.AILevel.Hard, memory, seat.Team!, otherPoints, _seats.Count, trump, deck,
            partner?.Hand ?? new List<Card>(), _seats);
    }

    [Theory]
    [InlineData(V.Re, true)]
    [InlineData(V.Fante, false)]
    public void SecondToLastDealWithPartnerTakingAndAFaceUpAsso(V highest, bool played)
    {
        // Four stock cards for four seats mean that the next deal empties the stock, with the
        // face-up trump Asso going out last. Holding a Re of Bastoni triggers the rule for this
        // deal, while a Fante in its place leaves the choice to the partner's winning estimate.
        Seat(4);
        var trump = D(V.Asso);
        // Partner (seat 2) led and takes; seat 1 followed; seat 0 decides with seat 3 still to play.
        var table = new List<Card> { S(V.Cavallo).PlayedBy(_seats[2]), S(V.Due).PlayedBy(_seats[1]) };
        var high = B(highest).Held(_seats[0]);
        C(V.Quattro).Held(_seats[0]);
        D(V.Due).Held(_seats[0]);
        C(V.Sei).Held(_seats[2]);
        var deck = new List<Card> { C(V.Due), B(V.Sette), S(V.Sette), trump };

        Card? chosen = Decide(0, table, trump, deck);

        Assert.Equal(played, _console.Any("il compagno sta prendendo la penultima mano"));
        // Compares identity, so the result must be the very object held. In the Fante case only
        // the message of the other branch is checked, not the card.
        if (played) Assert.Same(high, chosen);
        else Assert.True(_console.Any("probabilità vittoria compagno: "));
    }

    [Theory]
    [InlineData(V.Re, true)]
    [InlineData(V.Tre, false)]
    public void SecondToLastDealWithOpponentTakingAndAFaceUpCavallo(V highest, bool played)
    {
        // Three seats have no partner, and three stock cards again make this the last deal but
        // one. The Re of Spade cannot take a Coppe trick, so giving it up leaves the trick to an
        // opponent. With the Tre, a load, the message must be missing and the card is left open.
        Seat(3);
        var trump = D(V.Cavallo);
        // Seat 1 led a Re of Coppe; seat 0 plays second, seat 2 is still to play (winning estimate below 0.75).
        var table = new List<Card> { C(V.Re).PlayedBy(_seats[1]) };
        var high = S(highest).Held(_seats[0]);
        B(V.Quattro).Held(_seats[0]);
        C(V.Due).Held(_seats[0]);
        var deck = new List<Card> { B(V.Sette), S(V.Sette), trump };

        Card? chosen = Decide(0, table, trump, deck);

        Assert.Equal(played, _console.Any("provo a far prendere gli avversari per prendere la vantella sul tavolo"));
        if (played) Assert.Same(high, chosen);
    }

    [Fact]
    public void EndGameWithEveryCardSurePlaysTheFirstCard()
    {
        // Table and stock are both empty, so seat 0 leads and only the six cards of the team's two
        // hands matter. The expected card is the one held first, so the order of the Held calls is
        // part of the fixture.
        Seat(4);
        var trump = D(V.Due);
        var first = C(V.Quattro).Held(_seats[0]);
        D(V.Sei).Held(_seats[0]);
        S(V.Due).Held(_seats[0]);
        B(V.Asso).Held(_seats[2]);
        B(V.Tre).Held(_seats[2]);
        B(V.Re).Held(_seats[2]);

        Card? chosen = Decide(0, new List<Card>(), trump, new List<Card>());

        Assert.True(_console.Any("abbiamo vinto tutte le mani mancanti"));
        Assert.Same(first, chosen);
    }

    [Fact]
    public void APartnerSurelyTakingTheTrickGetsTheLoad()
    {
        Seat(4);
        var trump = D(V.Due);
        // Partner led the trump Asso, which nobody can beat.
        var table = new List<Card> { D(V.Asso).PlayedBy(_seats[2]), D(V.Quattro).PlayedBy(_seats[1]) };
        // Both cards in the hand are loads, so the identity check below also shows that the plain
        // Asso is given away and the trump Tre is kept.
        D(V.Tre).Held(_seats[0]);
        var plain = C(V.Asso).Held(_seats[0]);
        B(V.Cinque).Held(_seats[2]);
        B(V.Sei).Held(_seats[2]);

        Card? chosen = Decide(0, table, trump, new List<Card>());

        // Its winning estimate is 1, so the own load goes to it.
        Assert.Same(plain, chosen);
        Assert.True(_console.Any("posso dargli carichi?"));
    }

    [Theory]
    [InlineData(2, "^ - Trump: ")]
    [InlineData(0, "v - Trump: ")]
    public void HeaderShowsTheSeatArrow(int me, string start)
    {
        Seat(4);
        B(V.Due).Held(_seats[me]);
        // The chosen card is ignored because only the output matters. Lines are checked by
        // position, so the header must come before anything else the decision prints.
        Decide(me, new List<Card>(), D(V.Due), new List<Card> { C(V.Due) });
        Assert.StartsWith(start, _console.Lines[0]);
        Assert.EndsWith("====================", _console.Lines[0]);
        Assert.Contains("is composed by players: ", _console.Lines[1]);
    }

    [Fact]
    public void HeaderOfASeatAboveThreeHasNoArrow()
    {
        // Seat cannot produce an index above 3 for two or four players, so the seat is built here
        // and the engine is called directly: the seat number is 5 while the player list holds one
        // entry.
        var trump = D(V.Due);
        var seat = new HumanPlayer("x", "x") { Index = 5 };
        var team = new Team("Team 1", new PlayerBase[] { seat });
        seat.Team = team;
        var card = B(V.Due).Held(seat);
        AI.ChooseCard(5, seat.Hand, new List<Card>(), AI.AILevel.Hard, new List<Card>(), team, 0, 2, trump, new List<Card>(),
            new List<Card>(), new List<PlayerBase> { seat });
        Assert.StartsWith(" - Trump: " + trump, _console.Lines[0]);
    }

    [Fact]
    public void TwoSeatsTakeALoadWithAGoodPercentage()
    {
        Seat(2);
        var trump = D(V.Due);
        // Seat 1 led the Tre of Coppe; seat 0 is last to play, so any card that beats it is rated 1.
        var table = new List<Card> { C(V.Tre).PlayedBy(_seats[1]) };
        // The Due of Spade cannot win, while the Asso of Coppe and the trump Quattro both beat the
        // Tre. Expecting the Asso shows that the load is preferred to the trump, for a trick of 10
        // + 11 = 21 points.
        S(V.Due).Held(_seats[0]);
        var asso = C(V.Asso).Held(_seats[0]);
        D(V.Quattro).Held(_seats[0]);

        Card? chosen = Decide(0, table, trump, new List<Card> { B(V.Due), trump });

        Assert.Same(asso, chosen);
    }
}
