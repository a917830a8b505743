using Vantella.Screens.UIServices;
using Vantella.Service.LocalData;
using Vantella.Service.Social;
using Vantella.Service.UserData;
using Zentaro.Analytics;
using Zentaro.Consent;
using Zentaro.Tamboro.Navigation.Core;
using Zentaro.Tamboro.Service;

namespace Vantella.Core
{
    /// <summary>
    /// What the settings page uses, resolved as the page (or the logout popup over it) is entered. The preferences
    /// are needed; every other service is optional: a build or a test without one leaves its part of the page idle
    /// (no deck carousel choice, no sound or music switched, no sign-in, no spinner, no popup, no analytics event,
    /// no consent settings).
    /// </summary>
    internal sealed record SettingsServices(
        ILocalDataService Preferences,
        IDecksService? Decks,
        ISoundService? Sound,
        IMusicService? Music,
        IUserDataService? UserData,
        ISocialService? Facebook,
        AppleSignInService? Apple,
        ISpinnerService? Spinner,
        INavigator? Navigator,
        IAnalyticsSender? Analytics,
        IConsentService? Consent)
    {
        public static SettingsServices Resolve() => new(
            Services.Get<ILocalDataService>(),
            Services.GetIfRegistered<IDecksService>(),
            Services.GetIfRegistered<ISoundService>(),
            Services.GetIfRegistered<IMusicService>(),
            Services.GetIfRegistered<IUserDataService>(),
            Services.GetIfRegistered<ISocialService>(),
            Services.GetIfRegistered<AppleSignInService>(),
            Services.GetIfRegistered<ISpinnerService>(),
            Services.GetIfRegistered<INavigator>(),
            Services.GetIfRegistered<IAnalyticsSender>(),
            Services.GetIfRegistered<IConsentService>());
    }
}
