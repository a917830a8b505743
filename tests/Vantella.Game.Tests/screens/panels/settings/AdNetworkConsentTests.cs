using Vantella.Core;
using Vantella.Core.UI;
using Vantella.Platform.Engine;
using Vantella.Platform.Sdk.Ads;

namespace Vantella.Game.Tests.Screens.Panels.Settings;

/// <summary>The ad network's consent, from the start-up and from the settings' privacy button, reaches the ad SDK.</summary>
public class AdNetworkConsentTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void BothConsentHooksPassTheChoiceToTheAdSdk(bool granted)
    {
        using var host = new HeadlessHost();
        MainController.SetAdNetworkConsent(granted);
        SettingsController.AdNetworkConsent!(!granted);
        Assert.Equal(new[] { "setConsent:" + granted, "setConsent:" + !granted },
            IronSource.Agent.Calls.Where(c => c.StartsWith("setConsent:")).ToArray());
    }
}
