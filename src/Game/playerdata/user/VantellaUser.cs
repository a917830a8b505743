using Vantella.Core;
using Zentaro.Tamboro.Service;

namespace Vantella.Service.UserData
{
    /// <summary>
    /// The current player: identity, nickname, the two social profiles, achievements, statistics, leaderboard
    /// scores and the two buddy lists. The members' order is the order of the cached JSON text.
    /// </summary>
    public class VantellaUser
    {
        public const int ShortIdLength = 25;

        /// <summary>The nickname that stands for "not chosen yet, make one from the id".</summary>
        public const string PlaceholderNickname = "Player ";

        public string ID { get; set; }
        public string? Nickname { get; set; }

        /// <summary>The last 25 characters of the id (the whole id when shorter): the identity in seats and buddy lists.</summary>
        public string ShortID => ToShortId(ID);

        public SocialProfile? FacebookProfile { get; set; }
        public SocialProfile? AppleProfile { get; set; }
        public List<Achievement> Achievements { get; set; }
        public List<Statistic> Statistics { get; set; }
        public List<Score> Scores { get; set; }
        public List<Buddy> RecentBuddies { get; set; }
        public List<Buddy> SocialBuddies { get; set; }

        /// <summary>An empty player: no id, no nickname, two empty profiles and empty lists.</summary>
        public VantellaUser()
        {
            ID = "";
            Nickname = "";
            FacebookProfile = new SocialProfile();
            AppleProfile = new SocialProfile();
            Achievements = new List<Achievement>();
            Statistics = new List<Statistic>();
            Scores = new List<Score>();
            RecentBuddies = new List<Buddy>();
            SocialBuddies = new List<Buddy>();
        }

        /// <summary>
        /// A new player with one live achievement per catalogue entry (from the achievements service), every
        /// statistic at 0 and every score at 0. The placeholder nicknames become "Player " and the id's first six
        /// characters.
        /// </summary>
        public VantellaUser(string id, string? nickname, List<Buddy>? recentBuddies) : this()
        {
            ID = id;
            Nickname = nickname == PlaceholderNickname || nickname == " "
                ? PlaceholderNickname + (id.Length > 6 ? id.Substring(0, 6) : id)
                : nickname;
            RecentBuddies = recentBuddies ?? new List<Buddy>();

            var achievements = Services.GetIfRegistered<IAchievementsService>();
            if (achievements == null) Logger.LogError("[USERDATA] No achievement catalogue: the player " + LogIds.Mask(id) + " starts without achievements", true);
            foreach (var entry in achievements?.InitAchievements() ?? new List<IAchievementData>())
            {
                Achievement achievement = entry is StatisticAchievementData
                    ? new StatisticAchievement(entry.ID, entry.Statistics, entry.Threshold)
                    : new ToggleAchievement(entry.ID, entry.Statistics, entry.Threshold);
                achievement.Progress = 0f;
                achievement.OnAchievementUnlocked += OnAchievementUnlocked;
                Achievements.Add(achievement);
            }
            foreach (StatisticID statistic in Enum.GetValues<StatisticID>().OrderBy(s => (int)s))
                Statistics.Add(new Statistic { Id = statistic, Value = 0 });
            foreach (LeaderboardType type in Enum.GetValues<LeaderboardType>().OrderBy(t => (int)t))
                Scores.Add(new Score { LeaderboardType = type, Points = 0 });
        }

        /// <summary>The short-id rule: the last 25 characters of an id of 25 or more, else the id itself.</summary>
        public static string ToShortId(string? id)
        {
            if (id == null) return "";
            return id.Length > ShortIdLength ? id.Substring(id.Length - ShortIdLength) : id;
        }

        /// <summary>The value of the first statistic with that id; 0, with an error line, when there is none.</summary>
        public int GetStatisticValue(StatisticID id)
        {
            if (Statistics != null)
            {
                foreach (var statistic in Statistics)
                    if (statistic != null && statistic.Id == id) return statistic.Value;
            }
            Logger.LogError("statistic not found: " + id, true);
            return 0;
        }

        /// <summary>An achievement of this player unlocked: its popup is queued.</summary>
        public void OnAchievementUnlocked(IAchievementData entry)
        {
            Services.Get<IAchievementsService>().DisplayUnlockedAchievement(entry);
        }
    }

    /// <summary>A social-network identity. An id that is absent, empty, blank or "-" means none.</summary>
    public class SocialProfile
    {
        public string? SocialId;
        public string? SocialName;
        public string? SocialPic;
        public List<string>? ConnectedDevices;
    }

    /// <summary>A known player. Seats give their short id; presence compares short ids.</summary>
    public class Buddy
    {
        public string? Id;
        public string? Username;
        public string? PicURL;
        public bool Favourite;
        public UserStatus Status;
    }

    public class Statistic
    {
        public StatisticID Id;
        public int Value;
    }

    public class Score
    {
        public LeaderboardType LeaderboardType;
        public long Points;
    }
}
