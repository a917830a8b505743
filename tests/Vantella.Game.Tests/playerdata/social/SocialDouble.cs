using Vantella.Service.Social;

namespace Vantella.Game.Tests.PlayerData.Social;

/// <summary>The Facebook sign-in, recording the calls; each call completes when the test releases it (at once by default),
/// and each friends request ends when the test ends it.</summary>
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

    /// <summary>Whether the friends request is sent (signed in); a request that is not sent never calls back.</summary>
    public Func<bool> SignedIn = () => true;

    /// <summary>The completions of the friends requests sent and not yet ended, oldest first.</summary>
    public readonly List<Action> PendingFriends = new();

    public void LoadSocialBuddies(Action? callback = null)
    {
        Calls.Add("LoadSocialBuddies");
        if (callback != null && SignedIn()) PendingFriends.Add(callback);
    }

    /// <summary>Ends every friends request sent so far, oldest first.</summary>
    public void EndFriendsRequests()
    {
        var pending = PendingFriends.ToList();
        PendingFriends.Clear();
        foreach (var callback in pending) callback();
    }
}
