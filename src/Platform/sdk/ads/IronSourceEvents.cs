/*
 * Holds the events through which the ad mediation answers the game. The game subscribes with += on
 * the static properties, IronSourceAgent raises them as loads, shows and closes happen, and
 * IronSource clears all four groups when the engine resets. SdkEvent keeps its handlers behind a
 * lock because impressions are raised from a thread-pool task while other code may be subscribing.
 */
using Vantella.Platform.Engine;

namespace Vantella.Platform.Sdk.Ads;

/// <summary>
/// One event of the mediation: handlers added and removed by the game, raised by the stand-in. The number
/// of handlers is readable, so a test can see that a subscriber let go.
/// </summary>
public sealed class SdkEvent<T>
{
    private readonly object _gate = new();
    private readonly List<Action<T>> _handlers = new();

    public int HandlerCount
    {
        get
        {
            lock (_gate) return _handlers.Count;
        }
    }

    /// <summary>
    /// Changes the event in place and returns the same instance, so += on a property stores back
    /// the object it read; that is why the properties need setters. A handler added twice is called
    /// twice.
    /// </summary>
    public static SdkEvent<T> operator +(SdkEvent<T> e, Action<T> handler)
    {
        lock (e._gate) e._handlers.Add(handler);
        return e;
    }

    public static SdkEvent<T> operator -(SdkEvent<T> e, Action<T> handler)
    {
        // Removes one matching entry and does nothing when there is none. Delegates match by
        // method and target, so keep the delegate that was added in order to remove it.
        lock (e._gate) e._handlers.Remove(handler);
        return e;
    }

    internal void Raise(T value)
    {
        Action<T>[] handlers;
        // Handlers run on a copy and outside the lock, so they may add or remove handlers while
        // being called. One removed during a raise can still get that value.
        lock (_gate) handlers = _handlers.ToArray();
        foreach (var handler in handlers)
        {
            try
            {
                handler(value);
            }
            catch (Exception e)
            {
                // A throwing handler is logged and the remaining ones still run; the exception
                // does not reach the code that raised the event.
                Debug.LogException(e);
            }
        }
    }

    internal void Clear()
    {
        lock (_gate) _handlers.Clear();
    }
}

/// <summary>Events of the mediation as a whole.</summary>
public static class IronSourceEvents
{
    public static SdkEvent<bool> onSdkInitializationCompletedEvent { get; set; } = new();
    /// <summary>
    /// Raised on a thread-pool thread, unlike the load and show events, and the value may be null;
    /// handlers must cope with both.
    /// </summary>
    public static SdkEvent<IronSourceImpressionData?> onImpressionDataReadyEvent { get; set; } = new();

    /// <summary>
    /// An event added to this class must be cleared here too, or its handlers stay subscribed into
    /// the next engine run.
    /// </summary>
    internal static void Clear()
    {
        onSdkInitializationCompletedEvent.Clear();
        onImpressionDataReadyEvent.Clear();
    }
}

public static class IronSourceInterstitialEvents
{
    public static SdkEvent<IronSourceAdInfo> onAdReadyEvent { get; set; } = new();
    public static SdkEvent<IronSourceError> onAdLoadFailedEvent { get; set; } = new();
    /// <summary>
    /// Raised inside the show call itself, before it returns, whereas a refused show is reported
    /// later while the engine runs.
    /// </summary>
    public static SdkEvent<IronSourceAdInfo> onAdOpenedEvent { get; set; } = new();
    public static SdkEvent<IronSourceAdInfo> onAdClosedEvent { get; set; } = new();
    public static SdkEvent<(IronSourceError error, IronSourceAdInfo info)> onAdShowFailedEvent { get; set; } = new();

    internal static void Clear()
    {
        onAdReadyEvent.Clear();
        onAdLoadFailedEvent.Clear();
        onAdOpenedEvent.Clear();
        onAdClosedEvent.Clear();
        onAdShowFailedEvent.Clear();
    }
}

public static class IronSourceRewardedVideoEvents
{
    public static SdkEvent<IronSourceAdInfo> onAdReadyEvent { get; set; } = new();
    public static SdkEvent<IronSourceError> onAdLoadFailedEvent { get; set; } = new();
    /// <summary>
    /// Raised when the ad is closed, just before onAdClosedEvent, so a close handler can rely on
    /// the reward having been announced.
    /// </summary>
    public static SdkEvent<(IronSourcePlacement placement, IronSourceAdInfo info)> onAdRewardedEvent { get; set; } = new();
    public static SdkEvent<(IronSourceError error, IronSourceAdInfo info)> onAdShowFailedEvent { get; set; } = new();
    public static SdkEvent<IronSourceAdInfo> onAdClosedEvent { get; set; } = new();

    internal static void Clear()
    {
        onAdReadyEvent.Clear();
        onAdLoadFailedEvent.Clear();
        onAdRewardedEvent.Clear();
        onAdShowFailedEvent.Clear();
        onAdClosedEvent.Clear();
    }
}

public static class IronSourceBannerEvents
{
    public static SdkEvent<IronSourceAdInfo> onAdLoadedEvent { get; set; } = new();
    public static SdkEvent<IronSourceError> onAdLoadFailedEvent { get; set; } = new();
    public static SdkEvent<IronSourceAdInfo> onAdClickedEvent { get; set; } = new();
    public static SdkEvent<IronSourceAdInfo> onAdScreenPresentedEvent { get; set; } = new();
    public static SdkEvent<IronSourceAdInfo> onAdScreenDismissedEvent { get; set; } = new();
    public static SdkEvent<IronSourceAdInfo> onAdLeftApplicationEvent { get; set; } = new();

    internal static void Clear()
    {
        onAdLoadedEvent.Clear();
        onAdLoadFailedEvent.Clear();
        onAdClickedEvent.Clear();
        onAdScreenPresentedEvent.Clear();
        onAdScreenDismissedEvent.Clear();
        onAdLeftApplicationEvent.Clear();
    }
}
