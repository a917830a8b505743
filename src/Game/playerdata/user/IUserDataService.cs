using Vantella.Core;

namespace Vantella.Service.UserData
{
    /// <summary>The current player's service: the player, its initialization, display name, picture and buddies.</summary>
    public interface IUserDataService
    {
        /// <summary>The current player, readable at any time after start-up; replaced, never merged.</summary>
        VantellaUser User { get; set; }

        /// <summary>Loads the current player, reporting progress percentages; completes when the player is ready.</summary>
        Task Init(IProgress<float> progress);

        /// <summary>Advances every achievement of the player with that id.</summary>
        void UpdateAchievement(AchievementID id);

        /// <summary>Adds to the statistic and advances the achievements that count it.</summary>
        void UpdateStatistic(StatisticID id, int valueToAdd);

        /// <summary>The Facebook name, else the Apple name, else the nickname (empty when there is none).</summary>
        string GetDisplayName();

        /// <summary>The Facebook picture, else the Apple picture, else "-" (no picture).</summary>
        string GetPicURL();

        /// <summary>Writes the current player as JSON under the local key "USER".</summary>
        void SaveCachedUser();

        /// <summary>Flips the favourite flag of the recent buddy with that id.</summary>
        void ToggleFavouriteBuddy(string id);

        /// <summary>The first recent buddy with that id, or none.</summary>
        Buddy? GetRecentBuddy(string id);

        /// <summary>The current player's achievement with that id, or none.</summary>
        Achievement? GetAchievement(AchievementID id);

        /// <summary>True when the id is neither absent, empty, blank nor "-".</summary>
        bool IsValidSocialID(string? socialId);
    }
}
