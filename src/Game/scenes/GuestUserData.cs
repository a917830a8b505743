using Vantella.Core;
using Vantella.Platform.Device;
using Vantella.Service.UserData;

namespace Vantella.Scenes;

/// <summary>
/// The current player while the player-data service is not part of the game yet: this device's player,
/// without a nickname, picture, achievements or buddies. Nothing is loaded or saved.
/// </summary>
public sealed class GuestUserData : IUserDataService
{
    public VantellaUser User { get; }

    public GuestUserData(string id) => User = new VantellaUser { ID = id };

    public static GuestUserData ForThisDevice() => new(SystemInfo.deviceUniqueIdentifier);

    public Task Init(IProgress<float> progress)
    {
        progress.Report(100f);
        return Task.CompletedTask;
    }

    public string GetDisplayName() => User.Nickname ?? "";

    public string GetPicURL() => "-";

    public bool IsValidSocialID(string? socialId) => !string.IsNullOrWhiteSpace(socialId) && socialId != "-";

    public void SaveCachedUser()
    {
    }

    public Achievement? GetAchievement(AchievementID id) => User.Achievements.FirstOrDefault(a => a.ID == id);

    public Buddy? GetRecentBuddy(string id) => User.RecentBuddies.FirstOrDefault(b => b.Id == id);

    public void ToggleFavouriteBuddy(string id)
    {
    }
}
