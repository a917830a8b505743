/*
 * Drives one achievement tile whose parts are optional: a missing image or label is skipped. Init
 * resets and fills the tile and starts the circle's animation; Unlock returns a sequence that
 * counts on from the value Init wrote and ends in the completed look. The achievements service
 * calls Init and then Unlock on its popup's tile for each unlock, so Init has to undo what
 * ShowCompleted changed.
 */
using Vantella.Platform.Engine;
using Vantella.Platform.Render;
using Vantella.Platform.Tween;
using Vantella.Platform.UI;

namespace Vantella.Service.UserData
{
    /// <summary>One achievement tile: icon, title, description, a radial progress circle with its value, and the completed look.</summary>
    public class AchievementUI : Component
    {
        public Image? icon;
        public Text? title;
        public Text? description;
        public Image? progressCircle;
        public Text? progressValue;
        public GameObject? completedCircle;
        public Image? bar;
        public Color completedBarColor = new(0.1f, 0.32f, 0.17f, 0.95f);
        public Color completedTextColor = new(0.95f, 0.76f, 0.3f, 1f);

        private Tween? _fill;
        private Color? _barColor;
        private Color? _valueColor;

        /// <summary>Fills the tile; the progress is clamped to 0..100 and shown floored with "%". A tile used before
        /// (the popup's) loses the completed look of its last achievement first.</summary>
        public void Init(Sprite? iconSprite, string titleText, string descriptionText, float progress)
        {
            // Taken only once: on a later call the bar may already wear the completed colour,
            // which must not become the normal one.
            _barColor ??= bar?.color;
            _valueColor ??= progressValue?.color;
            completedCircle?.SetActive(false);
            if (bar != null && _barColor is Color barColor) bar.color = barColor;
            if (progressValue != null && _valueColor is Color valueColor) progressValue.color = valueColor;
            if (progressCircle != null) progressCircle.fillAmount = 0f;
            if (icon != null) icon.sprite = iconSprite;
            if (title != null) title.text = titleText;
            if (description != null) description.text = descriptionText;
            // Math.Clamp passes NaN through, so it is turned into 0 first. The cast below drops
            // the fraction, so 99.9 shows 99% and the completed look waits for a full 100.
            var clamped = Math.Clamp(float.IsNaN(progress) ? 0f : progress, 0f, 100f);
            if (progressValue != null) progressValue.text = (int)clamped + "%";
            if (progressCircle != null)
            {
                var circle = progressCircle;
                // An earlier fill still running would go on writing to the same circle and fight
                // the new one.
                _fill?.Kill();
                _fill = Tweens.To(() => circle.fillAmount, v => circle.fillAmount = v, clamped / 100f, 1f);
            }
            if (clamped >= 100f) ShowCompleted();
        }

        /// <summary>The unlock animation: the circle fills and the value counts up to 100% in half a second.</summary>
        public Sequence Unlock()
        {
            var from = 0;
            // The label is the source of the starting value: "40%" counts from 40, and text that
            // is not a number leaves 0.
            if (progressValue != null) int.TryParse(progressValue.text.TrimEnd('%'), out from);
            var sequence = Tweens.Sequence();
            if (progressCircle != null)
            {
                var circle = progressCircle;
                sequence.Append(Tweens.To(() => circle.fillAmount, v => circle.fillAmount = v, 1f, 0.5f));
            }
            else
            {
                // Without a circle the delay takes the fill's place, so the counter still joins a
                // step of half a second.
                sequence.Append(Tweens.Delay(0.5f));
            }
            sequence.Join(Tweens.Counter(from, 100, 0.5f, v =>
            {
                if (progressValue != null) progressValue.text = string.Format("{0}%", v);
            }));
            sequence.OnComplete(ShowCompleted);
            return sequence;
        }

        private void ShowCompleted()
        {
            completedCircle?.SetActive(true);
            if (progressValue != null) progressValue.color = completedTextColor;
            if (bar != null) bar.color = completedBarColor;
        }
    }
}
