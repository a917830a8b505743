using Vantella.Core;

namespace Vantella.Service.UserData
{
    /// <summary>The current player's service: the player, its initialization, display name, picture and buddies.</summary>
    public interface IUserDataService
    {
        /// <summary>The current player, readable at any time after start-up.</summary>
        VantellaUser User { get; }

        /// <summary>Loads the current player, reporting progress percentages; completes when the player is ready.</summary>
        Task Init(IProgress<float> progress);

        /// <summary>The Facebook name, else the Apple name, else the nickname (empty when there is none).</summary>
        string GetDisplayName();

        /// <summary>The Facebook picture, else the Apple picture, else "-" (no picture).</summary>
        string GetPicURL();

        /// <summary>True when the id is neither absent, empty, blank nor "-".</summary>
        bool IsValidSocialID(string? socialId);

        /// <summary>Writes the current player as JSON under the local key "USER".</summary>
        void SaveCachedUser();

        /// <summary>The current player's achievement with that id, or none.</summary>
        Achievement? GetAchievement(AchievementID id);

        /// <summary>The first recent buddy with that id, or none.</summary>
        Buddy? GetRecentBuddy(string id);

        /// <summary>Flips the favourite flag of the recent buddy with that id.</summary>
        void ToggleFavouriteBuddy(string id);
    }
}
