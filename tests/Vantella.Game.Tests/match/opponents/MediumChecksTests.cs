/*
 * Calls the first, second and third checks of MediumAI directly, without a match; each returns a
 * card, or null when it finds nothing to play. The tests fill the hand of the shared _ai in a
 * chosen order, and cards that need a rating pass through Sure first, because the checks read the
 * rating stored on the card. The second check works instead from the words signalled by the
 * partner and the opponents.
 */
using Vantella.Core;
using Vantella.Game.Tests.Framework.Logging;
using Vantella.Service.Match;
using static Vantella.Game.Tests.Match.Opponents.Cards;
using V = Vantella.Core.Enums.CardValue;

namespace Vantella.Game.Tests.Match.Opponents;

/// <summary>The medium player's first two checks, which read only the hand, the team and the cards' stored ratings.</summary>
public sealed class MediumChecksTests : IDisposable
{
    private static readonly Card Trump = D(V.Due);
    private readonly ConsoleLines _console = new();
    private readonly MediumAI _ai = new MediumAI("1001");

    public MediumChecksTests()
    {
        // A team of one makes the points given to _ai the whole team's points.
        _ai.Team = new Team("Team 1", new PlayerBase[] { _ai });
    }

    public void Dispose()
    {
        _ai.Clean();
        _console.Dispose();
    }

    /// <summary>Rates a card as a sure win (the last player of the trick takes with any winning card).</summary>
    private static Card Sure(Card c)
    {
        // No opponent is left to play and no card is on the table, so the estimate comes out as 1.
        // The assertion compares exactly and stops a test whose fixture is not a sure win.
        c.SetCategory(Trump);
        c.SetWinningProbability(None(), NoWords(), None(), Trump, null, 0, 3, false, None(), false);
        Assert.Equal(1f, c.WinningProbability);
        return c;
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(2, true)]
    public void SureWinNeedsTheTrickToBringTheTeamPast61(int pointsOnTable, bool plays)
    {
        // The Asso is worth 11: with an empty table 50 + 11 + 0 = 61 is not enough and the result
        // is null, while 2 points on the table give 63 and the card is played.
        GiveTakenPoints(_ai, 50);
        var asso = Sure(C(V.Asso)).Held(_ai);

        Card? chosen = _ai.MediumFirstCheck(false, null, pointsOnTable, Trump);

        Assert.Equal(plays ? asso : null, chosen);
        Assert.Equal(plays, _console.Any("vinco 100% giocando questa carta"));
    }

    [Theory]
    [InlineData(true, V.Due)]
    [InlineData(false, V.Re)]
    public void SureWinChoiceDependsOnTheHandOrder(bool reFirst, V expected)
    {
        // Both cards are sure wins and 62 points on the table pass the limit with either one, so
        // only hand order decides: the card held later is returned.
        var re = Sure(B(V.Re));
        var due = Sure(D(V.Due));
        if (reFirst)
        {
            re.Held(_ai);
            due.Held(_ai);
        }
        else
        {
            due.Held(_ai);
            re.Held(_ai);
        }

        Card? chosen = _ai.MediumFirstCheck(false, null, 62, Trump);

        Assert.Equal(expected, chosen!.Value);
    }

    [Fact]
    public void ASurePartnerGetsTheHighestLoad()
    {
        var partner = new HumanPlayer("p", "p");
        // The partner's card is rated 1 and the team stays far below 61, so the choice is about
        // giving points: of 0, 3 and 10, the Tre with 10 goes.
        var winning = Sure(S(V.Re)).PlayedBy(partner);
        Sure(B(V.Quattro)).Held(_ai);
        Sure(C(V.Cavallo)).Held(_ai);
        var tre = Sure(B(V.Tre)).Held(_ai);

        Card? chosen = _ai.MediumFirstCheck(true, winning, 4, Trump);

        Assert.Same(tre, chosen);
        Assert.True(_console.Any("[AI] probabilità vittoria compagno: 1"));
        Assert.True(_console.Any("[AI] posso dargli carichi?"));
    }

    [Fact]
    public void UnratedCardsGiveNothingToThePartnerNorASureWin()
    {
        var partner = new HumanPlayer("p", "p");
        var winning = Sure(S(V.Re)).PlayedBy(partner);
        // These cards skip Sure and keep their initial rating. Even with 70 points on the table
        // and an Asso in hand, the check returns null.
        C(V.Asso).Held(_ai);
        B(V.Re).Held(_ai);

        Assert.Null(_ai.MediumFirstCheck(true, winning, 70, Trump));
    }

    [Theory]
    [InlineData("Tre", "Asso", null)]
    [InlineData("Tre", "", 1)]
    [InlineData("Asso", "Asso", 1)]
    [InlineData("Carichi", "", 2)]
    [InlineData("Carichi", "Asso", null)]
    [InlineData("Re", "", null)]
    public void SecondCheckFollowsThePartnersWord(string word, string opponentWord, int? expectedIndex)
    {
        var partner = new SignallingSeat("p", word);
        _ai.Team = new Team("Team 1", new PlayerBase[] { _ai, partner });
        // The indexes in the data follow this order: 0 is a plain low card, 1 a plain load, 2 the
        // trump Re. "Tre" or "Asso" from the partner draws the load and "Carichi" draws the trump.
        // An opponent's "Asso" cancels the answer to "Tre" and "Carichi", but not the one to
        // "Asso".
        B(V.Quattro).Held(_ai);
        C(V.Tre).Held(_ai);
        D(V.Re).Held(_ai);
        var opponents = opponentWord.Length > 0 ? new List<string> { opponentWord } : NoWords();

        Card? chosen = _ai.MediumSecondCheck(true, partner, Trump, opponents);

        Assert.Equal(expectedIndex.HasValue ? _ai.Hand[expectedIndex.Value] : null, chosen);
    }

    [Fact]
    public void SecondCheckNeedsThePartnerStillToPlayAndALoad()
    {
        var partner = new SignallingSeat("p", "Asso");
        // A trump Asso does not count as a load here, so the first call gives null. The Tre of
        // Coppe is added only afterwards, and the last call shows that this same hand does yield a
        // card, so the two nulls before it come from the partner's turn and the missing word.
        D(V.Asso).Held(_ai);
        B(V.Quattro).Held(_ai);

        Assert.Null(_ai.MediumSecondCheck(true, partner, Trump, NoWords()));
        C(V.Tre).Held(_ai);
        Assert.Null(_ai.MediumSecondCheck(false, partner, Trump, NoWords()));
        Assert.Null(_ai.MediumSecondCheck(true, new SignallingSeat("q", null), Trump, NoWords()));
        Assert.NotNull(_ai.MediumSecondCheck(true, partner, Trump, NoWords()));
    }

    [Theory]
    [InlineData(0, "si, gioco punti + alti", 1)]
    [InlineData(1, "posso caricare e prendere con p > 95%?", 1)]
    [InlineData(2, "gioco vantella + alta", 0)]
    public void ThirdCheckTakesByWhatTheTableIsWorth(int branch, string line, int expectedIndex)
    {
        var opponent = new HumanPlayer("o", "o");
        (Card winning, Card[] hand) = branch switch
        {
            // 0 points on the table: no sure load wins, so the highest points that take.
            0 => (C(V.Due), new[] { C(V.Quattro), C(V.Re), S(V.Asso) }),
            // 4 points: a load that takes with more than 95%, the most points among them.
            1 => (C(V.Re), new[] { S(V.Quattro), C(V.Asso), C(V.Tre) }),
            // 10 points and only trumps: among equal estimates the lowest trump.
            _ => (S(V.Tre), new[] { D(V.Due), D(V.Sei), D(V.Re) }),
        };
        winning.PlayedBy(opponent);
        // Sure rates without a table card, so the Asso of Spade stores 1 although it cannot beat a
        // Coppe. Expecting the Re in branch 0 shows that the check also compares each card with
        // the winning one.
        foreach (var c in hand) Sure(c).Held(_ai);

        Card? chosen = _ai.MediumThirdCheck(winning.Points, winning, Trump, false, 3, 0, false, 0, null, NoWords(), false);

        Assert.Same(hand[expectedIndex], chosen);
        Assert.True(_console.Any("[AI] " + line));
        Assert.Equal("[AI] Table value: tableValue", _console.Lines[0]);
    }
}
