/*
 * Checks how the match flow behaves off the normal path: wrong seat counts, leaving early, a busy
 * navigator, unplayable server decks, online moves and turn timers. The tests drive a FlowWorld
 * frame by frame and then read what its doubles recorded. For online games a factory double
 * supplies a two-seat match whose SendMove keeps the cards, so a test can see what would go to the
 * server. The class also counts deck events and records match leaves through static events, which
 * Dispose removes again.
 */
using Vantella.Core;
using Vantella.Game.Tests.Match.Opponents;
using Vantella.Service.Match;
using Vantella.Service.Multiplayer;
using Zentaro.Tamboro.Navigation.Core;
using Zentaro.Tamboro.Service;
using MatchModel = Vantella.Service.Match.Match;

namespace Vantella.Game.Tests.Match.Flow;

/// <summary>An online match double: the user and one remote person, and the moves the user sent.</summary>
public sealed class OnlineMatchDouble : MatchModel, IOnlineMatch
{
    public readonly List<Card> Sent = new();

    /// <summary>
    /// Seat 0 is the user and seat 1 the remote person, each in a team of one. Seat 1 is the
    /// dealer, so the user, as the next seat, is served first and leads.
    /// </summary>
    public OnlineMatchDouble(string userId)
    {
        NumberOfPlayers = 2;
        Type = Enums.MatchType.MultiPlayer;
        Length = Enums.MatchLength.Single;
        State = Enums.MatchState.Evaluate;
        LastMoveID = Const.InitialMoveID;
        Players.Add(new Player("me", userId) { Index = 0 });
        Players.Add(new HumanPlayer("other", "other-id") { Index = 1 });
        Me = Players[0];
        Dealer = Players[1];
        for (int i = 0; i < 2; i++)
        {
            var team = new Team("Team " + (i + 1), new[] { Players[i] });
            Players[i].Team = team;
            Teams.Add(team);
        }
    }

    public void SendMove(Card card) => Sent.Add(card);
    public override void UpdateBots(List<string> newBots) { }
}

public sealed class OnlineFactoryDouble : IOnlineMatchFactory
{
    /// <summary>
    /// Stays null until the service asks for an online match, which lets a test tell a failure
    /// before that point from one after it.
    /// </summary>
    public OnlineMatchDouble? Made;
    /// <summary>
    /// The arguments are ignored: the seats are fixed, and the deck order reaches the game through
    /// the service's own reading of the JSON.
    /// </summary>
    public MatchModel CreateOnlineMatch(List<JSONTeam> teams, string nextJson, List<string> bots, int playersAmount) =>
        Made = new OnlineMatchDouble("user");
}

public sealed class MatchFlowFaultTests : IDisposable
{
    private readonly FlowWorld _world = new();
    private readonly OnlineFactoryDouble _factory = new();
    private int _deckEvents;
    /// <summary>
    /// The player count is stored at the moment of the event, because the match object is cleaned
    /// afterwards and would then give a different number.
    /// </summary>
    private readonly List<(MatchModel match, bool userLeft, int players)> _left = new();

    public MatchFlowFaultTests()
    {
        Services.RegisterInstance<IOnlineMatchFactory>(_factory);
        Deck.OnDeckInitialized += CountDeck;
        MatchService.OnMatchLeft += OnLeft;
    }

    public void Dispose()
    {
        // Removed before the world is disposed, since that may leave a running match and raise the
        // event once more.
        Deck.OnDeckInitialized -= CountDeck;
        MatchService.OnMatchLeft -= OnLeft;
        _world.Dispose();
    }

    private void CountDeck(Deck d) => _deckEvents++;
    private void OnLeft(MatchModel m, bool userLeft) => _left.Add((m, userLeft, m.Players.Count));

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void AWrongSeatCountGoesHomeInsteadOfLeavingAnEmptyTable(int players)
    {
        _world.Start(players, Enums.MatchLength.Single);
        Assert.True(_world.Host.RunUntil(() => _world.Navigator.Opened.Count == 1, 5f));
        Assert.Equal(SceneConst.HOME, _world.Navigator.Opened[0].panel);
        Assert.IsType<HomeCtx>(_world.Navigator.Opened[0].context);
        Assert.Equal(0, _deckEvents);
        Assert.Null(_world.Service.CurrentMatch);
        // No match was ever current, so there is no leave to announce.
        Assert.Empty(_left);
        _world.Host.StepSeconds(1f);
        Assert.Equal(0, _world.Events.Length); // nothing of a game happened
    }

    [Fact]
    public void LeaveMatchWorksWhenNoMatchRuns()
    {
        _world.BindFrameContext();
        _world.Service.LeaveMatch(true);
        Assert.True(_world.Host.RunUntil(() => _world.Navigator.Opened.Count == 1, 5f));
        // The expected context is a new object, so this comparison relies on HomeCtx comparing by
        // value.
        Assert.Equal(new HomeCtx(true, Vantella.Service.Ads.InterstitialCase.LeaveMatch, true), _world.Navigator.Opened[0].context);
        Assert.Empty(_left);
        Assert.Equal(new[] { "Stop" }, _world.Music.Calls);
    }

    [Fact]
    public void LeavingARunningGameAnnouncesItWholeThenResetsAndGoesHome()
    {
        _world.LocalData.SetBool(Const.MUSIC_PREF, false);
        _world.Start(4, Enums.MatchLength.FirstTo3Wins);
        // Three cards on a table of four seats is the middle of the first trick, with one seat
        // still to play. That is the moment when a delayed play could outlive the match.
        Assert.True(_world.Host.RunUntil(() => _world.PlayedOnTable.Count >= 3, 30f));
        MatchModel match = _world.Service.CurrentMatch!;
        _world.Service.LeaveMatch(true);
        Assert.Same(match, _left.Single().match);
        Assert.True(_left.Single().userLeft);
        Assert.Equal(4, _left.Single().players); // raised before the match was cleaned
        Assert.Null(_world.Service.CurrentMatch);
        Assert.Empty(_world.Service.PlayedCards);
        Assert.Equal(new[] { "Stop" }, _world.Music.Calls); // MUSIC off: no Play, Stop still called
        int played = _world.PlayedOnTable.Count;
        _world.Host.StepSeconds(3f);
        Assert.Equal(played, _world.PlayedOnTable.Count); // no pending think plays after the leave
        Assert.Equal(SceneConst.HOME, _world.Navigator.Opened.Single().panel);
    }

    [Fact]
    public void EndMatchRefusedByARunningNavigationIsOpenedOnceTheNavigatorIsFree()
    {
        _world.Navigator.ReportBusy = false; // the navigator refuses without saying it is busy
        // Keeps the run to a single game, so one opened panel and one pair of analytics events can
        // be expected.
        _world.ReopenAfterPartialEnd = false;
        MatchService.OnHandFinished += MakeBusyAtTheLastTrick;
        try
        {
            // A game shares out 120 points, so a first game ends the series only if one side takes
            // all of them. The test counts on a partial end here.
            _world.Start(2, Enums.MatchLength.FirstTo120);
            Assert.True(_world.Host.RunUntil(() => _world.EndRecords.Count == 1, 600f));
            _world.Host.StepFrames(2, 1 / 60f);
        }
        finally
        {
            MatchService.OnHandFinished -= MakeBusyAtTheLastTrick;
        }
        // Three busy frames give three refused attempts, and the next one opens the panel. The
        // request is therefore repeated until it succeeds, and the panel opens just once.
        Assert.Equal(new[] { SceneConst.END_MATCH, SceneConst.END_MATCH, SceneConst.END_MATCH }, _world.Navigator.Refused);
        Assert.Equal(SceneConst.END_MATCH, _world.Navigator.Opened.Single().panel);
        Assert.Equal(new[] { "start match", "continue match" }, _world.Analytics.Sent.Select(e => e.name));
        Assert.Equal(new[] { "Play" }, _world.Music.Calls); // a partial end keeps the music
    }

    /// <summary>
    /// Runs after each trick but acts only on the last one, when both the hands and the deck are
    /// empty. Near the end of a game the deck is already empty while cards are still held, so both
    /// conditions are needed.
    /// </summary>
    private void MakeBusyAtTheLastTrick()
    {
        if (_world.Service.CurrentMatch!.Players.All(p => p.Hand.Count == 0) && _world.Service.Deck!.CardsLeft == 0)
            _world.Navigator.BusyFrames = 3;
    }

    [Fact]
    public void FinalEndRunsMusicStopMatchEndAndSeriesCleanUpWhenTheNavigatorWasBusy()
    {
        MatchService.OnHandFinished += MakeBusyAtTheLastTrick;
        try
        {
            _world.Start(2, Enums.MatchLength.Single);
            // ReportBusy keeps its default here, unlike in the test above, so the service can see
            // the busy state and wait instead of being refused.
            Assert.True(_world.Host.RunUntil(() => _world.MatchEnds == 1, 600f));
        }
        finally
        {
            MatchService.OnHandFinished -= MakeBusyAtTheLastTrick;
        }
        Assert.Empty(_world.Navigator.Refused); // it waited while the navigator said it was busy
        Assert.Equal(SceneConst.END_MATCH, _world.Navigator.Opened.Single().panel);
        Assert.Equal("Stop", _world.Music.Calls[^1]);
        Assert.Equal("end match", _world.Analytics.Sent[^1].name);
    }

    /// <summary>
    /// Writes the ids as quoted strings, with the trump under the key "vantella". Deck 3, 1 with
    /// trump 5 gives {"teams":[],"vantella":"5","deck":["3","1"]}.
    /// </summary>
    private static string Json(IEnumerable<int> deck, int trump) =>
        "{\"teams\":[],\"vantella\":\"" + trump + "\",\"deck\":[" + string.Join(",", deck.Select(i => "\"" + i + "\"")) + "]}";

    public static IEnumerable<object[]> BadDescriptions()
    {
        // The ids 39 down to 0, each once, form a valid deck; the first three rows below each
        // break one thing about the description.
        int[] ids = Enumerable.Range(0, 40).Reverse().ToArray();
        // Taking 39 of the 40 ids drops the last one, id 0.
        yield return new object[] { Json(ids.Take(39), 5) };                 // a card missing
        // Id 7 is replaced by 8, so the deck still has 40 entries but 8 appears twice and 7 is
        // absent.
        yield return new object[] { Json(ids.Select(i => i == 7 ? 8 : i), 5) }; // a card twice
        yield return new object[] { Json(ids, 41) };                         // a trump that names no card
        yield return new object[] { "not json" };
    }

    [Theory]
    [MemberData(nameof(BadDescriptions))]
    public void AnUnplayableServerDeckLeavesTheMatchWithAToast(string json)
    {
        _world.Start(2, Enums.MatchLength.Single, Enums.MatchType.MultiPlayer, json, "user", new List<string>());
        Assert.True(_world.Host.RunUntil(() => _world.Navigator.Opened.Count == 1, 5f));
        // The description is rejected before any deck is announced, so the table never starts to
        // deal.
        Assert.Equal(0, _deckEvents);
        Assert.Equal(("toast_serverconnection", 5f), _world.Toasts.Shown.Single());
        Assert.Null(_world.Service.CurrentMatch);
        // A description can fail before the factory is asked. No match exists to be left in that
        // case, so the leave event and the invite panel are checked only when one was made.
        if (_factory.Made != null)
        {
            Assert.Same(_factory.Made, _left.Single().match);
            Assert.Equal(SceneConst.INVITE_PLAYER, _world.Navigator.Opened[0].panel);
            Assert.IsType<InvitePlayerCtx>(_world.Navigator.Opened[0].context);
        }
    }

    [Fact]
    public void AnOnlineGameDealsFromTheServersOrderAndSendsOnlyRealPlays()
    {
        // 13 and 40 share no factor, so this yields every id from 0 to 39 once, in a mixed order
        // that starts 7, 20, 33, 6, 19, 32. The last id, 34, is passed as the trump.
        int[] order = Enumerable.Range(0, 40).Select(i => (i * 13 + 7) % 40).ToArray();
        // The test makes the plays itself, so the automatic user must stay out of the way.
        _world.User.Enabled = false;
        _world.Start(2, Enums.MatchLength.FirstTo3Wins, Enums.MatchType.MultiPlayer, Json(order, order[^1]), "user", new List<string>());
        OnlineMatchDouble match = _factory.Made!;
        Assert.Equal(order, _world.Service.Deck!.Cards.Select(c => c.ID));
        Assert.Same(_world.Service.Deck.Cards[^1], _world.Service.Deck.Trump);

        var user = (Player)match.Players[0];
        // A log ending in T means that the deal is over and a turn has begun with no card played
        // yet.
        Assert.True(_world.Host.RunUntil(() => _world.Events.ToString().EndsWith("T"), 10f));
        Assert.Same(user, _world.Service.CurrentMatch!.Players[match.CurrentTurn]); // the dealer's next seat leads
        // Cards are dealt one at a time in turn, so the user gets positions 0, 2 and 4 of the
        // first six: ids 7, 33 and 19. Sets are compared because the order within the hand does
        // not matter.
        Assert.Equal(order.Take(6).Where((_, i) => i % 2 == 0).ToHashSet(), user.Hand.Select(c => c.ID).ToHashSet());

        Card notHeld = match.Players[1].Hand[0];
        // A card from the other seat's hand is refused and nothing is sent.
        user.PlayCard(notHeld);
        Assert.Empty(match.Sent);
        Card held = user.Hand[1];
        user.PlayCard(held);
        user.PlayCard(user.Hand[0]); // a second play in the same turn is refused
        Assert.Equal(new[] { held }, match.Sent);
        // One of the three dealt cards is gone, which shows that the refused plays took nothing
        // from the hand.
        Assert.Equal(2, user.Hand.Count);
        _world.Host.StepFrames(2, 1 / 60f); // let the flow take the played card

        // the remote person's turn timer only tells the user the game waits for the server
        match.Players[1].OnTimerEnded();
        Assert.Equal(("toast_waitingforplayer", 5f), _world.Toasts.Shown.Single());
        // The hand is still full: the local timer does not play for the remote person.
        Assert.Equal(3, match.Players[1].Hand.Count);
    }

    [Fact]
    public void TheUsersTimerPlaysARandomHeldCardAndSendsIt()
    {
        int[] order = Enumerable.Range(0, 40).ToArray();
        // With the automatic user off, a card can leave the hand only through the timer.
        _world.User.Enabled = false;
        _world.Start(2, Enums.MatchLength.Single, Enums.MatchType.MultiPlayer, Json(order, 39), "user", new List<string>());
        OnlineMatchDouble match = _factory.Made!;
        var user = (Player)match.Players[0];
        Assert.True(_world.Host.RunUntil(() => _world.Events.ToString().EndsWith("T"), 10f));
        user.OnTimerEnded();
        Card sent = match.Sent.Single();
        Assert.DoesNotContain(sent, user.Hand);
        Assert.Equal(2, user.Hand.Count);
        _world.Host.StepFrames(2, 1 / 60f);
    }

    [Fact]
    public void TheMatchPanelStartsTheGameBeforeItsEnterListenersRun()
    {
        var panel = new Vantella.Platform.Engine.GameObject("Match").AddComponent<MatchTablePanel>();
        // Remains -1 if the listener never runs or finds no deck, so 40 proves that the deck was
        // ready before the listener ran and no card had yet been dealt.
        int cardsSeen = -1;
        panel.OnEnter += ctx => cardsSeen = _world.Service.Deck?.CardsLeft ?? -1;
        _world.BindFrameContext();
        Task entered = panel.Enter(new StartMatchCtx(Enums.MatchType.SinglePlayer, Enums.MatchLength.Single, 4), new NavigationArgs());
        _world.Host.Run(entered, 5f);
        Assert.Equal(40, cardsSeen);
        Assert.Equal(1, _deckEvents);
        Assert.NotNull(_world.Service.CurrentMatch);
    }

    /// <summary>
    /// Deriving from the controller lets the test raise the emoticon selection without any real
    /// panel.
    /// </summary>
    private sealed class EmoticonPanel : Vantella.Core.UI.EmoticonController
    {
        public static void Send(string emoticon) => RaiseEmoticonSelected(emoticon);
    }

    [Theory]
    [InlineData(4, true, true)]
    [InlineData(4, false, false)]
    [InlineData(3, true, false)]
    public void SignalWordsNeedFourSeatsAndTheEmoticonAchievement(int players, bool achieved, bool allowed)
    {
        _world.UserData.EmoticonCompleted = achieved;
        _world.Start(players, Enums.MatchLength.Single);
        Assert.Equal(allowed, _world.Service.EmoticonAllowed);
        Assert.True(_world.Host.RunUntil(() => _world.Events.ToString().Contains('T'), 10f));
        // The players' emoticon words are checked once the first turn has begun, and must follow
        // the same rule as EmoticonAllowed.
        Assert.Equal(allowed, _world.Service.CurrentMatch!.Players.All(p => p.Emoticon != null));
        EmoticonPanel.Send("Asso");
        Assert.True(_world.Service.EmoticonAllowed); // the user's emoticon switches them on for the rest of the game
    }
}
