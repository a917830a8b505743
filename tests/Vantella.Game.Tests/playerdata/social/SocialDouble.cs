using Vantella.Service.Social;

namespace Vantella.Game.Tests.PlayerData.Social;

/// <summary>The Facebook sign-in, recording the calls; each call completes when the test releases it (at once by default).</summary>
public sealed class SocialDouble : ISocialService
{
    public readonly List<string> Calls = new();
    public TaskCompletionSource<bool>? Pending;

    public Task<bool> Login()
    {
        Calls.Add("Login");
        return Pending?.Task ?? Task.FromResult(true);
    }

    public Task<bool> Logout()
    {
        Calls.Add("Logout");
        return Pending?.Task ?? Task.FromResult(true);
    }

    public void LoadSocialBuddies(Action? callback = null) => Calls.Add("LoadSocialBuddies");
}
