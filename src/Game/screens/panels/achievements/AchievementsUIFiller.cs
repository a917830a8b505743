using Vantella.Platform.Engine;
using Vantella.Service.UserData;
using Zentaro.Localization;
using Zentaro.Tamboro.Service;

namespace Vantella.Core
{
    /// <summary>Builds one achievement tile per achievement of the current player, once, when it starts.</summary>
    public class AchievementsUIFiller : Component
    {
        public AchievementUI? achievementTemplate;
        public Transform? achievementsParent;

        private static ILocalization? _localizationService => Services.GetIfRegistered<ILocalization>();
        private static IUserDataService? _userDataService => Services.GetIfRegistered<IUserDataService>();
        private static IAchievementsService? AchievementsService => Services.GetIfRegistered<IAchievementsService>();

        /// <summary>The tiles made, in the player's order.</summary>
        public List<AchievementUI> Tiles { get; } = new();

        protected override void Start() => Init();

        public void Init()
        {
            var user = _userDataService?.User;
            if (user?.Achievements == null) return;
            foreach (var achievement in user.Achievements) AddAchievement(achievement);
        }

        public void AddAchievement(Achievement achievement)
        {
            if (achievementTemplate == null || achievementsParent == null) return;
            var entry = AchievementsService?.GetAchievementData(achievement.ID);
            var tile = Instantiate(achievementTemplate, achievementsParent, false);
            tile.gameObject.SetActive(true);
            var localization = _localizationService;
            tile.Init(entry?.Sprite,
                entry == null ? achievement.ID.ToString() : localization?.GetLocalizationFor(entry.TitleKey, Array.Empty<object?>()) ?? entry.TitleKey,
                entry == null ? "" : localization?.GetLocalizationFor(entry.DescriptionKey, Array.Empty<object?>()) ?? entry.DescriptionKey,
                achievement.Progress);
            Tiles.Add(tile);
        }
    }
}
