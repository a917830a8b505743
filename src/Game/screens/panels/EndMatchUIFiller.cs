using System.Numerics;
using Vantella.Platform.Engine;
using Vantella.Platform.Render;
using Vantella.Platform.Tasks;
using Vantella.Platform.Tween;
using Vantella.Platform.UI;
using Vantella.Screens.UIServices;
using Vantella.Service.Ads;
using Vantella.Service.Match;
using Vantella.Service.Multiplayer;
using Zentaro.Localization;
using Zentaro.Tamboro.Navigation.Core;
using Zentaro.Tamboro.Service;

namespace Vantella.Core.UI
{
    /// <summary>
    /// The "EndMatch" panel: the sides' scores (and for a series the running totals or the games won), the
    /// user's side's trumps and high cards, and the leave and continue-or-rematch buttons. Every animation
    /// belongs to the sequence with the id "EndMatch".
    /// </summary>
    public class EndMatchUIFiller : Component
    {
        public const string SequenceId = "EndMatch";
        public const float TitleTime = 0.5f;
        public const string RematchKey = "rivincita";
        public const string ContinueKey = "continua";

        public GameObject? scoreSection2or4PlayersMatch;
        public EndMatchScoreUI[] scoreBlocks2or4PlayersMatch = Array.Empty<EndMatchScoreUI>();
        public GameObject? scoreSection3PlayersMatch;
        public EndMatchScoreUI[] scoreBlocks3PlayersMatch = Array.Empty<EndMatchScoreUI>();
        public CardListUI? trumps;
        public CardListUI? bigPoints;
        public Button? exitButton;
        public Button? continueRematchButton;
        public Text? title;
        public string wonTitleKey = "endmatch_title_won";
        public string loseTitleKey = "endmatch_title_lost";
        public string drawTitleKey = "endmatch_title_draw";
        public string defaultTitleKey = "endmatch_title_default";
        public string meKey = "endmatch_me";
        public string himKey = "endmatch_him";
        public string usKey = "endmatch_us";
        public string themKey = "endmatch_them";
        /// <summary>With three players, the names of the blocks of the players on the user's right and across the table.</summary>
        public string rightKey = "endmatch_right";
        public string acrossKey = "endmatch_across";
        /// <summary>What the numbers of a block count: the game's points, the series total, this game's points, the games won.</summary>
        public string pointsCaptionKey = "endmatch_caption_points";
        public string totalCaptionKey = "endmatch_caption_total";
        public string gameCaptionKey = "endmatch_caption_game";
        public string winsCaptionKey = "endmatch_caption_wins";
        public Transform? leftStar;
        public Transform? rightStar;
        public Image? cup;
        public Sprite? winCupSprite;
        public Sprite? loseCupSprite;
        public RectTransform? titleOutPos;
        public RectTransform? titleInPos;
        private EndMatchCtx _endMatchCtx;
        private NavigationArgs _continueArgs = new();

        // Resolved as the panel is entered. Needed: the decks, the navigator and the texts. Optional (none where the
        // build or the test has none): the room service and the ads.
        private IDecksService _decks = null!;
        private INavigator _navigator = null!;
        private ILocalization _localization = null!;
        private IAppWarpService? _roomService;
        private IAdsService? _ads;

        private void ResolveServices()
        {
            _decks = Services.Get<IDecksService>();
            _navigator = Services.Get<INavigator>();
            _localization = Services.Get<ILocalization>();
            _roomService = Services.GetIfRegistered<IAppWarpService>();
            _ads = Services.GetIfRegistered<IAdsService>();
        }

        /// <summary>The sequence of the latest entry.</summary>
        public Sequence? Sequence { get; private set; }

        private Text? ButtonText => continueRematchButton?.GetComponentInChildren<Text>(true);

        public void OnEnter(IPanelContext? context)
        {
            if (context is not EndMatchCtx ctx) throw new ArgumentException("EndMatch needs an EndMatchCtx", nameof(context));
            ResolveServices();
            foreach (var block in scoreBlocks2or4PlayersMatch.Concat(scoreBlocks3PlayersMatch)) block.ResetUI();
            trumps?.ResetUI();
            bigPoints?.ResetUI();
            if (title != null && titleOutPos != null) title.transform.localPosition = titleOutPos.localPosition;
            if (leftStar != null) leftStar.localEulerAngles = new Vector3(0, 0, 90);
            if (rightStar != null) rightStar.localEulerAngles = new Vector3(0, 180, 90);
            // turned away, the stars are not shown; they come out only to turn into place for a win
            leftStar?.gameObject.SetActive(false);
            rightStar?.gameObject.SetActive(false);
            if (cup != null) cup.transform.localScale = Vector3.Zero;

            _endMatchCtx = ctx;
            _continueArgs = new NavigationArgs { forceReenterPanel = true };

            var key = !ctx.IsMatchOver ? defaultTitleKey : ctx.Result switch
            {
                Enums.MatchResult.Draw => drawTitleKey,
                Enums.MatchResult.Win => wonTitleKey,
                _ => loseTitleKey,
            };
            if (title != null) title.text = Localize(key);

            var three = ctx.NumberOfPlayers == 3;
            // The panel is reused across games of different seat counts: the area not used is hidden, or its old
            // names and scores would show through the one in use.
            scoreSection3PlayersMatch?.SetActive(three);
            scoreSection2or4PlayersMatch?.SetActive(!three);

            var s = Tweens.Sequence().SetId(SequenceId).Paused();
            s.Append(ScoresPart(ctx, three ? scoreBlocks3PlayersMatch : scoreBlocks2or4PlayersMatch));
            if (title != null && titleInPos != null) s.Append(title.transform.DoLocalMoveEased(titleInPos.localPosition, TitleTime));

            exitButton?.onClick.RemoveAllListeners();
            exitButton?.onClick.AddListener(() => { DisableButtons(); Exit().Forget(); });
            continueRematchButton?.onClick.RemoveAllListeners();
            SetButtonsInteractable(true);
            if (ctx.IsMatchOver)
            {
                if (ButtonText != null) ButtonText.text = Localize(RematchKey);
                continueRematchButton?.onClick.AddListener(() => { DisableButtons(); Rematch().Forget(); });
                if (ctx.Result == Enums.MatchResult.Win)
                {
                    leftStar?.gameObject.SetActive(true);
                    rightStar?.gameObject.SetActive(true);
                    if (leftStar != null) s.Join(leftStar.DoLocalRotateEased(Vector3.Zero, TitleTime));
                    if (rightStar != null) s.Join(rightStar.DoLocalRotateEased(new Vector3(0, 180, 0), TitleTime));
                }
                if (!three && cup != null)
                {
                    cup.sprite = ctx.Result == Enums.MatchResult.Win ? winCupSprite : loseCupSprite;
                    s.Append(cup.transform.DoScale(1f, TitleTime).SetEase(Ease.InOutQuad));
                }
            }
            else
            {
                if (ButtonText != null) ButtonText.text = Localize(ContinueKey);
                continueRematchButton?.onClick.AddListener(() => { DisableButtons(); Continue().Forget(); });
            }

            if (ctx.MyTeam != null)
            {
                var graphics = _decks.SelectedGraphic;
                trumps?.LoadCards(ctx.MyTeam.GetTeamTrumps(), graphics);
                bigPoints?.LoadCards(ctx.MyTeam.GetTeamBigPoints(), graphics);
            }
            Sequence = s;
            s.Play();
        }

        private Sequence ScoresPart(EndMatchCtx ctx, EndMatchScoreUI[] blocks)
        {
            var part = Tweens.Sequence();
            var teams = ctx.Teams ?? new List<Team>();
            for (var i = 0; i < teams.Count && i < blocks.Length; i++)
            {
                var block = blocks[i];
                var team = teams[i];
                var won = ctx.Winners != null && ReferenceEquals(team, ctx.Winners);
                if (ctx.NumberOfPlayers == 2) block.SetName(Localize(i == 0 ? meKey : himKey));
                else if (ctx.NumberOfPlayers == 4) block.SetName(Localize(i == 0 ? usKey : themKey));
                else block.SetName(Localize(ThreeSeatName(ctx, team)));
                var (score, partial) = ctx.MatchLength switch
                {
                    Enums.MatchLength.FirstTo120 => (totalCaptionKey, gameCaptionKey),
                    Enums.MatchLength.FirstTo3Wins => (gameCaptionKey, winsCaptionKey),
                    _ => (pointsCaptionKey, ""),
                };
                block.SetCaptions(Localize(score), partial.Length == 0 ? "" : Localize(partial));
                var series = ctx.MultiMatchData != null && ctx.MultiMatchData.TryGetValue(i, out var v) ? v : 0;
                Tween blockPart = ctx.MatchLength switch
                {
                    Enums.MatchLength.Single => block.SetScore(team.Points, true, won),
                    Enums.MatchLength.FirstTo120 => Tweens.Sequence().Append(block.SetPartialScore(team.Points)).Append(block.SetScore(series, ctx.IsMatchOver, won)),
                    Enums.MatchLength.FirstTo3Wins => Victories(block, series).Append(block.SetScore(team.Points, ctx.IsMatchOver, won)),
                    _ => throw new ArgumentOutOfRangeException(nameof(ctx), ctx.MatchLength, "unknown match length"),
                };
                part.Insert(0f, blockPart);
            }
            return part;
        }

        /// <summary>
        /// A three-player block is named by where its player sits: the user, the player on the right, the one across
        /// the table (seats 1 and 2 sit there at every table of three).
        /// </summary>
        private string ThreeSeatName(EndMatchCtx ctx, Team team)
        {
            if (ctx.MyTeam != null && ReferenceEquals(team, ctx.MyTeam)) return meKey;
            return team.Players.FirstOrDefault()?.Index switch
            {
                0 => meKey,
                1 => rightKey,
                _ => acrossKey,
            };
        }

        private static Sequence Victories(EndMatchScoreUI block, int victories)
        {
            block.SetVictories(victories);
            return Tweens.Sequence();
        }

        private string Localize(string key) => _localization.GetLocalizationFor(key, Array.Empty<object?>());

        /// <summary>A second press would reset the match twice: both buttons stop taking presses at the first.</summary>
        private void DisableButtons() => SetButtonsInteractable(false);

        private void SetButtonsInteractable(bool on)
        {
            if (exitButton != null) exitButton.interactable = on;
            if (continueRematchButton != null) continueRematchButton.interactable = on;
        }

        private Task Exit()
        {
            _endMatchCtx.ResetMatchCall?.Invoke();
            _endMatchCtx.ResetMultiMatchData?.Invoke();
            bool online = _endMatchCtx.StartMatchCtx.MatchType == Enums.MatchType.MultiPlayer;
            // The finished online match's room is left, so the user is back in the lobby and its late messages are ignored.
            if (online) _roomService?.LeaveRoom().Forget();
            IPanelContext leaveTo = online
                ? new InvitePlayerCtx(true, InterstitialCase.LeaveMatch, true)
                : new HomeCtx(true, InterstitialCase.LeaveMatch, true);
            _navigator.OpenAsync(_endMatchCtx.LeaveScene, leaveTo).Forget();
            return Task.CompletedTask;
        }

        private async Task Continue()
        {
            _endMatchCtx.ResetMatchCall?.Invoke();
            await ShowInterstitial(InterstitialCase.ContinueMatch);
            _navigator.OpenAsync(SceneConst.MATCH, _endMatchCtx.StartMatchCtx, null, _continueArgs).Forget();
        }

        /// <summary>After the last game: an interstitial, then the same match again (or the online rematch).</summary>
        public async Task Rematch()
        {
            await ShowInterstitial(InterstitialCase.Rematch);
            _endMatchCtx.ResetMatchCall?.Invoke();
            if (_endMatchCtx.StartMatchCtx.MatchType == Enums.MatchType.MultiPlayer)
            {
                if (_roomService != null) _roomService.Rematch();
                else Logger.LogWarning("[MULTIPLAYER] No real-time client for the rematch", true);
                return;
            }
            _navigator.OpenAsync(SceneConst.MATCH, _endMatchCtx.StartMatchCtx, null, new NavigationArgs { forceReenterPanel = true }).Forget();
        }

        private async Task ShowInterstitial(InterstitialCase which)
        {
            var ads = _ads;
            if (ads == null) return;
            try
            {
                await ads.ShowInterstitials(which, false);
            }
            catch (Exception e)
            {
                // an interstitial that cannot show never keeps the player on this screen
                Logger.LogException(e, true);
            }
        }
    }
}
