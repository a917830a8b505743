/*
 * Builds a complete match environment for the flow tests: the real match service from the fixture,
 * with doubles registered for the services around it. Static match events are turned into letters
 * in Events, while end panel contexts and played cards are kept in lists for later assertions.
 * Start enters the match, UserDouble answers the user's turns, and OnPanelOpened either marks the
 * final end or schedules the next game of the series. Dispose must run after each test, since the
 * subscriptions and the bot factory are static.
 */
using Vantella.Core;
using Vantella.Game.Tests.Framework.Navigation;
using Vantella.Game.Tests.Integrations.Analytics;
using Vantella.Game.Tests.Match.Model;
using Vantella.Platform.Engine;
using Vantella.Screens.UIServices;
using Vantella.Service.Ads;
using Vantella.Service.Match;
using Zentaro.Analytics;
using Zentaro.Tamboro.Navigation.Core;
using Zentaro.Tamboro.Service;

namespace Vantella.Game.Tests.Match.Flow;

/// <summary>Plays the user's turns: a random held card on the frame after the turn started.</summary>
public sealed class UserDouble : Component
{
    /// <summary>
    /// The seat whose turn is waiting. It stays set while Enabled is false, so switching Enabled
    /// back on plays the saved turn at the next update.
    /// </summary>
    public PlayerBase? Pending;
    public bool Enabled = true;
    /// <summary>
    /// One-shot work for the next update; it runs even when Enabled is false.
    /// </summary>
    public Action? Later;
    protected override void Update()
    {
        if (Later != null)
        {
            Action later = Later;
            // Cleared before the call, so that work scheduled from inside the callback is kept for
            // the following update.
            Later = null;
            later();
        }
        if (!Enabled || Pending == null) return;
        PlayerBase seat = Pending;
        // Cleared before playing, so one turn start leads to one play, and a turn that starts
        // during PlayCard is not overwritten.
        Pending = null;
        seat.PlayCard(seat.Hand[GameRandom.Range(0, seat.Hand.Count)]);
    }
}

/// <summary>
/// The match service with test doubles for the table, the navigator, the end panel, music, ads, toasts and
/// analytics, and a log of the match events as one letter each.
/// </summary>
public sealed class FlowWorld : MatchFixture
{
    public readonly NavigatorDouble Navigator = new();
    public readonly MusicDouble Music = new();
    public readonly AdsDouble Ads = new();
    public readonly ToastDouble Toasts = new();
    public readonly AnalyticsDouble Analytics = new();
    public readonly TableDouble Table;
    public readonly UserDouble User;
    public readonly List<EndMatchCtx> EndRecords = new();
    /// <summary>
    /// Copies of the series totals taken as each end panel opens, in step with EndRecords by index.
    /// </summary>
    public readonly List<Dictionary<int, int>> SeriesAtEnd = new();
    public readonly List<int> TeamsAtEnd = new();
    public readonly System.Text.StringBuilder Events = new();
    public readonly List<Card> PlayedOnTable = new();
    public int MatchEnds;
    public bool FinalEndSeen;
    public bool ReopenAfterPartialEnd = true;

    public FlowWorld()
    {
        Services.RegisterInstance<INavigator>(Navigator);
        Services.RegisterInstance<IMusicService>(Music);
        Services.RegisterInstance<IAdsService>(Ads);
        Services.RegisterInstance<IToastService>(Toasts);
        Services.RegisterInstance<IAnalyticsSender>(Analytics);
        Table = new GameObject("Table").AddComponent<TableDouble>();
        // Attached before the log handlers below, so for a shared event the match is already in
        // Animate when its letter is written.
        Table.Attach(Service);
        User = new GameObject("User").AddComponent<UserDouble>();
        // The level is ignored: every bot is an EasyAI built from its seat number, such as "1002"
        // for seat 2.
        OfflineMatch.BotFactory = (seat, level) => new EasyAI((1000 + seat).ToString());
        Navigator.AfterOpen = OnPanelOpened;

        Deck.OnDeckInitialized += OnDeck;
        MatchService.OnMatchStart += OnStart;
        MatchService.OnTurnStarted += OnTurn;
        PlayerBase.OnCardPlayed += OnCard;
        MatchService.OnHandFinished += OnHand;
        MatchService.OnGotLastTrump += OnLastTrump;
        MatchService.OnLookAtTeamCards += OnTeamCards;
        MatchService.OnMatchEnd += OnEnd;
    }

    private void OnDeck(Deck d) => Events.Append('D');
    private void OnStart(Vantella.Service.Match.Match m) => Events.Append('S');
    private void OnHand() => Events.Append('H');
    private void OnLastTrump() => Events.Append('L');
    private void OnTeamCards() => Events.Append('K');

    private void OnEnd(Vantella.Service.Match.Match m)
    {
        Events.Append('E');
        MatchEnds++;
    }

    private void OnTurn(PlayerBase seat)
    {
        Events.Append('T');
        // Bots play by themselves; only the user's seat is handed to UserDouble.
        if (seat.Type == Enums.PlayerType.Me) User.Pending = seat;
    }

    private void OnCard(Card c, bool last, Enums.CardMovement mv)
    {
        Events.Append(mv switch
        {
            Enums.CardMovement.FromDeck => 'F',
            Enums.CardMovement.Refill => 'R',
            Enums.CardMovement.OnTable => 'P',
            Enums.CardMovement.CollectingWin => 'C',
            _ => '?',
        });
        if (mv == Enums.CardMovement.OnTable) PlayedOnTable.Add(c);
    }

    // The end panel: keeps the record; for a series that goes on it resets and reopens "Match".
    private void OnPanelOpened(string panel, IPanelContext? context)
    {
        if (panel != SceneConst.END_MATCH || context is not EndMatchCtx end) return;
        EndRecords.Add(end);
        // Copied because the service empties the same dictionary once the final panel has opened.
        SeriesAtEnd.Add(new Dictionary<int, int>(end.MultiMatchData));
        TeamsAtEnd.Add(end.Teams.Count); // the game's own list, emptied when the game is reset
        // An exclamation mark closes the log of a final game, a bar that of a game after which the
        // series continues.
        Events.Append(end.IsMatchOver ? '!' : '|');
        if (end.IsMatchOver)
        {
            FinalEndSeen = true;
            return;
        }
        if (!ReopenAfterPartialEnd) return;
        // Deferred to UserDouble's next update, so the new game does not start inside the
        // navigator's open callback. The finished game is reset first, then the service is entered
        // with the context that the panel was given.
        User.Later = () =>
        {
            end.ResetMatchCall();
            Service.OnEnter(end.StartMatchCtx);
        };
    }

    public void Start(int players, Enums.MatchLength length, Enums.MatchType type = Enums.MatchType.SinglePlayer, string? json = null,
        string? next = null, List<string>? bots = null)
    {
        // Comes before OnEnter; tests that enter or leave without Start make this call themselves.
        BindFrameContext();
        Service.OnEnter(new StartMatchCtx(type, length, players, json, next, bots));
    }

    public override void Dispose()
    {
        Deck.OnDeckInitialized -= OnDeck;
        MatchService.OnMatchStart -= OnStart;
        MatchService.OnTurnStarted -= OnTurn;
        PlayerBase.OnCardPlayed -= OnCard;
        MatchService.OnHandFinished -= OnHand;
        MatchService.OnGotLastTrump -= OnLastTrump;
        MatchService.OnLookAtTeamCards -= OnTeamCards;
        MatchService.OnMatchEnd -= OnEnd;
        Table.Detach();
        OfflineMatch.BotFactory = null;
        // A test may stop in the middle of a game. The log handlers are already removed here, so
        // this leave adds nothing to the records, and the base is disposed last because Service is
        // still needed.
        if (Service.CurrentMatch != null) Service.LeaveMatch(false);
        base.Dispose();
    }
}
