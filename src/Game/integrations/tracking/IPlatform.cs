using Zentaro.AppTrackingTransparency.Common;

namespace Zentaro.AppTrackingTransparency.Common.Internal
{
    /// <summary>The operating system's tracking-permission binding.</summary>
    public interface IPlatform
    {
        bool IsAuthorizationRequired { get; }

        /// <summary>The platform's tracking identifier.</summary>
        string CurrentIdentifier { get; }

        AuthorizationStatus CurrentStatus { get; }

        /// <summary>Completes once the platform's request is over; may complete on another thread.</summary>
        Task RequestAuthorization();
    }
}
