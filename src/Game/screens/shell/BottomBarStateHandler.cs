/*
 * Drives the bottom bar from navigation events and from the leaderboard button. When a transition
 * starts the bar slides away and stops taking input, on the transition itself the new panel's
 * group selects the state to animate to, and at its end input returns. BuildState combines the
 * sequences of both rows with the home and back buttons, while ToggleLeaderBoard chains the rows
 * one after the other. NewGroup and ToggleLeaderBoard share _barSequence, each killing the
 * previous one before starting its own.
 */
using Vantella.Platform.Engine;
using Vantella.Platform.Tween;
using Vantella.Platform.UI;
using Zentaro.Tamboro.Navigation.Core;
using Zentaro.Tamboro.Service;

namespace Vantella.Core.UI
{
    /// <summary>
    /// The animated bar at the bottom of the menus. Each panel's group chooses one of four states (hidden,
    /// visible, home, back); the main row can fold out the leaderboard row. The end of each state
    /// animation and of each leaderboard toggle is announced through <see cref="OnBottomBarFinish"/>.
    /// </summary>
    public class BottomBarStateHandler : Component
    {
        public const float MoveTime = 0.35f;

        public delegate void BottomBarFinish();

        /// <summary>Raised when a state animation or a leaderboard toggle has finished.</summary>
        public static event BottomBarFinish? OnBottomBarFinish;

        public NavigatorConfiguration? navigatorConfiguration;
        public Button? backButton;
        public Button? homeButton;
        public LeaderBoardRowController? leaderboardRow;
        public MainRowController? mainRow;
        public Transform? buttonOnPos;
        public Transform? buttonOffPos;
        /// <summary>
        /// Holds the last sequence started by NewGroup or ToggleLeaderBoard; the one HideOnStart
        /// plays is not kept here.
        /// </summary>
        private Sequence? _barSequence;
        private INavigator? _navigator;

        /// <summary>The state animation or toggle playing now, if any.</summary>
        public Sequence? BarSequence => _barSequence;

        protected override void OnEnable()
        {
            base.OnEnable();
            // Kept in a field so that OnDisable unsubscribes from the same navigator; without one
            // the bar follows no transitions.
            _navigator = Services.GetIfExists<INavigator>();
            if (_navigator == null) return;
            _navigator.OnStartTransition += HideOnStart;
            _navigator.OnTransition += NewGroup;
            _navigator.OnEndTransition += EndOfTransition;
        }

        protected override void OnDisable()
        {
            if (_navigator != null)
            {
                _navigator.OnStartTransition -= HideOnStart;
                _navigator.OnTransition -= NewGroup;
                _navigator.OnEndTransition -= EndOfTransition;
                _navigator = null;
            }
            base.OnDisable();
        }

        /// <summary>
        /// Plays the hidden state whatever the target panel is, without raising OnBottomBarFinish.
        /// Input stays off until EndOfTransition.
        /// </summary>
        private void HideOnStart(string from, string to)
        {
            BuildState("hidden")?.Play();
            ToggleButtonInteraction(false);
        }

        private void NewGroup(string from, string to)
        {
            // Killed before the next state is built, so the old tweens do not pull the same
            // buttons towards other targets.
            _barSequence?.Kill();
            _barSequence = null;
            var sequence = BuildState(PanelGroups.GroupOf(navigatorConfiguration, to));
            // A panel whose group is not one of the four gets no animation and no finish event.
            if (sequence == null) return;
            _barSequence = sequence;
            sequence.OnComplete(() => OnBottomBarFinish?.Invoke());
            sequence.Play();
        }

        private void EndOfTransition(string from, string to) => ToggleButtonInteraction(true);

        /// <summary>The paused sequence of a state; none for an unknown group.</summary>
        private Sequence? BuildState(string? group)
        {
            bool? homeOn, backOn;
            switch (group)
            {
                case "hidden": homeOn = false; backOn = false; break;
                case "visible": homeOn = false; backOn = false; break;
                case "home": homeOn = true; backOn = false; break;
                case "back": homeOn = false; backOn = true; break;
                default: return null;
            }
            var s = Tweens.Sequence().Paused();
            // Home and back slide on X, unlike the main row. For "home", the home button goes to
            // the X of buttonOnPos and the back button to that of buttonOffPos, both in 0.35 s.
            if (homeButton != null) s.Insert(0f, homeButton.transform.DoLocalMoveX((homeOn.Value ? buttonOnPos : buttonOffPos)!.localPosition.X, MoveTime));
            if (backButton != null) s.Insert(0f, backButton.transform.DoLocalMoveX((backOn.Value ? buttonOnPos : buttonOffPos)!.localPosition.X, MoveTime));
            // "hidden" and "visible" both send home and back away; they differ here, where only
            // "visible" raises the main row.
            if (group == "visible")
            {
                if (mainRow != null) s.Insert(0f, mainRow.Show());
            }
            else
            {
                // Read once so both rows agree: an open leaderboard row has to drop too, and the
                // main row's leaderboard button then needs its X reset.
                var open = leaderboardRow != null && leaderboardRow.IsOpen;
                if (mainRow != null) s.Insert(0f, mainRow.Hide(open));
                if (open) s.Insert(0f, leaderboardRow!.Hide());
            }
            return s;
        }

        /// <summary>The main row's leaderboard button: folds the leaderboard row out or back.</summary>
        public void ToggleLeaderBoard()
        {
            _barSequence?.Kill();
            _barSequence = null;
            if (mainRow == null || leaderboardRow == null) return;
            var s = Tweens.Sequence().Paused();
            if (leaderboardRow.IsOpen)
            {
                // Append runs the steps in turn: the row folds in for 0.25 s, then the main row
                // returns for 0.35 s, 0.6 s in all. Opening reverses the order, so the main row
                // clears first.
                s.Append(leaderboardRow.CloseLeaderBoardBar());
                s.Append(mainRow.CloseLeaderboard());
            }
            else
            {
                s.Append(mainRow.OpenLeaderboard());
                s.Append(leaderboardRow.OpenLeaderboardBar());
            }
            var row = leaderboardRow;
            s.OnComplete(() =>
            {
                // Flipped only on completion, and before the event, so listeners already read the
                // new IsOpen.
                row.SetOpen(!row.IsOpen);
                OnBottomBarFinish?.Invoke();
            });
            _barSequence = s;
            s.Play();
        }

        /// <summary>
        /// Covers both rows as well as home and back, so one call locks or frees the whole bar;
        /// parts that are not set are skipped.
        /// </summary>
        public void ToggleButtonInteraction(bool isInteractable)
        {
            if (homeButton != null) homeButton.interactable = isInteractable;
            if (backButton != null) backButton.interactable = isInteractable;
            mainRow?.ToggleButtonInteraction(isInteractable);
            leaderboardRow?.ToggleButtonInteraction(isInteractable);
        }
    }
}
