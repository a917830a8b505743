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
        /// <summary>Asks the mediation to load the banner.</summary>
        void LoadBanner();

        /// <summary>Shows the banner once the bottom bar has finished and the "HIDDEN" group is inactive; returns at once.</summary>
        void ShowBanner();

        /// <summary>Hides the banner once the bottom bar has finished; returns at once.</summary>
        void HideBanner();

        /// <summary>The banner's height in screen pixels.</summary>
        float BannerHeight { get; }

        /// <summary>Loads an interstitial; callers do not wait for it.</summary>
        Task LoadInterstitials();

        /// <summary>
        /// Shows an interstitial for the case when its time gate, the open panel and the matchmaking allow.
        /// A show that cannot run (a case outside the four) fails the returned task: callers catch that and go on.
        /// </summary>
        Task ShowInterstitials(InterstitialCase caseToCheck, bool showAfterLoad = false);

        /// <summary>Rewarded videos are not offered.</summary>
        void ShowRewardedVideo();
    }
}
