using Vantella.Platform.Engine;
using Vantella.Platform.Sdk.Consent;
using Zentaro.AppTrackingTransparency;
using Zentaro.Tamboro.Service;

namespace Zentaro.Consent
{
    /// <summary>The scene component that builds the consent service over the scene's consent platform on
    /// the first lookup. The tracking-authorization service must be registered before that lookup.</summary>
    public class UsercentricsConsentProvider : Component, IServiceProvider<IConsentService>
    {
        public Usercentrics? usercentrics;

        private IConsentService? _consentService;

        public IConsentService Get() => _consentService ??= new UsercentricsConsentService(usercentrics, Services.Get<IATTService>());

        public Type ServiceType => typeof(IConsentService);

        public bool CanGet() => true;

        public bool Exists() => _consentService != null;

        public void TearDown() => _consentService = null;
    }
}
