namespace Vantella.Service.UserData
{
    /// <summary>The achievement catalogue and the unlock popup.</summary>
    public interface IAchievementsService
    {
        /// <summary>Builds the catalogue again from the configuration and returns it.</summary>
        List<IAchievementData> InitAchievements();

        /// <summary>Queues the unlock popup of the entry; starts it when none is playing.</summary>
        void DisplayUnlockedAchievement(IAchievementData achievement);

        /// <summary>The first catalogue entry with that id, or none.</summary>
        IAchievementData? GetAchievementData(Vantella.Core.AchievementID id);
    }
}
