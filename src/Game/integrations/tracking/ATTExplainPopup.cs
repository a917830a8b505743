/*
 * Explains the tracking request and reports the player's choice through the callback given to
 * Show: true for the OK button, false for later. A press raises the overlay but leaves the popup
 * open; the flow calls Hide once the system request has ended. After "later" the flow loads its
 * next scene without calling Hide.
 */
using Vantella.Platform.Engine;
using Vantella.Platform.UI;

namespace Zentaro.AppTrackingTransparency
{
    /// <summary>The explanation shown before the system's tracking prompt: why the game asks, and two
    /// buttons, go on to the prompt or decide later.</summary>
    public class ATTExplainPopup : Component
    {
        public GameObject? popup;
        public GameObject? overlay;
        public Text? textDescription1a;
        public Text? textDescription1b;
        public Text? textDescription2;
        public Text? textPromptTrack;
        public Text? textPrompDontTrack;
        public Text? textAccept;
        public Text? textLater;
        public Button? buttonOk;
        public Button? buttonLater;

        protected override void Awake()
        {
            popup?.SetActive(false);
        }

        public void Show(ATTTranslation? translation, Action<bool> onClose)
        {
            // Without a translation the labels keep the texts they already have.
            if (translation != null)
            {
                Set(textDescription1a, translation.description1a);
                Set(textDescription1b, translation.description1b);
                Set(textDescription2, translation.description2);
                Set(textPromptTrack, translation.promptTrack);
                Set(textPrompDontTrack, translation.promptDontTrack);
                Set(textAccept, translation.accept);
                Set(textLater, translation.later);
            }
            if (buttonOk != null)
            {
                // Show may be called again; without the removal one press would also call the
                // callbacks of earlier calls.
                buttonOk.onClick.RemoveAllListeners();
                buttonOk.onClick.AddListener(() =>
                {
                    // Raised before the callback, which may start the system request at once.
                    overlay?.SetActive(true);
                    onClose(true);
                });
            }
            if (buttonLater != null)
            {
                buttonLater.onClick.RemoveAllListeners();
                buttonLater.onClick.AddListener(() =>
                {
                    overlay?.SetActive(true);
                    onClose(false);
                });
            }
            popup?.SetActive(true);
        }

        /// <summary>
        /// Changes scene objects, so the flow queues it for the main thread.
        /// </summary>
        public void Hide()
        {
            popup?.SetActive(false);
            overlay?.SetActive(false);
        }

        private static void Set(Text? widget, string text)
        {
            if (widget != null) widget.text = text;
        }
    }
}
