/*
 * Builds the tween sequences that slide the two button rows of the bottom bar in and out. Nothing
 * is played here: each animating method returns a paused sequence, which BottomBarStateHandler
 * puts into a larger one and plays. The main row moves on Y to appear or drop, and its leaderboard
 * button also slides on X when the other row opens or closes. The leaderboard row folds sideways
 * over a background, and its IsOpen tells the handler which way to toggle and whether a hide must
 * include it.
 */
using System.Numerics;
using Vantella.Platform.Engine;
using Vantella.Platform.Tween;
using Vantella.Platform.UI;

namespace Vantella.Core.UI
{
    /// <summary>The bar's main row: exit, statistics, achievements and leaderboard buttons.</summary>
    public class MainRowController : Component
    {
        public const float MoveTime = 0.35f;

        public Button? exitButton;
        public Button? statisticButton;
        public Button? achievementButton;
        public Button? leaderboardButton;
        public Transform? buttonOnPos;
        public Transform? buttonOffPos;
        public Transform? rightClosePos;
        public Transform? rightOpenPos;
        public CanvasGroup? canvasGroup;

        /// <summary>
        /// Unset buttons are filtered out, so the loops below can use each element without a null
        /// check.
        /// </summary>
        private IEnumerable<Button> Buttons => new[] { exitButton, statisticButton, achievementButton, leaderboardButton }.Where(b => b != null)!;
        /// <summary>
        /// Leaves out the leaderboard button, which stays up and slides sideways while these drop.
        /// </summary>
        private IEnumerable<Button> LeftButtons => new[] { exitButton, statisticButton, achievementButton }.Where(b => b != null)!;

        /// <summary>
        /// Animates Y alone, so each button rises at the X it already has. Every tween is inserted
        /// at 0, so they run together and the sequence lasts MoveTime.
        /// </summary>
        public Sequence Show()
        {
            var s = Tweens.Sequence().Paused();
            foreach (var b in Buttons) s.Insert(0f, b.transform.DoLocalMoveY(buttonOnPos!.localPosition.Y, MoveTime));
            return s;
        }

        /// <summary>
        /// Pass true when the leaderboard row was open: the leaderboard button then stands at the X
        /// of rightOpenPos and has to return to rightClosePos, because a later Show moves only Y.
        /// </summary>
        public Sequence Hide(bool resetXPosition)
        {
            var s = Tweens.Sequence().Paused();
            foreach (var b in Buttons)
            {
                var move = b.transform.DoLocalMoveY(buttonOffPos!.localPosition.Y, MoveTime);
                if (b == leaderboardButton && resetXPosition)
                    move.OnComplete(() =>
                    {
                        // Done once the drop has ended, so the sideways jump does not happen while
                        // the button is still sliding down.
                        var t = leaderboardButton!.transform;
                        t.localPosition = new Vector3(rightClosePos!.localPosition.X, buttonOffPos.localPosition.Y, t.localPosition.Z);
                    });
                s.Insert(0f, move);
            }
            return s;
        }

        /// <summary>
        /// Drops the left buttons and slides the leaderboard button to its open X in the same 0.35
        /// s; its Y is untouched.
        /// </summary>
        public Sequence OpenLeaderboard()
        {
            var s = Tweens.Sequence().Paused();
            foreach (var b in LeftButtons) s.Insert(0f, b.transform.DoLocalMoveY(buttonOffPos!.localPosition.Y, MoveTime));
            if (leaderboardButton != null) s.Insert(0f, leaderboardButton.transform.DoLocalMoveX(rightOpenPos!.localPosition.X, MoveTime));
            return s;
        }

        public Sequence CloseLeaderboard()
        {
            var s = Tweens.Sequence().Paused();
            foreach (var b in LeftButtons) s.Insert(0f, b.transform.DoLocalMoveY(buttonOnPos!.localPosition.Y, MoveTime));
            if (leaderboardButton != null) s.Insert(0f, leaderboardButton.transform.DoLocalMoveX(rightClosePos!.localPosition.X, MoveTime));
            return s;
        }

        public void ToggleButtonInteraction(bool isInteractable)
        {
            if (canvasGroup == null) return;
            canvasGroup.interactable = isInteractable;
            canvasGroup.blocksRaycasts = isInteractable;
        }
    }

    /// <summary>The folding row of the four leaderboard buttons.</summary>
    public class LeaderBoardRowController : Component
    {
        public const float ToggleTime = 0.25f;
        /// <summary>
        /// Equal to the main row's MoveTime, so both rows finish dropping together when a state
        /// hides them.
        /// </summary>
        public const float HideTime = 0.35f;

        public Image? backGround;
        public Button? spButton;
        public Button? mpButton;
        public Button? luckyButton;
        public Button? abandonsButton;
        public Transform? positionL;
        public Transform? positionML;
        public Transform? positionMR;
        public Transform? poistionR;
        public Transform? positionOff;
        public Transform? hidePos;
        public Vector3 backgroundOffset;
        public CanvasGroup? canvasGroup;
        /// <summary>
        /// Changes at the end of an animation, through SetOpen or the completion of Hide, so it
        /// keeps its old value while a fold is still playing.
        /// </summary>
        public bool IsOpen { get; private set; }

        /// <summary>
        /// Pairs each button with the place whose X it takes when the row is open; folding and
        /// hiding use only the button.
        /// </summary>
        private (Button? button, Transform? at)[] Places => new[] { (spButton, positionL), (mpButton, positionML), (luckyButton, positionMR), (abandonsButton, poistionR) };

        public Sequence OpenLeaderboardBar()
        {
            var s = Tweens.Sequence().Paused();
            if (backGround != null)
            {
                var bg = backGround.gameObject;
                // Activation waits for the tween to start, not for the sequence to be built: the
                // handler appends this one after the main row's 0.35 s, and the row must stay
                // unseen until then.
                s.Insert(0f, backGround.transform.DoScaleX(1f, ToggleTime).OnStart(() => bg.SetActive(true)));
            }
            foreach (var (button, at) in Places)
            {
                if (button == null || at == null) continue;
                var go = button.gameObject;
                s.Insert(0f, button.transform.DoLocalMoveX(at.localPosition.X, ToggleTime).OnStart(() => go.SetActive(true)));
            }
            return s;
        }

        public Sequence CloseLeaderBoardBar()
        {
            var s = Tweens.Sequence().Paused();
            foreach (var (button, _) in Places)
            {
                if (button == null) continue;
                var go = button.gameObject;
                // Deactivated only after the slide, so the button remains visible while it folds
                // in.
                s.Insert(0f, button.transform.DoLocalMoveX(positionOff!.localPosition.X, ToggleTime).OnComplete(() => go.SetActive(false)));
            }
            if (backGround != null)
            {
                var bg = backGround.gameObject;
                s.Insert(0f, backGround.transform.DoScaleX(0f, ToggleTime).OnComplete(() => bg.SetActive(false)));
            }
            return s;
        }

        /// <summary>
        /// Drops the open row straight down, without folding it, then puts each piece back in its
        /// folded pose while inactive, ready for the next OpenLeaderboardBar.
        /// </summary>
        public Sequence Hide()
        {
            var s = Tweens.Sequence().Paused();
            var y = hidePos!.localPosition.Y;
            foreach (var (button, _) in Places)
            {
                if (button == null) continue;
                var t = button.transform;
                s.Insert(0f, t.DoLocalMoveY(y, HideTime).OnComplete(() =>
                {
                    t.gameObject.SetActive(false);
                    // Restores the Y changed by the drop as well as the folded X; opening animates
                    // X alone and would otherwise leave the button down.
                    t.localPosition = positionOff!.localPosition;
                }));
            }
            if (backGround != null)
            {
                var t = backGround.transform;
                s.Insert(0f, t.DoLocalMoveY(y, HideTime).OnComplete(() =>
                {
                    t.gameObject.SetActive(false);
                    t.localPosition = backgroundOffset;
                    // Zero width is the folded state, from which the next opening scales X up to
                    // 1.
                    t.localScale = new Vector3(0f, 1f, 1f);
                }));
            }
            s.OnComplete(() => IsOpen = false);
            return s;
        }

        public void SetOpen(bool isOpen) => IsOpen = isOpen;

        public void ToggleButtonInteraction(bool isInteractable)
        {
            if (canvasGroup == null) return;
            canvasGroup.interactable = isInteractable;
            canvasGroup.blocksRaycasts = isInteractable;
        }
    }
}
