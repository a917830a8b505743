using Vantella.Platform.Engine;
using Vantella.Platform.UI;
using Zentaro.Tamboro.Service;

namespace Zentaro.Localization
{
    /// <summary>Drives a label from a <see cref="Phrase"/> and refreshes it whenever the language changes.</summary>
    public class LocalizedText : Component
    {
        /// <summary>The label it drives.</summary>
        public Text? textField;

        public Phrase phrase = new Phrase();

        private ILocalization? _subscribed;

        protected override void Start()
        {
            if (textField == null)
            {
                Debug.LogError("Cannot Initialize. Missing text component");
                return;
            }
            var localization = Services.Get<ILocalization>();
            if (localization == null)
            {
                Debug.LogError("Cannot Initialize. Missing LocalizationGetter");
                return;
            }
            localization.LocalizationChanged += Apply;
            _subscribed = localization;
            Apply();
        }

        private void Apply()
        {
            if (textField == null) return;
            var text = phrase.ToString();
            if (!string.IsNullOrWhiteSpace(text))
            {
                textField.text = text;
            }
            else if (Application.isEditor)
            {
                textField.text = "[" + phrase.Key + "]";
            }
        }

        protected override void OnDestroy()
        {
            // the service it subscribed to, even when the registry no longer holds it
            if (_subscribed != null) _subscribed.LocalizationChanged -= Apply;
            _subscribed = null;
        }
    }
}
