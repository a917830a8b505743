using Zentaro.Foundation.Async;

namespace Zentaro.AppTrackingTransparency.Adapter
{
    /// <summary>The tracking-permission start-up flow's view of the request.</summary>
    public interface IATTManager
    {
        bool RequireConsent();

        /// <summary>Asks the system; fulfilled with whether tracking is authorised afterwards.</summary>
        Promise<bool> RequestConsent();

        [Obsolete("Use IATTService.OnPreAuthorization")]
        void OnPreNativeConsent();

        [Obsolete("Use IATTService.OnPostAuthorization")]
        void OnPostNativeConsent(bool consent);
    }
}
