using Vantella.Platform.Engine;
using Vantella.Service.CrashReport;
using Zentaro.AppTrackingTransparency;
using Zentaro.Consent;
using Zentaro.Tamboro.Service;

namespace Vantella.Service.Gates
{
    /// <summary>
    /// Registers the start-up gates' services: the tracking-authorization service (before the consent
    /// service, which looks it up), the consent service over a consent platform on <paramref name="keeper"/>
    /// (an object that lives across scene changes), and the crash reporter's set-up.
    /// </summary>
    public static class StartupGates
    {
        public static void Register(GameObject keeper)
        {
            Services.Register<IATTService>(new ATTServiceProvider());
            Services.Register<IConsentService>(UsercentricsConfig.AddTo(keeper));
            Services.Register<FirebaseService>(new FirebaseService());
        }
    }
}
