using System.Numerics;
using Vantella.Platform.Engine;
using Vantella.Platform.Tween;
using Vantella.Platform.UI;
using Zentaro.Tamboro.Navigation.Core;

namespace Vantella.Core.UI
{
    /// <summary>The emoji panel rises from below together with its button.</summary>
    public class EmojiPanelTransition : AbstractTransitionProvider
    {
        public GameObject? content;
        public RectTransform? container;
        public RectTransform? emojiButton;
        public float onPos;
        public float offPos = -2000f;
        public float buttonOnPos = 500f;
        public float buttonOffPos = 250f;
        public float movementTime = 0.4f;

        public override Task EnterTransition(NavigationArgs args)
        {
            var s = Tweens.Sequence();
            s.InsertCallback(0f, () => content?.SetActive(true));
            if (container != null) s.Insert(0f, container.DoAnchorPosY(offPos, onPos, movementTime));
            if (emojiButton != null) s.Insert(0f, emojiButton.DoAnchorPosY(buttonOnPos, movementTime));
            return s.AsTask();
        }

        public override Task ExitTransition(NavigationArgs args)
        {
            var s = Tweens.Sequence();
            if (container != null) s.Insert(0f, container.DoAnchorPosY(offPos, movementTime));
            if (emojiButton != null) s.Insert(0f, emojiButton.DoAnchorPosY(buttonOffPos, movementTime));
            s.AppendInterval(0f);
            s.OnComplete(() => content?.SetActive(false));
            return s.AsTask();
        }
    }

    /// <summary>The page drops in from above and leaves upwards.</summary>
    public class TopDownPanelTransition : AbstractTransitionProvider
    {
        public GameObject? pageContent;
        public RectTransform? page;
        public float onPos;
        public float offPos = 2000f;
        public float movementTime = 0.4f;

        public override Task EnterTransition(NavigationArgs args)
        {
            if (page == null) { pageContent?.SetActive(true); return Task.CompletedTask; }
            return page.DoAnchorPosY(offPos, onPos, movementTime).OnStart(() => pageContent?.SetActive(true)).AsTask();
        }

        public override Task ExitTransition(NavigationArgs args)
        {
            if (page == null) { pageContent?.SetActive(false); return Task.CompletedTask; }
            return page.DoAnchorPosY(offPos, movementTime).OnComplete(() => pageContent?.SetActive(false)).AsTask();
        }
    }

    /// <summary>Shows and hides the content at once, in the same frame.</summary>
    public class QuickNoTransition : AbstractTransitionProvider
    {
        public RectTransform? content;

        public override Task EnterTransition(NavigationArgs args)
        {
            content?.gameObject.SetActive(true);
            return Task.CompletedTask;
        }

        public override Task ExitTransition(NavigationArgs args)
        {
            content?.gameObject.SetActive(false);
            return Task.CompletedTask;
        }
    }

    /// <summary>
    /// A card flip from the multiplayer screen to the invitation screen and back. Reached from anywhere else
    /// (the end of an online match) only the invitation card turns in; left for anything but the multiplayer
    /// screen, the invitation screen goes and the multiplayer stage is put back as the home screen expects it.
    /// </summary>
    public class InvitePlayerPanel : TrackingTransition
    {
        public GameObject? mpContent;
        public GameObject? inviteContent;
        public RectTransform? mpFullCard;
        public RectTransform? inviteCard;
        public float movementTime = 0.35f;
        /// <summary>The multiplayer screen's transition, which puts the home stage back.</summary>
        public MultiPlayerPanel? multiPlayerPanel;

        public override Task EnterTransition(NavigationArgs args)
        {
            // the multiplayer card turns away only when it is on screen
            var fromMultiplayer = mpContent != null && mpContent.activeInHierarchy;
            return fromMultiplayer
                ? Flip(mpFullCard, mpContent, new Vector3(0, 90, 0), inviteCard, inviteContent, new Vector3(0, -90, 0))
                : Flip(null, null, Vector3.Zero, inviteCard, inviteContent, new Vector3(0, -90, 0));
        }

        public override Task ExitTransition(NavigationArgs args)
        {
            if (_nextPanel == SceneConst.MULTI_PLAYER)
                return Flip(inviteCard, inviteContent, new Vector3(0, -90, 0), mpFullCard, mpContent, new Vector3(0, 90, 0));
            ResetMultiplayerStage();
            // the table is drawn under the menus' canvas: a match starts with the screen gone
            if (_nextPanel == SceneConst.MATCH)
            {
                StopSequence();
                inviteContent?.SetActive(false);
                return Task.CompletedTask;
            }
            return Flip(inviteCard, inviteContent, new Vector3(0, -90, 0), null, null, Vector3.Zero);
        }

        /// <summary>The multiplayer screen hidden, its card unturned and the home card back in its frame.</summary>
        private void ResetMultiplayerStage()
        {
            mpContent?.SetActive(false);
            if (mpFullCard != null) mpFullCard.localEulerAngles = Vector3.Zero;
            multiPlayerPanel?.ResetToHome();
        }

        private Task Flip(RectTransform? outCard, GameObject? outContent, Vector3 outTo, RectTransform? inCard, GameObject? inContent, Vector3 inFrom)
        {
            StopSequence();
            var mt = movementTime;
            var s = Tweens.Sequence();
            if (outCard != null) s.Insert(0f, outCard.DoLocalRotateEased(outTo, mt).OnComplete(() => outContent?.SetActive(false)));
            if (inCard != null)
            {
                inCard.localEulerAngles = inFrom;
                var at = outCard != null ? mt : 0f;
                s.Insert(at, inCard.DoLocalRotateEased(Vector3.Zero, mt).OnStart(() => inContent?.SetActive(true)));
            }
            return Run(s);
        }
    }

    /// <summary>A package comes into view, shakes and rises away while the page slides down into place.</summary>
    public class PackagePanelTransition : AbstractTransitionProvider
    {
        public RectTransform? packageTemplate;
        public GameObject? pageContent;
        public RectTransform? page;
        public float contentOnPos;
        public float contentOffPos = 2000f;
        public float packageOnPos = 250f;
        public float packageOffPos = 1000f;
        public float movementTime = 0.4f;
        private RectTransform? _package;

        public RectTransform? Package => _package;

        private RectTransform EnsurePackage()
        {
            if (_package == null)
            {
                var copy = EngineObject.Instantiate(packageTemplate!.gameObject, transform, false);
                _package = (RectTransform)copy.transform;
            }
            return _package;
        }

        public override Task EnterTransition(NavigationArgs args)
        {
            var package = EnsurePackage();
            var mt = movementTime;
            var s = Tweens.Sequence();
            s.InsertCallback(0f, () => { package.gameObject.SetActive(true); pageContent?.SetActive(true); });
            s.Insert(0f, package.DoAnchorPosY(packageOnPos, mt));
            s.Insert(0.3f, package.DoPunchRotationZ(8f, 2f * mt, 8, 1f).SetEase(Ease.InOutQuad));
            if (page != null) s.Insert(0.5f, page.DoAnchorPosY(contentOffPos, contentOnPos, 2f * mt));
            s.Append(package.DoAnchorPosY(packageOffPos, mt));
            return s.AsTask();
        }

        public override Task ExitTransition(NavigationArgs args)
        {
            var package = EnsurePackage();
            var mt = movementTime;
            var s = Tweens.Sequence();
            s.Insert(0f, package.DoAnchorPosY(packageOnPos, mt));
            if (page != null) s.Insert(0.3f, page.DoAnchorPosY(contentOffPos, 2f * mt));
            s.Insert(0.5f, package.DoAnchorPosY(packageOffPos, mt));
            s.OnComplete(() => { package.gameObject.SetActive(false); pageContent?.SetActive(false); });
            return s.AsTask();
        }
    }
}
