using Vantella.Platform.Engine;
using Vantella.Platform.Tasks;

namespace Vantella.Platform.Sdk.Apple;

public enum UserDetectionStatus
{
    LikelyReal,
    Unknown,
    Unsupported,
}

/// <summary>What the sign-in tells of the user.</summary>
public sealed class UserInfo
{
    public string userId = "";
    public string email = "";
    public string displayName = "";
    public string idToken = "";
    public string error = "";
    public UserDetectionStatus userDetectionStatus = UserDetectionStatus.Unsupported;
}

/// <summary>The completion record of one sign-in.</summary>
public sealed class CallbackArgs
{
    public int credentialState;
    public UserInfo userInfo = new();
    public string error = "";
}

/// <summary>
/// The Sign in with Apple plugin, as a component. The desktop has no such service: unless a responder is set
/// (tests script one) a sign-in completes with an error. The callback runs once, on the main thread.
/// </summary>
public sealed class SignInWithApple : Component
{
    public const string NotAvailable = "Sign in with Apple is not available on this platform";

    /// <summary>Answers the sign-ins in place of the platform's service; none on the desktop.</summary>
    public static Func<Task<CallbackArgs>>? Responder { get; set; }

    static SignInWithApple()
    {
        EngineLoop.OnReset += () => Responder = null;
    }

    /// <summary>Whether this platform offers the sign-in.</summary>
    public static bool IsSupported => Responder != null;

    public void Login(Action<CallbackArgs> callback) => Run(callback).Forget();

    private static async Task Run(Action<CallbackArgs> callback)
    {
        CallbackArgs args;
        try
        {
            var responder = Responder;
            args = responder == null ? new CallbackArgs { error = NotAvailable } : await responder();
        }
        catch (Exception e)
        {
            args = new CallbackArgs { error = e.Message };
        }
        await FrameTask.SwitchToMainThread();
        callback(args);
    }
}
