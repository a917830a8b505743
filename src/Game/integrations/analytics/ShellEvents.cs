/*
 * Defines two event records that carry one value each. GetWith overwrites the shared Instance and
 * returns it, ready to be passed to a sender, without allocating a new record.
 */
namespace Zentaro.Analytics.Events
{
    /// <summary>The app was opened; the deep link it was opened with, if any.</summary>
    public sealed class GlobalOpenapp : AnalyticsEvent
    {
        public static readonly GlobalOpenapp Instance = new();
        public override string EventName => "open app";
        public override string EventType => "global";
        public string? deeplink;

        /// <summary>
        /// A null link clears the one left by an earlier call.
        /// </summary>
        public GlobalOpenapp GetWith(string? deeplink)
        {
            this.deeplink = deeplink;
            return this;
        }
    }

    /// <summary>A panel was opened.</summary>
    public sealed class NavigationOpenelement : AnalyticsEvent
    {
        public static readonly NavigationOpenelement Instance = new();
        public override string EventName => "open element";
        public override string EventType => "navigation";
        public string element_id = "";

        /// <summary>
        /// After GetWith("a") and then GetWith("b"), both returned references read "b".
        /// </summary>
        public NavigationOpenelement GetWith(string element_id)
        {
            this.element_id = element_id;
            return this;
        }
    }
}
