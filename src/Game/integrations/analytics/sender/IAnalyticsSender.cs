namespace Zentaro.Analytics
{
    /// <summary>The analytics sender as the game sees it: queues an event with the registered and the given
    /// contexts and returns at once; it never fails for the caller and never waits for the network.</summary>
    public interface IAnalyticsSender
    {
        void SendEvent(AnalyticsEvent analyticsEvent, params AnalyticsContext[] contexts);
    }
}
