/*
 * Drives a card game from its start record to the end panel. OnEnter keeps the record in Ctx, and
 * InitMatch subscribes the handlers, creates the match and lays out the deck, whose event leads to
 * the first deal. From then on each card played moves the game: OnCardPlayedOnTable starts the
 * next turn or finishes the trick, and HandFinished deals again or, after the last card, closes
 * the game. ResetMatch cancels the pending steps and clears the shared Ctx and match.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Vantella.Core;
using Vantella.Core.UI;
using Vantella.Platform.Tasks;
using Vantella.Screens.UIServices;
using Vantella.Service.Ads;
using Vantella.Service.LocalData;
using Vantella.Service.Multiplayer;
using Vantella.Service.UserData;
using Zentaro.Analytics;
using Zentaro.Analytics.Events;
using Zentaro.Tamboro.Navigation.Core;
using Zentaro.Tamboro.Service;

namespace Vantella.Service.Match
{
    // The match flow: a chain of fire-and-forget steps on the main thread. After every batch the table
    // animates, the flow waits, polling once per frame, until the table hands the state back (Evaluate).
    // The panels it goes to are opened through PanelOpener, the game's analytics record is kept by
    // MatchAnalytics, and the memory of played cards is written by the running match as it takes each play.
    public partial class MatchService
    {
        /// <summary>The analytics record of the running game.</summary>
        public VantellaGameCtx VantellaGameCtx = new();

        /// <summary>
        /// Set by OnEnter and blanked by ResetMatch. Steps read it after their waits, which works
        /// only because a reset also cancels those steps.
        /// </summary>
        private StartMatchCtx Ctx;

        /// <summary>
        /// Makes the single-player game from (players, length) in place of the user's game against the
        /// computer; none makes the <see cref="OfflineMatch"/>. The benchmark seats computer players only.
        /// </summary>
        internal static Func<int, Enums.MatchLength, Match>? SinglePlayerMatchFactory;

        /// <summary>
        /// Public fields are filled as well as properties, names match in any letter case, and a
        /// quoted number such as "12" is read as 12.
        /// </summary>
        private static readonly JsonSerializerOptions MatchJsonOptions = new()
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = true,
            NumberHandling = JsonNumberHandling.AllowReadingFromString,
        };

        /// <summary>Starts a game from the "Match" panel's start record.</summary>
        public void OnEnter(IPanelContext context)
        {
            StartMatchCtx start = (StartMatchCtx)context;
            // The bot list is copied so that changes to it during the game do not reach the list
            // held by whoever opened the panel.
            Ctx = start with { Bots = start.Bots == null ? null : new List<string>(start.Bots) };

            // Cleared first, so a value from an earlier game cannot remain when the lookup is
            // skipped or fails. Only a four-seat single-player game can start with it on.
            EmoticonAllowed = false;
            if (Ctx.NumberOfPlayers == 4 && Ctx.MatchType == Enums.MatchType.SinglePlayer)
                UseService<IUserDataService>(u => EmoticonAllowed = u.GetAchievement(AchievementID.Emoticon)?.IsCompleted ?? false, "reading the emoticon achievement");

            // Stays true if the settings lookup fails, since UseService logs the exception and
            // returns.
            bool music = true;
            UseService<ILocalDataService>(l => music = l.GetBool(Const.MUSIC_PREF, true), "reading the music setting");
            if (music)
                UseService<IMusicService>(m => m.Play(), "starting the music");

            UseService<IAdsService>(a => a.LoadInterstitials().Forget(), "loading interstitials");

            InitMatch();
        }

        /// <summary>Leaves the running game (also when none runs) and goes to "Home" or, online, to "InvitePlayer".</summary>
        public void LeaveMatch(bool userLeft)
        {
            // The match, the online flag and the next panel's record are all worked out before
            // ResetMatch, which clears both CurrentMatch and Ctx. Without a match, the type in Ctx
            // decides the destination.
            Match? match = CurrentMatch;
            bool online = match != null ? match.Type == Enums.MatchType.MultiPlayer : Ctx.MatchType == Enums.MatchType.MultiPlayer;
            IPanelContext next = online
                ? new InvitePlayerCtx(true, InterstitialCase.LeaveMatch, true)
                : new HomeCtx(true, InterstitialCase.LeaveMatch, true);

            UseService<IMusicService>(m => m.Stop(), "stopping the music");
            // Raised before the reset, while handlers can still read the match's seats and teams.
            if (match != null)
                OnMatchLeft?.Invoke(match, userLeft);
            ResetMatch();
            ResetMultiMatchData();
            // The game's own token was cancelled by the reset just above, so the navigation runs
            // without one.
            PanelOpener.OpenWhenFreeAsync(online ? SceneConst.INVITE_PLAYER : SceneConst.HOME, next, CancellationToken.None).Forget();
        }

        private void InitMatch()
        {
            // Handlers and token must be ready before the deck is laid out: the deck event starts
            // a step, and RunStep takes the token current at that moment.
            SubscribeHandlers();
            Running.Renew();

            // Two to four seats are accepted. A count of 5, for example, is logged and goes out
            // through LeaveMatch, which also removes the handlers subscribed above.
            if (Ctx.NumberOfPlayers < 2 || Ctx.NumberOfPlayers > 4)
            {
                Logger.LogError(string.Format("[MATCH SERVICE] Defined Wrong number of player as {0} type. Exiting", Ctx.NumberOfPlayers), true);
                LeaveMatch(false);
                return;
            }

            Deck = new Deck();
            switch (Ctx.MatchType)
            {
                case Enums.MatchType.MultiPlayer:
                    // On false the game has already been left and Ctx blanked, so nothing more may
                    // be done here.
                    if (!StartOnlineMatch()) return;
                    break;
                case Enums.MatchType.SinglePlayer:
                    CurrentMatch = SinglePlayerMatchFactory?.Invoke(Ctx.NumberOfPlayers, Ctx.MatchLength)
                        ?? new OfflineMatch(Ctx.NumberOfPlayers, Ctx.MatchLength);
                    Deck.InitDeck();
                    break;
                default:
                    Logger.LogError(string.Format("[MATCH SERVICE] Defined Wrong match type as {0}. Exiting", Ctx.MatchType), true);
                    LeaveMatch(false);
                    return;
            }

            Match match = CurrentMatch!;
            Logger.Log(string.Format("[MATCH SERVICE] Started new match {0}", match), true);
            StartAnalytics(match);
            OnMatchStart?.Invoke(match);
        }

        // Seats the online game and lays out the server's deck; a description that cannot be played leaves the game.
        private bool StartOnlineMatch()
        {
            JSONMatch? description = null;
            try
            {
                description = JsonSerializer.Deserialize<JSONMatch>(Ctx.MatchJson ?? "", MatchJsonOptions);
            }
            catch (Exception e)
            {
                Logger.LogError("[MATCH SERVICE] Unreadable match description: " + e.Message, true);
            }
            // Covers two cases: text that failed to parse, and the valid JSON text null, which
            // deserializes to null without an exception.
            if (description == null)
            {
                AbortOnlineStart("no match description");
                return false;
            }

            // Assigned before the deck is checked, so if the deck is refused LeaveMatch finds this
            // match and raises OnMatchLeft for it.
            CurrentMatch = Services.Get<IOnlineMatchFactory>().CreateOnlineMatch(description.teams, Ctx.NextPlayerJson ?? "",
                Ctx.Bots ?? new List<string>(), Ctx.NumberOfPlayers);

            if (!Deck!.InitFromJson(description.deck ?? Array.Empty<int>(), description.vantella))
            {
                AbortOnlineStart("the deck is not the 40 cards with the trump among them");
                return false;
            }
            return true;
        }

        /// <summary>
        /// Ends in LeaveMatch, which resets the match, deck and Ctx; callers must return straight
        /// afterwards.
        /// </summary>
        private void AbortOnlineStart(string problem)
        {
            Logger.LogError("[MATCH SERVICE] The server's deck cannot be played (" + problem + "). Leaving the match", true);
            UseService<IToastService>(t => t.Show("toast_serverconnection", 5f), "showing the toast");
            LeaveMatch(false);
        }

        private void SubscribeHandlers()
        {
            // Removing a handler that is not there does nothing, so this keeps one subscription
            // each even when a game starts without a reset before it.
            UnsubscribeHandlers();
            Deck.OnDeckInitialized += OnDeckInitialized;
            PlayerBase.OnCardPlayed += OnCardPlayedOnTable;
            EmoticonController.OnEmoticonSelected += OnEmoticonSelected;
        }

        private void UnsubscribeHandlers()
        {
            Deck.OnDeckInitialized -= OnDeckInitialized;
            PlayerBase.OnCardPlayed -= OnCardPlayedOnTable;
            EmoticonController.OnEmoticonSelected -= OnEmoticonSelected;
        }

        private void OnDeckInitialized(Deck deck)
        {
            RunStep(async ct =>
            {
                await WaitForTable(ct);
                Match? match = CurrentMatch;
                if (match?.Dealer == null) return;
                // The seat after the dealer receives the first card and also opens the first
                // trick.
                await Deal(match.GetNextPlayer(match.Dealer), ct);
            });
        }

        /// <summary>
        /// Deals from nextPlayer onwards and then starts that same seat's turn. It runs after each
        /// trick but the last, even when the deck is already empty.
        /// </summary>
        private async Task Deal(PlayerBase nextPlayer, CancellationToken ct)
        {
            Logger.Log(string.Format("[MATCH SERVICE] Dealing Deck starting from {0}", nextPlayer), true);
            Match? match = CurrentMatch;
            Deck? deck = Deck;
            if (match == null || deck == null) return;

            Dealing.Deal(match, deck, nextPlayer, p =>
            {
                Logger.Log(string.Format("[MATCHSERVICE] Dealing to {0}", p), true);
                if (p.Type == Enums.PlayerType.Me && deck.CardsLeft == 1)
                    OnGotLastTrump?.Invoke();
            });

            await WaitForTable(ct);

            // The deck stays empty for the final tricks, so CardShown limits the look at the
            // partner's cards to once per match. Only four-seat games have it.
            if (deck.CardsLeft == 0 && !match.CardShown && match.NumberOfPlayers == 4)
            {
                RunningMatch.RaiseLookAtTeamCards();
                match.CardShown = true;
            }

            // Gives the table time to finish showing the team cards before the turn starts; when
            // nothing was shown it still costs at least one frame.
            await WaitForTable(ct);

            Logger.Log(string.Format("FINISHED DEALING; NEW TURN STARTED. Next player is {0}", nextPlayer), true);
            RaiseTurnStarted(nextPlayer);
        }

        private void NextTurn(PlayerBase nextPlayer)
        {
            if (CurrentMatch == null) return;
            Logger.Log(string.Format("[MATCHSERVICE] NEW TURN STARTED. Next player is {0}", nextPlayer), true);
            RaiseTurnStarted(nextPlayer);
        }

        private void OnCardPlayedOnTable(Card c, bool isLastCard, Enums.CardMovement movement)
        {
            // Other card movements raise the same event and must not count as a play.
            if (movement != Enums.CardMovement.OnTable) return;
            RunStep(async ct =>
            {
                await WaitForTable(ct);
                Logger.Log(string.Format("[MATCHSERVICE] Card Played: {0} {1} {2} {3}", c, c.Owner, isLastCard, movement), true);
                // The card joins the trick only after the table has settled. The result decides
                // between collecting the trick and passing the turn to the seat after the card's
                // owner.
                bool trickComplete = Running.AddToTrick(c);
                Match? match = CurrentMatch;
                if (match == null) return;
                if (trickComplete)
                    await HandFinished(isLastCard, ct);
                else
                    NextTurn(match.GetNextPlayer(c.Owner!));
            });
        }

        /// <summary>
        /// The winner of the trick is dealt to first and leads the next one. After the last card
        /// there is no deal, and the game closes instead.
        /// </summary>
        private async Task HandFinished(bool isLastCard, CancellationToken ct)
        {
            PlayerBase winner = Running.CollectTrick();
            Logger.Log(string.Format("[MATCHSERVICE] Hand Winner SP: {0}", winner), true);
            OnHandFinished?.Invoke();

            await WaitForTable(ct);

            if (isLastCard)
            {
                // The game's result must be in the totals before IsMatchOver reads them. Online
                // games skip this addition.
                if (Ctx.MatchType == Enums.MatchType.SinglePlayer)
                    SetMultimatchData();
                if (IsMatchOver())
                    await MatchEnd(ct);
                else
                    await PartialMatchEnd(ct);
            }
            else
            {
                await Deal(winner, ct);
            }
        }

        private async Task MatchEnd(CancellationToken ct)
        {
            Match match = CurrentMatch!;
            // Set before the end record is built, which takes the winners from here.
            match.Winners = match.GetMatchWinner(MultiMatchData);
            Enums.MatchResult result = match.GetMatchFinalResult();
            Logger.Log(string.Format("[MATCHSERVICE] Match Ended {0}", match), true);

            EndMatchCtx end = BuildEndRecord(match, true, result, match.Winners);
            // The counts are taken now: the game is still whole here.
            VantellaGameCtx record = RefreshAnalytics(match);
            bool opened = false;
            try
            {
                // In a finally block, the closing work also runs if opening the panel throws. It
                // is skipped only when the panel did not open and the game was cancelled.
                opened = await PanelOpener.OpenWhenFreeAsync(SceneConst.END_MATCH, end, ct);
            }
            finally
            {
                // A game left while the end panel waited was already wound up by the leave.
                if (opened || !ct.IsCancellationRequested)
                {
                    UseService<IMusicService>(m => m.Stop(), "stopping the music");
                    OnMatchEnd?.Invoke(match);
                    GameplayEndmatch_Outcome outcome = result switch
                    {
                        Enums.MatchResult.Win => GameplayEndmatch_Outcome.won,
                        Enums.MatchResult.Loss => GameplayEndmatch_Outcome.lost,
                        _ => GameplayEndmatch_Outcome.draw,
                    };
                    SendAnalytics(GameplayEndmatch.GetWith(outcome), record);
                    // The end record refers to this same map, so the totals can be read through it
                    // only until this line.
                    MultiMatchData.Clear();
                }
            }
        }

        private async Task PartialMatchEnd(CancellationToken ct)
        {
            Match match = CurrentMatch!;
            Logger.Log(string.Format("[MATCHSERVICE] Partial Match Ended {0}", match), true);
            // The record carries Loss and no winners whoever took this game, so its readers have
            // to look at IsMatchOver first. The totals are kept for the next game of the series.
            EndMatchCtx end = BuildEndRecord(match, false, Enums.MatchResult.Loss, null);
            VantellaGameCtx record = RefreshAnalytics(match);
            // Only a game left before the panel opened stops here; a panel that failed to open in
            // a live game still sends the event.
            if (!await PanelOpener.OpenWhenFreeAsync(SceneConst.END_MATCH, end, ct) && ct.IsCancellationRequested)
                return;
            SendAnalytics(GameplayContinuematch.Instance, record);
        }

        private EndMatchCtx BuildEndRecord(Match match, bool isMatchOver, Enums.MatchResult result, Team? winners)
        {
            // Null when the user has no seat, as in a game of computer players only.
            Team? myTeam = match.Me == null ? null : match.Teams.FirstOrDefault(t => t.Contains(match.Me));
            return new EndMatchCtx
            {
                MatchLength = Ctx.MatchLength,
                MyTeam = myTeam,
                Teams = match.Teams,
                MultiMatchData = MultiMatchData,
                StartMatchCtx = Ctx,
                Result = result,
                NumberOfPlayers = Ctx.NumberOfPlayers,
                IsMatchOver = isMatchOver,
                LeaveScene = match.Type == Enums.MatchType.MultiPlayer ? SceneConst.INVITE_PLAYER : SceneConst.HOME,
                Winners = winners,
                ResetMatchCall = ResetMatch,
                ResetMultiMatchData = ResetMultiMatchData,
            };
        }

        /// <summary>
        /// Handlers go first, so that nothing raised during the cleanup starts a new step; then the
        /// token ends the waiting ones. It can be called with no game running. The series totals
        /// are left alone, because a series continues over several games.
        /// </summary>
        private void ResetMatch()
        {
            UnsubscribeHandlers();
            Running.Cancel();
            Deck?.Clean();
            CurrentMatch?.Clean();
            Running.ClearTrick();
            CurrentMatch = null;
            Ctx = default;
        }

        private void ResetMultiMatchData() => MultiMatchData.Clear();

        private void SetMultimatchData() => SeriesRules.AddGame(Ctx.MatchLength, CurrentMatch!, MultiMatchData);

        private bool IsMatchOver() => SeriesRules.IsMatchOver(Ctx.MatchType, Ctx.MatchLength, MultiMatchData);

        /// <summary>
        /// Whichever emoticon is chosen, signals are on until OnEnter clears the flag for the next
        /// game.
        /// </summary>
        private void OnEmoticonSelected(string emoticon) => EmoticonAllowed = true;

        /// <summary>Waits, polling once per frame, until a game runs and the table is idle.</summary>
        private async Task WaitForTable(CancellationToken ct)
        {
            do
            {
                // The frame wait comes before the first check, so a step started inside InitMatch
                // resumes only after the match has been set up. Once a reset has removed the
                // match, cancellation is the way out of this loop.
                await FrameTask.NextFrame(ct);
            }
            while (CurrentMatch == null || CurrentMatch.State != Enums.MatchState.Evaluate);
        }

        // Runs one step of the flow without waiting for it; a reset's cancellation ends it quietly.
        private void RunStep(Func<CancellationToken, Task> step)
        {
            // Taken when the step starts, not when it resumes, so a step left over from an earlier
            // game stays tied to that game's token.
            CancellationToken ct = MatchCancellationToken;
            RunStepAsync(step, ct).Forget();
        }

        private static async Task RunStepAsync(Func<CancellationToken, Task> step, CancellationToken ct)
        {
            // Only a cancellation of this step's own token is swallowed; other exceptions pass on
            // to Forget.
            try
            {
                await step(ct);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
            }
        }

        private void StartAnalytics(Match match)
        {
            VantellaGameCtx?.Reset();
            VantellaGameCtx record = MatchAnalytics.NewRecord(match);
            VantellaGameCtx = record;
            // Fills the people count and scores into the same object that record refers to, so the
            // start event carries them.
            RefreshAnalytics(match);
            SendAnalytics(GameplayStartmatch.Instance, record);
        }

        /// <summary>
        /// Updates the current record in place and returns it. With no user seat, our score is -1
        /// and their score is that of the first team.
        /// </summary>
        private VantellaGameCtx RefreshAnalytics(Match match) => MatchAnalytics.Refresh(VantellaGameCtx, match);

        private static void SendAnalytics(AnalyticsEvent analyticsEvent, VantellaGameCtx record) => MatchAnalytics.Send(analyticsEvent, record);
    }
}
