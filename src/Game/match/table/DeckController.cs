/*
 * Shows how many cards are left in the deck by driving a world-space sprite together with a number
 * and plate that live on the canvas. Initialize must come first for a new deck, since it positions
 * the canvas parts from the transform and starts the fade-in. After that UpdateCounter supplies
 * one paused step per card, which MoveBatches puts on its own timeline. The sprite, number and
 * plate are optional references, so the methods check for null before touching them.
 */
using System.Numerics;
using Vantella.Platform.Engine;
using Vantella.Platform.Render;
using Vantella.Platform.Tween;
using Vantella.Platform.UI;

namespace Vantella.Service.Match
{
    /// <summary>The deck view: the stack of card backs and the number of cards left.</summary>
    public class DeckController : Component
    {
        public SpriteRenderer? deckFrame;
        public Text? cardCounter;

        /// <summary>
        /// The oval under the counter's digits, in the colour of the back's medal, so that the back's
        /// emblem does not show through the number.
        /// </summary>
        public Image? counterPlate;

        /// <summary>Colours the plate under the digits as the medal of the deck's back (its alpha follows the counter).</summary>
        public void SetPlateColour(Color colour)
        {
            if (counterPlate != null) counterPlate.color = colour with { a = counterPlate.color.a };
        }

        /// <summary>
        /// Text and position are set while everything is transparent, so no stale number flashes up
        /// before the 0.2 second fade-in. The frame's object is activated as its fade starts,
        /// because an earlier match may have ended with it switched off by UpdateCounter.
        /// </summary>
        public void Initialize(Vector3 position, int amount)
        {
            transform.position = position;
            PlaceCounter();
            SetCounter(amount);
            SetCounterAlpha(0f);
            if (deckFrame != null) deckFrame.color = deckFrame.color with { a = 0f };
            var sequence = Tweens.Sequence();
            sequence.Join(CounterFade(1f, 0.2f).SetEase(Ease.InOutQuad));
            if (deckFrame != null)
                sequence.Join(FrameFade(1f, 0.2f).SetEase(Ease.InOutQuad).OnStart(() => deckFrame.gameObject.SetActive(true)));
        }

        public Sequence UpdateCounter(int amount)
        {
            // Paused, because the caller inserts it into a larger sequence; the number changes
            // when that timeline gets here, not when this method is called.
            var sequence = Tweens.Sequence().Paused();
            sequence.AppendCallback(() => SetCounter(amount));
            // The stack disappears at 1 rather than 0: going from 2 to 1 writes "1", then fades
            // number and stack together and finally switches the stack's object off.
            if (amount == 1)
            {
                sequence.Append(CounterFade(0f, 0.2f));
                if (deckFrame != null) sequence.Join(FrameFade(0f, 0.2f));
                sequence.SetEase(Ease.InOutQuad);
                sequence.OnComplete(() => { if (deckFrame) deckFrame!.gameObject.SetActive(false); });
            }
            return sequence;
        }

        public string CounterText => cardCounter?.text ?? "";

        private void SetCounter(int amount)
        {
            if (cardCounter != null) cardCounter.text = amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        private void PlaceCounter()
        {
            if (cardCounter == null) return;
            // The stack is in world space and the number on the canvas, so the point must be
            // converted; moving the deck later needs this conversion again.
            var canvasPoint = RenderPipeline.worldCamera.WorldToCanvas(transform.position);
            cardCounter.transform.position = new Vector3(canvasPoint.X, canvasPoint.Y, 0f);
            if (counterPlate != null) counterPlate.transform.position = cardCounter.transform.position;
        }

        private void SetCounterAlpha(float a)
        {
            if (cardCounter != null) cardCounter.color = cardCounter.color with { a = a };
            if (counterPlate != null) counterPlate.color = counterPlate.color with { a = a };
        }

        private Tween CounterFade(float to, float duration)
        {
            // An empty delay of the same length keeps the timing of the sequences built on it when
            // there is no number.
            if (cardCounter == null) return Tweens.Delay(duration);
            if (counterPlate == null) return cardCounter.DoFade(to, duration);
            return Tweens.Sequence().Join(cardCounter.DoFade(to, duration)).Join(counterPlate.DoFade(to, duration));
        }

        private Tween FrameFade(float to, float duration)
        {
            // Callers check deckFrame for null first.
            return deckFrame!.DoFade(to, duration);
        }
    }
}
