using Vantella.Core;
using Vantella.Platform.Engine;
using Vantella.Platform.Tween;
using Vantella.Screens.UIServices;
using Zentaro.Localization;
using Zentaro.Tamboro.Service;

namespace Vantella.Service.UserData
{
    /// <summary>
    /// The achievement catalogue and the unlock popup, a scene component that is its own provider. Unlocks
    /// queue and play one after the other: the popup slides in, its tile counts up to 100%, stays two seconds
    /// and slides out.
    /// </summary>
    public class AchievementsService : Component, IAchievementsService, IServiceProvider<IAchievementsService>
    {
        public const string PopupTweenId = "AchievementsPopup";

        public AchievementsConfig? config;
        /// <summary>Reads <see cref="config"/> when the catalogue is first asked for, if it was not set.</summary>
        public Func<AchievementsConfig>? loadConfig;
        /// <summary>Builds <see cref="popup"/> when the first unlock is shown, if it was not set.</summary>
        public Action<AchievementsService>? buildPopup;
        public GameObject? popup;
        public AchievementUI? popupUI;
        public Transform? inPosition;
        public Transform? outPosition;

        // The catalogue is replaced whole, never changed in place, so a worker thread that reads it (the
        // conversion of a cloud record) always sees one complete list.
        private volatile List<IAchievementData> _achievements = new();
        private readonly object _buildGate = new();
        private bool _built;
        private readonly Queue<IAchievementData> _queue = new();
        private bool _playing;

        public bool IsPlaying => _playing;
        public int Queued => _queue.Count;

        public List<IAchievementData> InitAchievements()
        {
            var catalogue = new List<IAchievementData>();
            if (config == null && loadConfig != null) config = loadConfig();
            if (config != null)
            {
                catalogue.AddRange(config.StatisticAchievements);
                catalogue.AddRange(config.ToggleAchievements);
            }
            lock (_buildGate)
            {
                _achievements = catalogue;
                _built = true;
            }
            return new List<IAchievementData>(catalogue);
        }

        public IAchievementData? GetAchievementData(AchievementID id)
        {
            foreach (var entry in _achievements)
                if (entry.ID == id) return entry;
            return null;
        }

        public void DisplayUnlockedAchievement(IAchievementData achievement)
        {
            _queue.Enqueue(achievement);
            if (!_playing) DisplayAchievement();
        }

        private void DisplayAchievement()
        {
            _playing = true;
            var entry = _queue.Dequeue();
            if (popup == null && buildPopup != null) buildPopup(this);
            var localization = Services.GetIfRegistered<ILocalization>();
            string title = localization?.GetLocalizationFor(entry.TitleKey, Array.Empty<object?>()) ?? entry.TitleKey;
            string description = localization?.GetLocalizationFor(entry.DescriptionKey, Array.Empty<object?>()) ?? entry.DescriptionKey;
            popupUI?.Init(entry.Sprite, title, description, 0f);
            popup?.SetActive(true);
            try
            {
                Services.GetIfRegistered<ISoundService>()?.PlaySound(SoundId.Achievement);
            }
            catch (Exception e)
            {
                Logger.LogError("[ACHIEVEMENTS] The unlock sound failed: " + e.Message, true);
            }

            var sequence = Tweens.Sequence().SetId(PopupTweenId);
            sequence.Append(Move(inPosition));
            sequence.Append(popupUI != null ? popupUI.Unlock() : Tweens.Delay(0.5f));
            sequence.AppendInterval(2f);
            sequence.Append(Move(outPosition));
            sequence.OnComplete(() =>
            {
                popup?.SetActive(false);
                if (_queue.Count > 0) DisplayAchievement();
                else _playing = false;
            });
        }

        private Tween Move(Transform? to)
        {
            if (popup == null || to == null) return Tweens.Delay(1f);
            return popup.transform.DoMove(to.position, 1f);
        }

        public Type ServiceType => typeof(IAchievementsService);

        public IAchievementsService Get()
        {
            if (!_built) InitAchievements();
            return this;
        }

        public bool CanGet() => IsAlive;

        public bool Exists() => IsAlive;

        public void TearDown()
        {
            Logger.Log(GetType().Name + " service has been tear down", false);
        }
    }
}
