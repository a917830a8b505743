/*
 * Checks the end-of-match panel: titles, scores, cups, card rows, layout, and what its buttons do.
 * A test starts a match on the table world, hands the sides a chosen number of points, builds a
 * context around the match and enters the panel with it, then reads the filler's widgets. Button
 * presses are judged by the navigator's list of opened panels and by a trace that the context's
 * two reset callbacks write to. The match must have its points before the panel is entered.
 */
using Vantella.Core;
using Vantella.Core.UI;
using Vantella.Game.Tests.Framework.Navigation;
using Vantella.Game.Tests.Match.Flow;
using Vantella.Game.Tests.Match.Table;
using Vantella.Game.Tests.PlayerData.Social;
using Vantella.Game.Tests.Scenes;
using Vantella.Platform.Engine;
using Vantella.Platform.UI;
using Vantella.Scenes;
using Vantella.Service.Ads;
using Vantella.Service.Match;
using Zentaro.Tamboro.Navigation.Core;
using Zentaro.Tamboro.Service;

namespace Vantella.Game.Tests.Screens.Panels;

/// <summary>Sets the sides' taken cards of a match so that each side has exactly the given points.</summary>
public static class TakenCards
{
    /// <summary>
    /// Needs one number of points per team, in team order. Only the first player of each team is
    /// cleared and given cards, so it is meant for a match where no teammate has taken any yet.
    /// </summary>
    public static void Give(Vantella.Service.Match.Match match, params int[] points)
    {
        // cards are given from one pool, the highest first (10s, 3s, 2s ...), so each side reaches its points exactly
        var pool = Enumerable.Range(0, 40).Select(id => new Card(id)).Where(c => c.Points > 0).OrderByDescending(c => c.Points).ToList();
        for (var t = 0; t < match.Teams.Count; t++)
        {
            var player = match.Teams[t].Players[0];
            player.Taken.Clear();
            var left = points[t];
            // Loops over a copy because cards are removed from the pool on the way. The removal
            // keeps a card from going to two sides.
            foreach (var card in pool.ToList())
            {
                // A card too big for the remainder is passed over and smaller ones are still
                // tried. Once the remainder is 0 nothing fits, since the pool holds only cards
                // worth points; a side given 0 therefore ends with no cards at all.
                if (card.Points > left) continue;
                player.Taken.Add(card);
                pool.Remove(card);
                left -= card.Points;
            }
        }
    }
}

/// <summary>The real "EndMatch" scene over the real table, with the navigator, ads and localization doubles
/// of the table world (the localization gives every key back as its text).</summary>
public sealed class EndMatchTests : IDisposable
{
    private readonly TableWorld _w = new();
    private readonly EndMatchUIFiller _filler;
    /// <summary>
    /// Filled by the context's reset callbacks in the order they are called. They only note the
    /// call, so the match itself is not reset.
    /// </summary>
    private readonly List<string> _trace = new();

    public EndMatchTests()
    {
        EndMatchScene.Register();
        _w.Host.Run(SceneManager.LoadSceneAsync(SceneConst.END_MATCH, LoadSceneMode.Additive).AsTask());
        _filler = GameObject.Find("EndMatchRoot")!.GetComponent<EndMatchUIFiller>()!;
    }

    public void Dispose() => _w.Dispose();

    /// <summary>A started match whose teams took the given points (as 10s, 3s, 2s ... from one suit each).</summary>
    private Vantella.Service.Match.Match Match(int players, Enums.MatchLength length, params int[] points)
    {
        _w.Start(players, length);
        var match = _w.Service.CurrentMatch!;
        TakenCards.Give(match, points);
        // Taking the highest cards first does not guarantee an exact sum for every number. A
        // choice of points that cannot be reached stops here rather than showing up as a wrong
        // score on the panel.
        for (var t = 0; t < match.Teams.Count; t++) Assert.Equal(points[t], match.Teams[t].Points);
        return match;
    }

    /// <summary>
    /// The result, the winners and the series data are taken as given, not worked out from the
    /// points, so a test has to pass values that fit what it checks. The user's team is team 0, and
    /// the match type decides which screen leaving leads to.
    /// </summary>
    private EndMatchCtx Ctx(Vantella.Service.Match.Match match, bool over, Enums.MatchResult result, Team? winners,
        Dictionary<int, int>? series = null, Enums.MatchType type = Enums.MatchType.SinglePlayer) => new()
    {
        MatchLength = match.Length,
        MyTeam = match.Teams[0],
        Teams = match.Teams,
        MultiMatchData = series ?? new Dictionary<int, int>(),
        StartMatchCtx = new StartMatchCtx(type, match.Length, match.NumberOfPlayers),
        Result = result,
        NumberOfPlayers = match.NumberOfPlayers,
        IsMatchOver = over,
        LeaveScene = type == Enums.MatchType.MultiPlayer ? SceneConst.INVITE_PLAYER : SceneConst.HOME,
        Winners = winners,
        ResetMatchCall = () => _trace.Add("reset match"),
        ResetMultiMatchData = () => _trace.Add("reset series"),
    };

    private void Enter(EndMatchCtx ctx)
    {
        // entered as the navigator enters it: the enter event, then the transition that shows the content
        var panel = GameObject.Find(SceneConst.END_MATCH)!.GetComponent<Panel>()!;
        _w.Host.Run(panel.Enter(ctx, new NavigationArgs()));
        // Long enough for the entry animations to finish, so the tests read final scores and
        // positions instead of values on the way.
        _w.Host.StepSeconds(2.5f);
    }

    private static string Score(EndMatchScoreUI block) => block.scoreValue!.text;
    private string ButtonText => _filler.continueRematchButton!.GetComponentInChildren<Text>(true)!.text;

    [Fact]
    public void AWonSingleGameOfTwoCountsUpBothSidesAndOffersTheRematch()
    {
        var match = Match(2, Enums.MatchLength.Single, 71, 49);
        Enter(Ctx(match, true, Enums.MatchResult.Win, match.Teams[0]));

        Assert.Equal("endmatch_title_won", _filler.title!.text);
        var blocks = _filler.scoreBlocks2or4PlayersMatch;
        Assert.Equal(new[] { "endmatch_me", "endmatch_him" }, blocks.Select(b => b.scoreName!.text));
        Assert.Equal(new[] { "71", "49" }, blocks.Select(Score));
        // Compared with the block's own materials, so the test holds whatever the colours are.
        Assert.Equal(blocks[0].wonTextMaterial, blocks[0].scoreValue!.color);
        Assert.Equal(blocks[1].loseTextMaterial, blocks[1].scoreValue!.color);
        Assert.True(_filler.scoreSection2or4PlayersMatch!.activeSelf);
        Assert.Equal(ShellArt.WinCup, _filler.cup!.sprite);
        Assert.Equal(1f, _filler.cup.transform.localScale.X, 3);
        Assert.Equal(0f, _filler.leftStar!.localEulerAngles.Z, 1);
        // The label is a localization key given back as text. This key stands for a finished
        // match; between the games of a series it is "continua".
        Assert.Equal("rivincita", ButtonText);
        Assert.Equal(_filler.titleInPos!.localPosition, _filler.title.transform.localPosition);

        // the big cards the user's side took are shown in their row, each inside it
        var row = (RectTransform)_filler.bigPoints!.transform;
        Assert.Equal(match.Teams[0].GetTeamBigPoints().Count, row.childCount);
        var rowCorners = new System.Numerics.Vector3[4];
        row.GetWorldCorners(rowCorners);
        for (var i = 0; i < row.childCount; i++)
        {
            var corners = new System.Numerics.Vector3[4];
            ((RectTransform)row.GetChild(i)).GetWorldCorners(corners);
            // Corner 0 carries the lower edge and corner 2 the upper one. One unit of slack
            // absorbs rounding, and only the height is checked.
            Assert.True(corners[0].Y >= rowCorners[0].Y - 1 && corners[2].Y <= rowCorners[2].Y + 1, $"card {corners[0].Y}..{corners[2].Y} outside row {rowCorners[0].Y}..{rowCorners[2].Y}");
        }
    }

    [Fact]
    public void ADrawShowsTheDrawTitleAndBothScoresLost()
    {
        var match = Match(2, Enums.MatchLength.Single, 60, 60);
        Enter(Ctx(match, true, Enums.MatchResult.Draw, null));
        Assert.Equal("endmatch_title_draw", _filler.title!.text);
        // There is no winning team in a draw, so neither side gets the won colour.
        Assert.All(_filler.scoreBlocks2or4PlayersMatch, b => Assert.Equal(b.loseTextMaterial, b.scoreValue!.color));
        Assert.Equal(ShellArt.LoseCup, _filler.cup!.sprite);
        Assert.False(_filler.leftStar!.gameObject.activeSelf);
    }

    [Fact]
    public void ThreeSeatsUseTheirOwnCentredAreaWithTheSeatsNamesAndWithoutACup()
    {
        var match = Match(3, Enums.MatchLength.Single, 50, 40, 30);
        // The panel follows the context, not the points: the user has the most here, 50, yet the
        // lost title is expected because Loss is passed.
        Enter(Ctx(match, true, Enums.MatchResult.Loss, match.Teams[1]));
        Assert.True(_filler.scoreSection3PlayersMatch!.activeSelf);
        Assert.Equal(new[] { "50", "40", "30" }, _filler.scoreBlocks3PlayersMatch.Select(Score));
        // each block says whose it is: the user, the player on the right (seat 1), the one across (seat 2)
        Assert.Equal(new[] { "endmatch_me", "endmatch_right", "endmatch_across" }, _filler.scoreBlocks3PlayersMatch.Select(b => b.scoreName!.text));
        Assert.All(_filler.scoreBlocks3PlayersMatch, b => Assert.Equal("endmatch_caption_points", b.scoreCaption!.text));
        // The cup is hidden by a scale of zero, so its active flag would not tell.
        Assert.Equal(0f, _filler.cup!.transform.localScale.X);
        Assert.Equal("endmatch_title_lost", _filler.title!.text);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void TheScoreBlocksSitSymmetricInTheBoxWithEqualMargins(int players)
    {
        // Four seats play as two teams, so they need two numbers and use the same blocks as a game
        // of two. Only three seats have three sides.
        var match = Match(players, Enums.MatchLength.Single, players == 3 ? new[] { 50, 40, 30 } : new[] { 70, 50 });
        Enter(Ctx(match, true, Enums.MatchResult.Win, match.Teams[0]));
        var box = Corners(_filler.title!.transform.parent!);
        var blocks = (players == 3 ? _filler.scoreBlocks3PlayersMatch : _filler.scoreBlocks2or4PlayersMatch).Select(b => Corners(b.transform)).ToList();
        var left = blocks[0][0].X - box[0].X;
        var right = box[2].X - blocks[^1][2].X;
        Assert.True(left > 20, $"the first block is {left} from the box's edge");
        Assert.Equal(left, right, 1);
        var middle = (box[0].X + box[2].X) / 2f;
        // Equal margins fix just the outer blocks; the average also catches a middle block out of
        // place. In a box from 0 to 600, centres at 110, 320 and 490 have equal margins but
        // average 306.7 instead of 300.
        Assert.Equal(middle, blocks.Average(b => (b[0].X + b[2].X) / 2f), 1);
        // the blocks do not touch each other, and every text of a block stays inside it
        for (var i = 1; i < blocks.Count; i++) Assert.True(blocks[i][0].X > blocks[i - 1][2].X + 10);
        foreach (var block in players == 3 ? _filler.scoreBlocks3PlayersMatch : _filler.scoreBlocks2or4PlayersMatch)
        {
            var outer = Corners(block.transform);
            foreach (var text in block.GetComponentsInChildren<Text>(false))
            {
                var inner = Corners(text.transform);
                Assert.True(inner[0].X >= outer[0].X && inner[2].X <= outer[2].X && inner[0].Y >= outer[0].Y && inner[2].Y <= outer[2].Y,
                    text.gameObject.name + " leaves its block");
            }
        }
    }

    [Fact]
    public void ARowWithNoCardSaysSoAndARowWithCardsDoesNot()
    {
        // A side with 0 points is given no cards, which empties the trumps row as well as the row
        // of big cards.
        var match = Match(3, Enums.MatchLength.Single, 0, 80, 40);
        Enter(Ctx(match, true, Enums.MatchResult.Loss, match.Teams[1]));
        var none = _filler.bigPoints!.emptyNote!;
        Assert.Equal(0, _filler.bigPoints.transform.childCount);
        Assert.True(none.activeInHierarchy);
        Assert.Equal("endmatch_none", none.GetComponent<Text>()!.text);
        Assert.True(_filler.trumps!.emptyNote!.activeInHierarchy);

        // The same panel is entered a second time, so the note shown before has to be switched off
        // again, not merely left off.
        var taken = Match(2, Enums.MatchLength.Single, 71, 49);
        Enter(Ctx(taken, true, Enums.MatchResult.Win, taken.Teams[0]));
        Assert.True(_filler.bigPoints.transform.childCount > 0);
        Assert.False(none.activeInHierarchy);
    }

    [Fact]
    public void BetweenGamesOfAFirstTo120SeriesTheTotalsShowAndContinueOpensTheNextGame()
    {
        var match = Match(2, Enums.MatchLength.FirstTo120, 70, 50);
        // The series data is keyed by team and already includes this game: team 1 brought 45 and
        // took 50, which makes 95. Nobody has reached 120, so the match is not over and the
        // neutral title is expected even though the result says Loss.
        var ctx = Ctx(match, false, Enums.MatchResult.Loss, null, new Dictionary<int, int> { [0] = 70, [1] = 95 });
        Enter(ctx);
        Assert.Equal("endmatch_title_default", _filler.title!.text);
        var blocks = _filler.scoreBlocks2or4PlayersMatch;
        Assert.Equal(new[] { "70", "50" }, blocks.Select(b => b.partialScoreValue!.text));
        Assert.Equal(new[] { "70", "95" }, blocks.Select(Score));
        // each number says what it counts: the series total over this game's points
        Assert.All(blocks, b => Assert.Equal(("endmatch_caption_total", "endmatch_caption_game"), (b.scoreCaption!.text, b.partialCaption!.text)));
        Assert.All(blocks, b => Assert.True(b.partialCaption!.gameObject.activeInHierarchy && b.scoreCaption!.gameObject.activeInHierarchy));
        Assert.All(blocks, b => Assert.Equal(b.defaultTextMaterial, b.scoreValue!.color));
        Assert.Equal("continua", ButtonText);

        // the continue action resets the game before the interstitial, then reopens "Match" with the same start
        WidgetClicks.Click(_w.Host, _filler.continueRematchButton!);
        // The first click disables the button, and the second one must do nothing: the trace and
        // the list of opened panels each hold one entry. The series is not reset, as it goes on.
        Assert.False(_filler.continueRematchButton!.interactable);
        WidgetClicks.Click(_w.Host, _filler.continueRematchButton);
        _w.Host.StepFrames(3);
        Assert.Equal(new[] { "reset match" }, _trace);
        var (panel, context) = Assert.Single(_w.Navigator.Opened);
        Assert.Equal(SceneConst.MATCH, panel);
        Assert.Equal(ctx.StartMatchCtx, context);
    }

    [Fact]
    public void AFirstToThreeSeriesShowsTheGamesWon()
    {
        var match = Match(2, Enums.MatchLength.FirstTo3Wins, 80, 40);
        // In this kind of series the data counts games won, not points. With 2 and 1 nobody has
        // three wins yet, so the series is still open.
        Enter(Ctx(match, false, Enums.MatchResult.Win, null, new Dictionary<int, int> { [0] = 2, [1] = 1 }));
        var blocks = _filler.scoreBlocks2or4PlayersMatch;
        Assert.Equal(new[] { 2, 1 }, blocks.Select(b => b.winCups.Count(c => c.activeSelf)));
        Assert.Equal(new[] { "80", "40" }, blocks.Select(Score));
        // the cups shown stand in the middle of their block
        foreach (var block in blocks)
        {
            // Only the lit cups count. Their middle lies halfway between the leftmost and the
            // rightmost edge, so cups laid out for the full number but partly hidden would stand
            // off centre.
            var shown = block.winCups.Where(c => c.activeSelf).Select(c => Corners(c.transform)).ToList();
            var outer = Corners(block.transform);
            Assert.Equal((outer[0].X + outer[2].X) / 2f, (shown.Min(c => c[0].X) + shown.Max(c => c[2].X)) / 2f, 1);
        }
        // this game's points over the games won, each named
        Assert.All(blocks, b => Assert.Equal(("endmatch_caption_game", "endmatch_caption_wins"), (b.scoreCaption!.text, b.partialCaption!.text)));
        Assert.All(blocks, b => Assert.True(b.partialCaption!.gameObject.activeInHierarchy));
    }

    [Theory]
    [InlineData(Enums.MatchType.SinglePlayer, SceneConst.HOME, typeof(HomeCtx))]
    [InlineData(Enums.MatchType.MultiPlayer, SceneConst.INVITE_PLAYER, typeof(InvitePlayerCtx))]
    public void LeavingOpensTheScreenTheContextNames(Enums.MatchType type, string leaveTo, Type contextType)
    {
        var match = Match(2, Enums.MatchLength.Single, 61, 59);
        Enter(Ctx(match, true, Enums.MatchResult.Win, match.Teams[0], type: type));
        WidgetClicks.Click(_w.Host, _filler.exitButton!);
        // The second click checks that leaving happens once: a repeat would add entries to the
        // trace or open a second panel.
        WidgetClicks.Click(_w.Host, _filler.exitButton!);
        _w.Host.StepFrames(3);
        // Leaving drops the series as well as the game, unlike continuing or a rematch, which
        // reset only the match.
        Assert.Equal(new[] { "reset match", "reset series" }, _trace);
        var (panel, context) = Assert.Single(_w.Navigator.Opened);
        Assert.Equal(leaveTo, panel);
        Assert.IsType(contextType, context);
        Assert.Equal(contextType == typeof(HomeCtx) ? new HomeCtx(true, InterstitialCase.LeaveMatch, true) : new InvitePlayerCtx(true, InterstitialCase.LeaveMatch, true), context);
    }

    [Theory]
    [InlineData(Enums.MatchType.MultiPlayer, 1)]
    [InlineData(Enums.MatchType.SinglePlayer, 0)]
    public void LeavingAFinishedOnlineMatchLeavesItsRoom(Enums.MatchType type, int leaves)
    {
        var client = new Vantella.Game.Tests.PlayerData.Social.ReconnectDouble();
        // Registered before the match starts and the panel is entered, so that whichever of them
        // looks the service up gets this one, whose count of room leaves is checked below.
        Services.RegisterInstance<Vantella.Service.Multiplayer.IAppWarpService>(client);
        var match = Match(2, Enums.MatchLength.Single, 61, 59);
        Enter(Ctx(match, true, Enums.MatchResult.Win, match.Teams[0], type: type));
        WidgetClicks.Click(_w.Host, _filler.exitButton!);
        _w.Host.StepFrames(3);
        Assert.Equal(leaves, client.RoomLeaves);
    }

    [Fact]
    public void ARematchAsksForTheInterstitialBeforeItResetsTheMatch()
    {
        var match = Match(2, Enums.MatchLength.Single, 61, 59);
        var ads = (Vantella.Game.Tests.Match.Flow.AdsDouble)Services.Get<IAdsService>();
        // Cleared after the match has started, so that only the calls made from the panel are
        // compared.
        ads.Calls.Clear();
        Enter(Ctx(match, true, Enums.MatchResult.Win, match.Teams[0]));
        WidgetClicks.Click(_w.Host, _filler.continueRematchButton!);
        _w.Host.StepFrames(3);
        Assert.Equal(new[] { "interstitial Rematch False" }, ads.Calls);
        Assert.Equal(new[] { "reset match" }, _trace);
        Assert.Equal(SceneConst.MATCH, Assert.Single(_w.Navigator.Opened).panel);
    }
    [Fact]
    public void AReusedPanelShowsOnlyTheScoreAreaOfItsSeatCount()
    {
        var two = Match(2, Enums.MatchLength.Single, 71, 49);
        Enter(Ctx(two, true, Enums.MatchResult.Win, two.Teams[0]));
        // Goes from two seats to three and back on one panel, so each score area is checked both
        // when it must appear and when it must be switched off after use.
        var three = Match(3, Enums.MatchLength.Single, 50, 40, 30);
        Enter(Ctx(three, true, Enums.MatchResult.Loss, three.Teams[1]));
        Assert.True(_filler.scoreSection3PlayersMatch!.activeSelf);
        Assert.False(_filler.scoreSection2or4PlayersMatch!.activeSelf);
        var again = Match(2, Enums.MatchLength.FirstTo120, 70, 50);
        Enter(Ctx(again, false, Enums.MatchResult.Loss, null, new Dictionary<int, int> { [0] = 70, [1] = 50 }));
        Assert.True(_filler.scoreSection2or4PlayersMatch.activeSelf);
        Assert.False(_filler.scoreSection3PlayersMatch.activeSelf);
    }

    [Fact]
    public void AnAchievementUnlockedAtTheEndShowsAboveTheResultNotOverIt()
    {
        var achievements = Vantella.Service.UserData.AchievementsPopupBuilder.Build(new GameObject("AchievementsOverEnd").transform);
        var unlocked = achievements.InitAchievements()[0];
        var match = Match(2, Enums.MatchLength.Single, 71, 49);
        var panel = GameObject.Find(SceneConst.END_MATCH)!.GetComponent<Panel>()!;
        // Enters the panel directly instead of through the helper, which would step 2.5 seconds;
        // the achievement has to appear while the result is still coming in.
        _w.Host.Run(panel.Enter(Ctx(match, true, Enums.MatchResult.Win, match.Teams[0]), new NavigationArgs()));
        achievements.DisplayUnlockedAchievement(unlocked);
        // the title starts at its place before the entry, the highest the result ever reaches
        var titleTop = Corners(_filler.title!.transform)[1].Y;
        _w.Host.StepSeconds(1.6f);
        Assert.True(achievements.popup!.activeInHierarchy);
        // Confirms that the popup has arrived at its resting place, since comparing edges while it
        // still moves would prove nothing.
        Assert.Equal(achievements.inPosition!.position.Y, achievements.popup.transform.position.Y, 1);

        var popupBottom = Corners(achievements.popup.transform)[0].Y;
        var box = _filler.title.transform.parent!;
        Assert.True(popupBottom >= Corners(box)[1].Y, $"the popup (from {popupBottom}) covers the box (up to {Corners(box)[1].Y})");
        Assert.True(popupBottom >= titleTop, $"the popup (from {popupBottom}) covers the title (up to {titleTop})");
        // A text can reach beyond the box that holds it, so each visible one is compared on its
        // own.
        foreach (var text in box.GetComponentsInChildren<Text>(false))
            Assert.True(popupBottom >= Corners(text.transform)[1].Y, text.gameObject.name + " is under the popup");
    }

    /// <summary>
    /// The tests rely on the order of the corners: 0 is the lower left, 1 the upper left and 2 the
    /// upper right, in world units. The transform must be a RectTransform, or the cast throws.
    /// </summary>
    private static System.Numerics.Vector3[] Corners(Transform t)
    {
        var corners = new System.Numerics.Vector3[4];
        ((RectTransform)t).GetWorldCorners(corners);
        return corners;
    }
}
