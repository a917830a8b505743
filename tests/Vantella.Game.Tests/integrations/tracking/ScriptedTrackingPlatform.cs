using Zentaro.AppTrackingTransparency.Common;
using Zentaro.AppTrackingTransparency.Common.Internal;

namespace Vantella.Game.Tests.Integrations.Tracking;

/// <summary>A system that requires a tracking request (as a phone's does): the request ends on a worker
/// thread with the user's scripted answer, or fails.</summary>
public sealed class ScriptedTrackingPlatform : IPlatform
{
    private volatile int _status = (int)AuthorizationStatus.NotDetermined;

    public AuthorizationStatus Answer { get; set; } = AuthorizationStatus.Authorized;

    public Exception? Failure { get; set; }

    public int Requests { get; private set; }

    public int? CompletedOnThread { get; private set; }

    public bool IsAuthorizationRequired => true;

    public string CurrentIdentifier => CurrentStatus == AuthorizationStatus.Authorized ? "6D92078A-8246-4BA4-AE5B-76104861E7DC" : "00000000-0000-0000-0000-000000000000";

    public AuthorizationStatus CurrentStatus => (AuthorizationStatus)_status;

    public Task RequestAuthorization()
    {
        Requests++;
        return Task.Run(async () =>
        {
            await Task.Delay(20);
            CompletedOnThread = Environment.CurrentManagedThreadId;
            if (Failure != null) throw Failure;
            _status = (int)Answer;
        });
    }
}
