using Vantella.Service.Ads;
using Zentaro.Tamboro.Navigation.Core;

namespace Vantella.Core
{
    /// <summary>The record that opens "Home": whether to show an interstitial, its case, whether to load the banner.</summary>
    public record struct HomeCtx(bool ShowInterstitial, InterstitialCase InterstitialCase, bool LoadBanner) : IPanelContext;
}
