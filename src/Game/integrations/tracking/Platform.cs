/*
 * Answers each permission query with the value given to the constructor. Its request is already
 * complete when returned and changes nothing, so a caller that awaits it continues at once with
 * the same status.
 */
using Zentaro.AppTrackingTransparency.Common;

namespace Zentaro.AppTrackingTransparency.Common.Internal
{
    /// <summary>A binding with fixed values, for systems that have no tracking prompt.</summary>
    public class Platform : IPlatform
    {
        public Platform(bool isAuthorizationRequired, string currentIdentifier, AuthorizationStatus currentStatus)
        {
            IsAuthorizationRequired = isAuthorizationRequired;
            CurrentIdentifier = currentIdentifier;
            CurrentStatus = currentStatus;
        }

        public bool IsAuthorizationRequired { get; }

        public string CurrentIdentifier { get; }

        public AuthorizationStatus CurrentStatus { get; }

        public Task RequestAuthorization() => Task.CompletedTask;
    }
}
