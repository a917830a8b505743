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

        // Resolved as the page is filled, all optional: without the player's data the page stays empty, without the
        // achievements' data or the texts a tile shows the achievement's id or the texts' keys.
        private ILocalization? _localization;
        private IUserDataService? _userData;
        private IAchievementsService? _achievements;

        /// <summary>The tiles made, in the player's order.</summary>
        public List<AchievementUI> Tiles { get; } = new();

        protected override void Start() => Init();

        public void Init()
        {
            _localization = Services.GetIfRegistered<ILocalization>();
            _userData = Services.GetIfRegistered<IUserDataService>();
            _achievements = Services.GetIfRegistered<IAchievementsService>();
            var user = _userData?.User;
            if (user?.Achievements == null) return;
            foreach (var achievement in user.Achievements) AddAchievement(achievement);
        }

        public void AddAchievement(Achievement achievement)
        {
            if (achievementTemplate == null || achievementsParent == null) return;
            var entry = _achievements?.GetAchievementData(achievement.ID);
            var tile = Instantiate(achievementTemplate, achievementsParent, false);
            tile.gameObject.SetActive(true);
            var localization = _localization;
            tile.Init(entry?.Sprite,
                entry == null ? achievement.ID.ToString() : localization?.GetLocalizationFor(entry.TitleKey, Array.Empty<object?>()) ?? entry.TitleKey,
                entry == null ? "" : localization?.GetLocalizationFor(entry.DescriptionKey, Array.Empty<object?>()) ?? entry.DescriptionKey,
                achievement.Progress);
            Tiles.Add(tile);
        }
    }
}
