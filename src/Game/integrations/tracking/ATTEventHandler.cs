/*
 * Subscribes once at Start, so the service must be registered by then. The stored flag becomes
 * true for Authorized alone and false for each other status the service reports.
 */
using Vantella.Platform.Engine;
using Zentaro.AppTrackingTransparency;
using Zentaro.AppTrackingTransparency.Common;
using Zentaro.Tamboro.Service;

namespace Vantella.Core
{
    /// <summary>Records the outcome of a tracking request in <see cref="GlobalData.ATTStatus"/>.</summary>
    public class ATTEventHandler : Component
    {
        protected override void Start()
        {
            var service = Services.Get<IATTService>();
            service.OnPreAuthorization += () => { };
            service.OnPostAuthorization += status => GlobalData.ATTStatus = status == AuthorizationStatus.Authorized;
        }
    }
}
