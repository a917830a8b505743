/*
 * Reports a deck choice to analytics through a reusable event object.
 */
namespace Zentaro.Analytics.Events
{
    /// <summary>Analytics event: the player downloaded and chose a deck.</summary>
    public sealed class GlobalChoosedeck : AnalyticsEvent
    {
        public static readonly GlobalChoosedeck Instance = new();
        public override string EventName => "choose deck";
        public override string EventType => "global";
        public string deck_id { get; private set; } = "";

        /// <summary>
        /// Refills and returns this same object, so a later call replaces the deck_id an earlier
        /// caller still holds.
        /// </summary>
        public GlobalChoosedeck GetWith(string deckId)
        {
            deck_id = deckId;
            return this;
        }
    }
}
