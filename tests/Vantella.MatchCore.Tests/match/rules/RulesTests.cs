/*
 * Checks the pure rules of the card game: which card takes a trick, which seat follows which, and
 * when a series is over and who won it. Cards are built by C from suit and value, and Seated
 * supplies a match whose seats own them. The trick cases come as a table from Tricks; the other
 * rules use inline cases, and no room or deck is involved.
 */
using Vantella.Core;
using Vantella.Service.Match;
using S = Vantella.Core.Enums.CardSuit;
using V = Vantella.Core.Enums.CardValue;

namespace Vantella.MatchCore.Tests.Match.Rules;

/// <summary>Who takes a trick, who plays next and when a series ends: rules over cards and seats alone.</summary>
public sealed class RulesTests
{
    /// <summary>
    /// The id packs both parts, suit * 10 + value, so suit and value can be read back from one
    /// number.
    /// </summary>
    private static Card C(S suit, V value) => new((int)suit * 10 + (int)value);

    private static SeatedMatch Seated(int seats, Enums.MatchLength length = Enums.MatchLength.Single) =>
        new(Enumerable.Range(0, seats).Select(i => (PlayerBase)new HumanPlayer("Seat " + (i + 1), (i + 1).ToString())).ToList(),
            dealerIndex: 0, Enums.MatchType.SinglePlayer, length);

    // Each case: trump suit, the cards in play order, the index of the card that takes the trick.
    public static IEnumerable<object[]> Tricks()
    {
        yield return new object[] { S.Denari, new[] { (S.Coppe, V.Asso), (S.Denari, V.Due) }, 1 };           // any trump beats a non-trump
        yield return new object[] { S.Denari, new[] { (S.Bastoni, V.Tre), (S.Coppe, V.Asso) }, 0 };          // another suit never takes
        // With trumps alone on the table the highest one takes it: Asso over Re, and the later Tre
        // changes nothing.
        yield return new object[] { S.Spade, new[] { (S.Spade, V.Re), (S.Spade, V.Asso), (S.Spade, V.Tre) }, 1 };
        // No trump was played, so the led suit decides: Re beats the Sette before it and the Due
        // after it.
        yield return new object[] { S.Spade, new[] { (S.Coppe, V.Sette), (S.Coppe, V.Re), (S.Coppe, V.Due) }, 1 };
        yield return new object[] { S.Spade, new[] { (S.Coppe, V.Tre), (S.Coppe, V.Asso) }, 1 };             // Asso beats Tre
        yield return new object[] { S.Spade, new[] { (S.Coppe, V.Re), (S.Coppe, V.Tre) }, 1 };               // Tre beats Re
        // The lowest trump, led first, holds against an Asso from each of the other suits.
        yield return new object[] { S.Spade, new[] { (S.Spade, V.Due), (S.Coppe, V.Asso), (S.Denari, V.Asso), (S.Bastoni, V.Asso) }, 0 };
        // Two trumps answer a plain lead. The Quattro outranks the Due, so the last card takes the
        // trick and the first trump does not.
        yield return new object[] { S.Spade, new[] { (S.Coppe, V.Due), (S.Denari, V.Asso), (S.Spade, V.Due), (S.Spade, V.Quattro) }, 3 };
        // An Asso of the led suit arrives after the trump and still fails to win the trick back.
        yield return new object[] { S.Bastoni, new[] { (S.Coppe, V.Fante), (S.Bastoni, V.Asso), (S.Coppe, V.Asso) }, 1 };
    }

    [Theory]
    [MemberData(nameof(Tricks))]
    public void TrickIsTakenByTheHighestTrumpOrTheHighestOfTheLedSuit(S trumpSuit, (S, V)[] played, int winnerIndex)
    {
        var match = Seated(played.Length);
        // No case plays a Sei, so the trump card never duplicates a card on the table; only its
        // suit matters here.
        Card trump = C(trumpSuit, V.Sei);
        var table = new List<Card>();
        for (int i = 0; i < played.Length; i++)
        {
            Card c = C(played[i].Item1, played[i].Item2);
            // GetHandWinner answers with a player, so the cards need owners; seat i owns the i-th
            // card, which lets one index check both results.
            c.SetOwner(match.Players[i]);
            table.Add(c);
        }
        Assert.Same(table[winnerIndex], MatchExtensionMethod.GetWinningCard(table, trump));
        Assert.Same(match.Players[winnerIndex], MatchExtensionMethod.GetHandWinner(table, trump));
    }

    [Fact]
    public void AbsentCardsAndEmptyTable()
    {
        Card trump = C(S.Coppe, V.Due);
        Card any = C(S.Spade, V.Due);
        // The card is neither a trump nor of the trump suit's rank order, so it wins only because
        // there is nothing to beat.
        Assert.True(MatchExtensionMethod.WinsAgainst(any, null, trump));
        Assert.False(MatchExtensionMethod.WinsAgainst(null, any, trump));
        Assert.Null(MatchExtensionMethod.GetWinningCard(new List<Card>(), trump));
    }

    /// <summary>
    /// Columns are seats, current, next and previous. Next is one index lower and wraps from 0 to
    /// the last seat: with four seats, 0 is followed by 3 and preceded by 1. With two seats both
    /// directions give the same player.
    /// </summary>
    [Theory]
    [InlineData(4, 0, 3, 1)]
    [InlineData(4, 1, 0, 2)]
    [InlineData(4, 3, 2, 0)]
    [InlineData(3, 0, 2, 1)]
    [InlineData(3, 2, 1, 0)]
    [InlineData(2, 0, 1, 1)]
    [InlineData(2, 1, 0, 0)]
    public void PlayRunsDownTheSeatIndex(int players, int current, int next, int previous)
    {
        var match = Seated(players);
        Assert.Same(match.Players[next], match.GetNextPlayer(match.Players[current]));
        Assert.Same(match.Players[previous], match.GetPreviousPlayer(match.Players[current]));
    }

    /// <summary>
    /// Columns are the two totals, whether the series is over, and the winning team's index, with
    /// -1 for no winner. 119 does not end it and 120 does. At 120 to 120 it is over without a
    /// winner, while at 119 to 101 team 0 is already named although play goes on.
    /// </summary>
    [Theory]
    [InlineData(110, 130, true, 1)]
    [InlineData(120, 120, true, -1)]
    [InlineData(119, 121, true, 1)]
    [InlineData(119, 101, false, 0)]
    [InlineData(119, 119, false, -1)]
    public void FirstTo120EndsAbove119(int team1, int team2, bool over, int winner)
    {
        var match = Seated(2, Enums.MatchLength.FirstTo120);
        // Keyed by team index, the same index that is used to look the winner up in match.Teams.
        var data = new Dictionary<int, int> { [0] = team1, [1] = team2 };
        Assert.Equal(over, SeriesRules.IsMatchOver(Enums.MatchType.SinglePlayer, Enums.MatchLength.FirstTo120, data));
        Team? w = match.GetMatchWinner(data);
        if (winner < 0) Assert.Null(w);
        else Assert.Same(match.Teams[winner], w);
    }

    /// <summary>
    /// The points table is empty in these cases, so the answer comes from match type and length
    /// alone: a multiplayer game ends even when its length asks for three wins.
    /// </summary>
    [Theory]
    [InlineData(Enums.MatchType.MultiPlayer, Enums.MatchLength.FirstTo3Wins, true)]
    [InlineData(Enums.MatchType.SinglePlayer, Enums.MatchLength.Single, true)]
    [InlineData(Enums.MatchType.SinglePlayer, Enums.MatchLength.NotSet, false)]
    public void OnlineAndSingleGamesAlwaysEnd(Enums.MatchType type, Enums.MatchLength length, bool over)
    {
        Assert.Equal(over, SeriesRules.IsMatchOver(type, length, new Dictionary<int, int>()));
    }
}
