namespace Vantella.Service.Ads
{
    /// <summary>The occasions on which an interstitial may be shown.</summary>
    public enum InterstitialCase
    {
        AppLaunch = 0,
        ContinueMatch = 1,
        LeaveMatch = 2,
        Rematch = 3,
    }

    /// <summary>The ads control: when interstitials and banners may show.</summary>
    public interface IAdsService
    {
        /// <summary>Starts loading an interstitial; callers do not wait for it.</summary>
        Task LoadInterstitials();

        /// <summary>Shows an interstitial for the case when its rules allow; completes in every case.</summary>
        Task ShowInterstitials(InterstitialCase caseToCheck, bool showAfterLoad = false);

        void ShowBanner();

        void HideBanner();

        /// <summary>The banner's height in screen pixels.</summary>
        float BannerHeight { get; }
    }
}
