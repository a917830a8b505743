using Vantella.Platform.Engine;
using Vantella.Platform.Tween;
using Vantella.Platform.UI;
using Zentaro.Tamboro.Navigation.Core;

namespace Vantella.Core.UI
{
    /// <summary>The home screen's cascade: header, the two mode cards, instructions and settings drop in one
    /// after the other, and leave in the reverse order; the mode screens' own transitions move them instead
    /// when the navigation goes to or comes from a mode screen.</summary>
    public class HomePanelTransition : TrackingTransition
    {
        public GameObject? content;
        public RectTransform? header;
        public RectTransform? spCard;
        public RectTransform? mpCard;
        public RectTransform? instructionCard;
        public RectTransform? settingCard;
        public float offPosition;
        public float movementTime = 0.25f;
        public float movementDelay = 0.055f;

        private static bool IsModeScreen(string? panel) => panel == SceneConst.SINGLE_PLAYER || panel == SceneConst.MULTI_PLAYER;

        public override Task EnterTransition(NavigationArgs args)
        {
            if (IsModeScreen(_oldPanel)) return Task.CompletedTask;
            StopSequence();
            var s = Tweens.Sequence();
            s.InsertCallback(0f, () => content?.SetActive(true));
            var i = 0;
            foreach (var element in new[] { header, spCard, mpCard, instructionCard, settingCard })
            {
                if (element != null) s.Insert(i * movementDelay, element.DoAnchorPosY(offPosition, 0f, movementTime));
                i++;
            }
            return Run(s);
        }

        public override Task ExitTransition(NavigationArgs args)
        {
            if (IsModeScreen(_nextPanel)) return Task.CompletedTask;
            StopSequence();
            var s = Tweens.Sequence();
            var i = 0;
            foreach (var element in new[] { settingCard, instructionCard, mpCard, spCard, header })
            {
                if (element != null) s.Insert(i * movementDelay, element.DoAnchorPosY(offPosition, movementTime));
                i++;
            }
            s.OnComplete(() => content?.SetActive(false));
            return Run(s);
        }
    }
}
