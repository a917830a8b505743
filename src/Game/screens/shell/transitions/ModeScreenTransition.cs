using System.Numerics;
using Vantella.Platform.Engine;
using Vantella.Platform.Tween;
using Vantella.Platform.UI;
using Zentaro.Tamboro.Navigation.Core;

namespace Vantella.Core.UI
{
    /// <summary>
    /// The growing card of a mode screen: the home screen's card for the mode grows into the screen's frame
    /// while the other home elements slide away and the screen fades in; going back home it all returns.
    /// The card's home frame is kept in <see cref="GlobalData"/> so that the exit can restore it.
    /// </summary>
    public abstract class ModeScreenTransition : TrackingTransition
    {
        /// <summary>The card's own texts: they fade out as the card starts to grow, so they never show through
        /// the screen fading in over it, and fade back in once the card is home again.</summary>
        public CanvasGroup? cardTexts;
        public GameObject? homeContent;
        public RectTransform? header;
        public RectTransform? instructionCard;
        public RectTransform? settingCard;
        public float offPosition;
        public float movementTime = 0.35f;
        public float movementDelay = 0.055f;

        protected abstract GameObject? ModeContent { get; }
        protected abstract RectTransform? PanelCard { get; }
        protected abstract CanvasGroup? PanelCanvasGroup { get; }
        protected abstract RectTransform? Card { get; }
        protected abstract AspectRatioFitter? Fitter { get; }
        /// <summary>The four other home elements in the order they slide out.</summary>
        protected abstract RectTransform?[] SlideOutOrder { get; }
        /// <summary>The four other home elements in the order they slide back.</summary>
        protected abstract RectTransform?[] SlideInOrder { get; }
        protected abstract bool HeaderStartsOff { get; }
        protected abstract (Vector2 size, Vector2 position, Vector3 rotation) OriginalFrame { get; set; }

        protected Task Grow()
        {
            var card = Card!;
            // a card that grows from where the home screen's exit left it (above the screen, as after the nickname
            // screen) goes back to its rest place on the home screen, not up there
            var position = card.anchoredPosition;
            if (offPosition != 0f && MathF.Abs(position.Y - offPosition) < 0.5f) position = new Vector2(position.X, 0f);
            OriginalFrame = (card.sizeDelta, position, card.localEulerAngles);
            StopSequence();
            var mt = movementTime;
            var s = Tweens.Sequence();
            s.InsertCallback(0f, () => { if (Fitter != null) Fitter.enabled = false; });
            var target = PanelCard!;
            s.Insert(0f, card.DoLocalMoveEased(target.localPosition, mt));
            s.Insert(0f, card.DoSizeDelta(new Vector2(target.rect.width, target.rect.height), mt));
            s.Insert(0f, card.DoLocalRotateEased(Vector3.Zero, mt));
            if (cardTexts != null) s.Insert(0f, cardTexts.DoFadeLinear(0f, mt / 2f));
            s.InsertCallback(mt, () => ModeContent?.SetActive(true));
            if (PanelCanvasGroup != null) s.Insert(mt, PanelCanvasGroup.DoFadeLinear(1f, 2f * mt));
            var order = SlideOutOrder;
            for (var i = 0; i < order.Length; i++)
                if (order[i] != null) s.Insert(i * movementDelay, order[i]!.DoAnchorPosY(offPosition, mt));
            s.AppendCallback(() => homeContent?.SetActive(false));
            return Run(s);
        }

        protected Task Shrink()
        {
            StopSequence();
            var mt = movementTime;
            var card = Card!;
            var (size, position, rotation) = OriginalFrame;
            var s = Tweens.Sequence();
            s.InsertCallback(0f, () => homeContent?.SetActive(true));
            if (PanelCanvasGroup != null) s.Insert(0f, PanelCanvasGroup.DoFadeLinear(0f, mt / 2f));
            s.InsertCallback(mt / 2f, () => ModeContent?.SetActive(false));
            s.Insert(mt / 2f, card.DoAnchorPos(position, mt));
            s.Insert(mt / 2f, card.DoSizeDelta(size, mt));
            s.Insert(mt / 2f, card.DoLocalRotateEased(rotation, mt));
            if (cardTexts != null) s.Insert(mt, cardTexts.DoFadeLinear(1f, mt / 2f));
            s.InsertCallback(1.5f * mt, () => { if (Fitter != null) Fitter.enabled = true; });
            var order = SlideInOrder;
            for (var i = 0; i < order.Length; i++)
            {
                var element = order[i];
                if (element == null) continue;
                var tween = element == header && HeaderStartsOff ? element.DoAnchorPosY(offPosition, 0f, mt) : element.DoAnchorPosY(0f, mt);
                s.Insert(i * movementDelay, tween);
            }
            return Run(s);
        }

        public override Task ExitTransition(NavigationArgs args)
        {
            if (_nextPanel == SceneConst.HOME) return Shrink();
            // the table is drawn under the menus' canvas, so a match leaves the stage as Home expects it
            if (_nextPanel == SceneConst.MATCH) ResetToHome();
            return Task.CompletedTask;
        }

        /// <summary>At once: the mode screen hidden and the card back in its home frame, ready for the
        /// home screen's own cascade.</summary>
        public void ResetToHome()
        {
            StopSequence();
            ModeContent?.SetActive(false);
            if (PanelCanvasGroup != null) PanelCanvasGroup.alpha = 0f;
            var card = Card;
            if (card != null && OriginalFrame.size != Vector2.Zero)
            {
                var (size, position, rotation) = OriginalFrame;
                card.sizeDelta = size;
                card.anchoredPosition = position;
                card.localEulerAngles = rotation;
            }
            if (cardTexts != null) cardTexts.alpha = 1f;
            if (Fitter != null) Fitter.enabled = true;
        }
    }

    /// <summary>The home screen's single-player card grows into the single-player screen.</summary>
    public class SinglePlayerPanel : ModeScreenTransition
    {
        public GameObject? spContent;
        public RectTransform? spPanelCard;
        public CanvasGroup? spPanelCanvasGroup;
        public RectTransform? spCard;
        public AspectRatioFitter? spAspectRationFitter;
        public RectTransform? mpCard;

        protected override GameObject? ModeContent => spContent;
        protected override RectTransform? PanelCard => spPanelCard;
        protected override CanvasGroup? PanelCanvasGroup => spPanelCanvasGroup;
        protected override RectTransform? Card => spCard;
        protected override AspectRatioFitter? Fitter => spAspectRationFitter;
        protected override RectTransform?[] SlideOutOrder => new[] { settingCard, instructionCard, mpCard, header };
        protected override RectTransform?[] SlideInOrder => new[] { header, mpCard, instructionCard, settingCard };
        protected override bool HeaderStartsOff => false;

        protected override (Vector2 size, Vector2 position, Vector3 rotation) OriginalFrame
        {
            get => (GlobalData.SpOriginalCardSize, GlobalData.SpOriginalCardPosition, GlobalData.SpOriginalRotation);
            set => (GlobalData.SpOriginalCardSize, GlobalData.SpOriginalCardPosition, GlobalData.SpOriginalRotation) = value;
        }

        public override Task EnterTransition(NavigationArgs args) => Grow();
    }

    /// <summary>The home screen's multiplayer card grows into the multiplayer screen; coming back from the
    /// invitation screen it only puts the stage in its entered state.</summary>
    public class MultiPlayerPanel : ModeScreenTransition
    {
        public GameObject? mpContent;
        public RectTransform? mpPanelCard;
        public CanvasGroup? mpPanelCanvasGroup;
        public RectTransform? mpCard;
        public AspectRatioFitter? mpAspectRationFitter;
        public RectTransform? spCard;

        protected override GameObject? ModeContent => mpContent;
        protected override RectTransform? PanelCard => mpPanelCard;
        protected override CanvasGroup? PanelCanvasGroup => mpPanelCanvasGroup;
        protected override RectTransform? Card => mpCard;
        protected override AspectRatioFitter? Fitter => mpAspectRationFitter;
        protected override RectTransform?[] SlideOutOrder => new[] { settingCard, instructionCard, spCard, header };
        protected override RectTransform?[] SlideInOrder => new[] { header, spCard, instructionCard, settingCard };
        protected override bool HeaderStartsOff => true;

        protected override (Vector2 size, Vector2 position, Vector3 rotation) OriginalFrame
        {
            get => (GlobalData.MpOriginalCardSize, GlobalData.MpOriginalCardPosition, GlobalData.MpOriginalRotation);
            set => (GlobalData.MpOriginalCardSize, GlobalData.MpOriginalCardPosition, GlobalData.MpOriginalRotation) = value;
        }

        public override Task EnterTransition(NavigationArgs args)
        {
            if (_oldPanel != SceneConst.INVITE_PLAYER) return Grow();
            ResetScene();
            return Task.CompletedTask;
        }

        /// <summary>Puts the multiplayer stage into its fully entered state at once.</summary>
        public void ResetScene()
        {
            if (mpAspectRationFitter != null) mpAspectRationFitter.enabled = false;
            if (mpCard != null && mpPanelCard != null)
            {
                mpCard.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, mpPanelCard.rect.height);
                mpCard.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, mpPanelCard.rect.width);
                mpCard.localPosition = mpPanelCard.localPosition;
                mpCard.localRotation = Quaternion.Identity;
            }
            if (cardTexts != null) cardTexts.alpha = 0f;
            foreach (var element in new[] { header, settingCard, instructionCard, spCard })
                if (element != null) UiTweens.SetY(element, offPosition);
            // after an online match the screen was left faded out behind the table: it shows in full again
            if (mpPanelCanvasGroup != null) mpPanelCanvasGroup.alpha = 1f;
            homeContent?.SetActive(false);
        }
    }
}
