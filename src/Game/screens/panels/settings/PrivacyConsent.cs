using Vantella.Platform.Engine;

namespace Vantella.Core
{
    /// <summary>
    /// The privacy button of the settings panel: shows the consent platform's settings and, once they close,
    /// hands the ad network's consent on when the answer names it.
    /// </summary>
    internal static class PrivacyConsent
    {
        public static async Task ShowAsync(Zentaro.Consent.IConsentService? consent)
        {
            if (consent == null) return;
            try
            {
                var map = await consent.ShowConsentPopup();
                if (map.TryGetValue(SettingsController.AdNetworkTemplateId, out var granted)) SettingsController.AdNetworkConsent?.Invoke(granted);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }
}
