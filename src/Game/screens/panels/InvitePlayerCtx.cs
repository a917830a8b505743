using Vantella.Service.Ads;
using Zentaro.Tamboro.Navigation.Core;

namespace Vantella.Core
{
    /// <summary>The record that opens "InvitePlayer": whether to show an interstitial, its case, whether to load the banner.</summary>
    public record struct InvitePlayerCtx(bool ShowInterstitial, InterstitialCase InterstitialCase, bool LoadBanner) : IPanelContext;
}
