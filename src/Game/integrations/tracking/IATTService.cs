using Zentaro.AppTrackingTransparency.Common;

namespace Zentaro.AppTrackingTransparency
{
    /// <summary>Whether tracking is authorised, and the request for it where the system requires one.</summary>
    public interface IATTService
    {
        bool IsAuthorizationRequired { get; }

        string CurrentIdentifier { get; }

        AuthorizationStatus CurrentStatus { get; }

        /// <summary>Raised just before the platform's request.</summary>
        event Action OnPreAuthorization;

        /// <summary>Raised with the status once the platform's request is over, on the thread that ended it.</summary>
        event Action<AuthorizationStatus> OnPostAuthorization;

        Task<AuthorizationStatus> RequestAuthorization();
    }

    public static class ATTServiceExtensions
    {
        /// <summary>True when the status is above <see cref="AuthorizationStatus.Denied"/>, that is authorised.</summary>
        public static bool IsStatusAuthorized(this IATTService service) => service.CurrentStatus > AuthorizationStatus.Denied;

        /// <summary>The current status at once when no request is required; otherwise the request's result.</summary>
        public static Task<AuthorizationStatus> TryRequestAuthorization(this IATTService service)
        {
            return service.IsAuthorizationRequired
                ? service.RequestAuthorization()
                : Task.FromResult(service.CurrentStatus);
        }
    }
}
