namespace Vantella.Platform.Sdk.Ads;

/// <summary>The ad networks a header-bidding partner can be declared to.</summary>
public enum DTBAdNetwork
{
    IRON_SOURCE = 0,
    OTHER = 1,
}

public sealed class AdNetworkInfo
{
    public AdNetworkInfo(DTBAdNetwork network) => Network = network;

    public DTBAdNetwork Network { get; }
}

/// <summary>The header-bidding partner stand-in: it is initialised and told which mediation it bids for.
/// No bid request goes anywhere.</summary>
public static class Amazon
{
    public static string? AppId { get; private set; }
    public static AdNetworkInfo? NetworkInfo { get; private set; }
    public static bool IsInitialized => AppId != null;

    public static void Initialize(string appId) => AppId = appId;

    public static void SetAdNetworkInfo(AdNetworkInfo info) => NetworkInfo = info;

    /// <summary>Forgets the set-up (a new run of the engine).</summary>
    public static void Reset()
    {
        AppId = null;
        NetworkInfo = null;
    }
}
