using System.Text.Json;
using Vantella.Platform.Engine;
using Vantella.Platform.Formats;
using Zentaro.Analytics;

namespace Zentaro.IS
{
    public enum IronSourceAdUnit
    {
        RewardedVideo = 0,
        Interstitial = 1,
        Banner = 2,
    }

    /// <summary>One key/value pair handed to the mediation as metadata.</summary>
    public class IronSourceMetadata
    {
        public string key = "";
        public string value = "";

        public string Key => key;
        public string Value => value;
    }

    public enum ApsInterstitialType
    {
        Video = 0,
        Static = 1,
    }

    /// <summary>The header-bidding slot ids of the two platforms; this system reads the Android set.</summary>
    public class ApsSlotIds
    {
        public class SlotIds
        {
            public string interstitialStatic = "";
            public string interstitialVideo = "";
            public string rewardedVideo = "";
        }

        public SlotIds android = new();
        public SlotIds ios = new();

        public SlotIds Ids => android;

        public string GetInterstitialSlotId(ApsInterstitialType type) => type switch
        {
            ApsInterstitialType.Video => Ids.interstitialVideo,
            ApsInterstitialType.Static => Ids.interstitialStatic,
            _ => throw new ArgumentOutOfRangeException(nameof(type)),
        };

        public string GetRewardedSlotId() => Ids.rewardedVideo;
    }

    /// <summary>Chooses the kind of header-bidding interstitial; the system has no concrete one.</summary>
    public abstract class ApsInterstitialTypeSelector : ConfigAsset
    {
        public abstract Task<ApsInterstitialType> SelectInterstitialType();
    }

    /// <summary>The ad-network wrapper: loads and shows full-screen ads and awaits their outcome.</summary>
    public interface IIronSourceService
    {
        /// <summary>True when an ad of the unit is ready to show.</summary>
        Task<bool> LoadAd(IronSourceAdUnit adUnit);

        /// <summary>True when the ad was shown through. Fails with an invalid-operation error while another show runs.</summary>
        Task<bool> ShowAd(IronSourceAdUnit adUnit, string? placementName = null);

        void LaunchTestSuite();
    }
}

namespace Zentaro.IS.Events
{
    /// <summary>The ad-impression event: the serving network, the placement and the revenue in millionths of a dollar.</summary>
    public sealed class EconomyAdv : AnalyticsEvent
    {
        private static readonly EconomyAdv instance = new();

        public string? adv_source { get; private set; }
        public string? adv_type { get; private set; }
        public double admob_value { get; private set; }
        public string? admob_precision { get; private set; }
        public string? admob_currency { get; private set; }
        public readonly string type = "economy";
        public readonly string action = "adv";
        public readonly string _schema = "depot:com.zentaro/analytics/economy_adv/1-0-0";

        private EconomyAdv()
        {
        }

        public override string EventName => action;

        public override string EventType => type;

        /// <summary>The shared record for a new impression of <paramref name="adv_source"/>, the rest cleared.</summary>
        public static EconomyAdv Get(string? adv_source)
        {
            instance.adv_source = adv_source;
            instance.adv_type = null;
            instance.admob_precision = null;
            instance.admob_currency = null;
            instance.admob_value = 0;
            return instance;
        }

        public EconomyAdv WithAdvType(string? value)
        {
            adv_type = value;
            return this;
        }

        public EconomyAdv WithAdmobPrecision(string? value)
        {
            admob_precision = value;
            return this;
        }

        public EconomyAdv WithAdmobCurrency(string? value)
        {
            admob_currency = value;
            return this;
        }

        public EconomyAdv WithAdmobValue(double value)
        {
            admob_value = value;
            return this;
        }

        public override void WriteJson(Utf8JsonWriter writer) =>
            JsonFields.WriteObject(writer, ("adv_source", adv_source), ("adv_type", adv_type), ("admob_value", admob_value),
                ("admob_precision", admob_precision), ("admob_currency", admob_currency), ("type", type), ("action", action),
                ("_schema", _schema));
    }
}
