using Vantella.Core;
using Zentaro.Tamboro.Service;

namespace Vantella.Service.UserData
{
    /// <summary>A live achievement of the player.</summary>
    public interface IAchievement
    {
        AchievementID ID { get; set; }
        List<StatisticID>? Statistics { get; set; }
        int Threshold { get; set; }
        float Progress { get; set; }
        bool IsCompleted { get; }
        void UpdateProgress();
        void Unlock(IAchievementData entry);
        event Action<IAchievementData>? OnAchievementUnlocked;
    }

    /// <summary>
    /// The base achievement: it keeps its progress (a percentage, 100 when complete) and neither advances nor
    /// unlocks by itself. It is what a player read back from the cached copy holds.
    /// </summary>
    public class Achievement : IAchievement
    {
        public AchievementID ID { get; set; }
        public List<StatisticID>? Statistics { get; set; }
        public int Threshold { get; set; }

        /// <summary>Whether the progress reached 100.</summary>
        public bool IsCompleted => Progress >= 100f;

        private float _progress;

        public virtual float Progress
        {
            get => _progress;
            set => _progress = value;
        }

        public event Action<IAchievementData>? OnAchievementUnlocked;

        public Achievement()
        {
        }

        protected Achievement(AchievementID id, List<StatisticID>? statistics, int threshold)
        {
            ID = id;
            Statistics = statistics == null ? new List<StatisticID>() : new List<StatisticID>(statistics);
            Threshold = threshold;
        }

        public virtual void UpdateProgress()
        {
        }

        /// <summary>Sets the progress to 100 and announces the unlock to whoever listens.</summary>
        public void Unlock(IAchievementData entry)
        {
            Progress = 100f;
            OnAchievementUnlocked?.Invoke(entry);
        }

        /// <summary>Completes the achievement and announces it with its catalogue entry, when there is one.</summary>
        protected void Complete()
        {
            var entry = Services.GetIfRegistered<IAchievementsService>()?.GetAchievementData(ID);
            if (entry == null)
            {
                Progress = 100f;
                Logger.LogError("[ACHIEVEMENTS] No catalogue entry for " + ID, true);
                return;
            }
            Unlock(entry);
        }
    }

    /// <summary>An achievement whose progress is the sum of some of the player's statistics against a threshold.</summary>
    public class StatisticAchievement : Achievement
    {
        public StatisticAchievement(AchievementID id, List<StatisticID>? statistics, int threshold)
            : base(id, statistics, threshold)
        {
        }

        public override float Progress
        {
            get => base.Progress;
            set => base.Progress = value;
        }

        /// <summary>Recomputes the progress from the current player's statistics; unlocks once at 100.</summary>
        public override void UpdateProgress()
        {
            if (Progress >= 100f) return;
            var user = Services.Get<IUserDataService>().User;
            Apply(ProgressOf(user.Statistics));
        }

        /// <summary>Sets the progress from the given statistics (an achievement already complete is completed again).</summary>
        public void Init(List<Statistic>? statistics) => Apply(ProgressOf(statistics));

        private void Apply(float progress)
        {
            Progress = progress;
            if (progress >= 100f) Complete();
        }

        /// <summary>The sum of the listed statistics (an id listed twice counts twice) times 100 over the threshold.</summary>
        public float ProgressOf(List<Statistic>? statistics)
        {
            long sum = 0;
            if (statistics != null && Statistics != null)
            {
                foreach (var statistic in statistics)
                {
                    if (statistic == null) continue;
                    foreach (var id in Statistics)
                        if (statistic.Id == id) sum += statistic.Value;
                }
            }
            return (float)(sum * 100.0 / Math.Max(Threshold, 1));
        }
    }

    /// <summary>An achievement unlocked at once by its event; its threshold is always 1.</summary>
    public class ToggleAchievement : Achievement
    {
        public ToggleAchievement(AchievementID id, List<StatisticID>? statistics, int threshold)
            : base(id, statistics, 1)
        {
        }

        public override float Progress
        {
            get => base.Progress;
            set => base.Progress = value;
        }

        public override void UpdateProgress()
        {
            if (Progress >= 100f) return;
            Complete();
        }
    }
}
