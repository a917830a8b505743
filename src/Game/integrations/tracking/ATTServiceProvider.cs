using Zentaro.AppTrackingTransparency.Common;
using Zentaro.AppTrackingTransparency.Common.Internal;
using Zentaro.Tamboro.Service;

namespace Zentaro.AppTrackingTransparency
{
    /// <summary>
    /// Builds the tracking-authorization service on its first lookup. The desktop has no tracking prompt:
    /// no request is required and tracking counts as authorised. The debug values are read only by the
    /// development editor, never by a built game.
    /// </summary>
    public class ATTServiceProvider : LazyScriptableService<IATTService>
    {
        public bool debugAuthorizationRequired;
        public string debugIdentifier = string.Empty;
        public AuthorizationStatus debugStatus = AuthorizationStatus.Authorized;

        private Func<IPlatform> _platformFactory = () => new Platform(false, string.Empty, AuthorizationStatus.Authorized);

        /// <summary>Puts another system's binding in place of the desktop's (for a system with a prompt);
        /// takes effect at the next build of the service.</summary>
        public void UsePlatform(Func<IPlatform> platformFactory)
        {
            _platformFactory = platformFactory ?? throw new ArgumentNullException(nameof(platformFactory));
        }

        protected override IATTService CreateInstance() => new ATTService(_platformFactory());
    }
}
