/*
 * Exposes the values of an IPlatform binding and wraps its permission request in two events.
 * RequestAuthorization raises OnPreAuthorization on the caller's thread, awaits the binding, then
 * raises OnPostAuthorization. If the binding's request throws, the second event is not raised and
 * the caller's task fails.
 */
using Zentaro.AppTrackingTransparency.Common;
using Zentaro.AppTrackingTransparency.Common.Internal;

namespace Zentaro.AppTrackingTransparency
{
    /// <summary>The tracking-authorization service over a platform binding.</summary>
    public class ATTService : IATTService
    {
        private readonly IPlatform _platform;

        public ATTService(IPlatform platform)
        {
            _platform = platform ?? throw new ArgumentNullException(nameof(platform));
        }

        public bool IsAuthorizationRequired => _platform.IsAuthorizationRequired;

        public string CurrentIdentifier => _platform.CurrentIdentifier;

        public AuthorizationStatus CurrentStatus => _platform.CurrentStatus;

        public event Action? OnPreAuthorization;

        public event Action<AuthorizationStatus>? OnPostAuthorization;

        public async Task<AuthorizationStatus> RequestAuthorization()
        {
            OnPreAuthorization?.Invoke();
            // The platform may finish its request on another thread; the post event runs there.
            await _platform.RequestAuthorization().ConfigureAwait(false);
            OnPostAuthorization?.Invoke(_platform.CurrentStatus);
            // Read from the binding again, because its request returns no value and a handler has
            // run since.
            return _platform.CurrentStatus;
        }
    }
}
