namespace Vantella.Platform.Sdk.Ads;

/// <summary>The ad unit names the mediation is initialised with.</summary>
public static class IronSourceAdUnits
{
    public const string REWARDED_VIDEO = "rewardedvideo";
    public const string INTERSTITIAL = "interstitial";
    public const string BANNER = "banner";
}

/// <summary>An error the mediation reports with a failed load or show.</summary>
public sealed class IronSourceError
{
    public IronSourceError(int code, string description)
    {
        Code = code;
        Description = description;
    }

    public int Code { get; }
    public string Description { get; }

    public int getCode() => Code;
    public string getDescription() => Description;

    public override string ToString() => Code + ": " + Description;
}

/// <summary>What the mediation tells about the ad of an event.</summary>
public sealed class IronSourceAdInfo
{
    public IronSourceAdInfo(string adUnit, string adNetwork, string placement)
    {
        this.adUnit = adUnit;
        this.adNetwork = adNetwork;
        this.placement = placement;
    }

    public readonly string adUnit;
    public readonly string adNetwork;
    public readonly string placement;

    public override string ToString() => adUnit + " from " + adNetwork + " at " + placement;
}

/// <summary>The reward of a rewarded video's placement.</summary>
public sealed record IronSourcePlacement(string PlacementName, string RewardName, int RewardAmount);

/// <summary>One paid impression: the network that served it, the placement, the revenue in US dollars.</summary>
public sealed class IronSourceImpressionData
{
    public string? adNetwork;
    public string? placement;
    public string? precision;
    public double? revenue;
    public string? allData;
}

public enum IronSourceBannerPosition
{
    TOP = 1,
    BOTTOM = 2,
}

/// <summary>A banner size; SMART is 50 density-independent pixels high on a phone and 90 on a wider screen.</summary>
public sealed class IronSourceBannerSize
{
    public static readonly IronSourceBannerSize BANNER = new("BANNER", 320, 50);
    public static readonly IronSourceBannerSize LARGE = new("LARGE", 320, 90);
    public static readonly IronSourceBannerSize SMART = new("SMART", 0, 0);

    private IronSourceBannerSize(string description, int width, int height)
    {
        Description = description;
        Width = width;
        Height = height;
    }

    public string Description { get; }
    public int Width { get; }
    public int Height { get; }

    public override string ToString() => Description;
}
