using Vantella.Core;
using Vantella.Service.UserData;

namespace Vantella.Game.Tests.PlayerData.User;

/// <summary>
/// A signed-in user "Tester" with the emoticon achievement as set, recent buddies as given, and the
/// favourite toggles recorded.
/// </summary>
public sealed class FakeUserData : IUserDataService
{
    public VantellaUser User { get; set; } = new() { ID = "device-0123456789-abcdefghijklmnopqrstuvwxyz", Nickname = "Tester" };
    public bool EmoticonCompleted;
    /// <summary>What start-up does; none completes at once.</summary>
    public Func<IProgress<float>, Task>? OnInit;
    public int CachedUserSaves;
    public Task Init(IProgress<float> progress) => OnInit?.Invoke(progress) ?? Task.CompletedTask;
    public string GetDisplayName() => User.Nickname ?? "";
    public string GetPicURL() => "-";
    public bool IsValidSocialID(string? socialId) => !string.IsNullOrWhiteSpace(socialId) && socialId != "-";
    public void SaveCachedUser() => CachedUserSaves++;
    public Achievement? GetAchievement(AchievementID id) => new() { ID = id, Progress = EmoticonCompleted ? 100 : 0 };
    public readonly Dictionary<string, Buddy> Buddies = new();
    public readonly List<string> Toggled = new();
    public Buddy? GetRecentBuddy(string id) => Buddies.TryGetValue(id, out var b) ? b : null;
    public void ToggleFavouriteBuddy(string id) => Toggled.Add(id);
    public void UpdateAchievement(AchievementID id) { }
    public void UpdateStatistic(StatisticID id, int valueToAdd) { }
}
