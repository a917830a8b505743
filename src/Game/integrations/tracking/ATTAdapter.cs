/*
 * Lets the start-up flow ask for tracking permission through IATTService without knowing the
 * service. RequestConsent turns the service's task into a promise, and its failures, whether
 * thrown at once or later, reach the flow as a rejection. The two notification methods do nothing
 * but are still called by the flow.
 */
using Vantella.Platform.Engine;
using Zentaro.Foundation.Async;
using Zentaro.Tamboro.Service;

namespace Zentaro.AppTrackingTransparency.Adapter
{
    /// <summary>Connects the start-up flow to the tracking-authorization service, looked up at each use.</summary>
    public class ATTAdapter : ConfigAsset, IATTManager
    {
        public bool RequireConsent() => Services.Get<IATTService>().IsAuthorizationRequired;

        public Promise<bool> RequestConsent()
        {
            return new Promise<bool>((resolve, reject) =>
            {
                Task<Common.AuthorizationStatus> request;
                IATTService service;
                // A failed lookup or start must reject the promise, so that the flow's Catch and
                // Finally still run.
                try
                {
                    service = Services.Get<IATTService>();
                    request = service.TryRequestAuthorization();
                }
                catch (Exception e)
                {
                    reject(e);
                    return;
                }
                // Settles on the thread that ends the platform's request.
                request.ContinueWith(t =>
                {
                    // The answer is read from the service's status, not from the task's result. A
                    // cancelled task has no exception, hence the substitute.
                    if (t.IsCompletedSuccessfully) resolve(service.IsStatusAuthorized());
                    else reject(t.Exception?.GetBaseException() ?? new OperationCanceledException("The tracking request was cancelled"));
                }, TaskContinuationOptions.ExecuteSynchronously);
            });
        }

        [Obsolete("Use IATTService.OnPreAuthorization")]
        public void OnPreNativeConsent()
        {
        }

        [Obsolete("Use IATTService.OnPostAuthorization")]
        public void OnPostNativeConsent(bool consent)
        {
        }
    }
}
