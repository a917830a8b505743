using Vantella.Core;

namespace Vantella.Service.UserData
{
    /// <summary>The current player's record.</summary>
    public class VantellaUser
    {
        public const int ShortIdLength = 25;

        public string ID { get; set; } = "";
        public string? Nickname { get; set; }
        public SocialProfile? FacebookProfile { get; set; }
        public SocialProfile? AppleProfile { get; set; }
        public List<Achievement> Achievements { get; set; } = new();
        public List<Statistic> Statistics { get; set; } = new();
        public List<Score> Scores { get; set; } = new();
        public List<Buddy> RecentBuddies { get; set; } = new();
        public List<Buddy> SocialBuddies { get; set; } = new();

        /// <summary>The last 25 characters of the id (the whole id when shorter): the identity in seats and buddy lists.</summary>
        public string ShortID => ID.Length > ShortIdLength ? ID.Substring(ID.Length - ShortIdLength) : ID;
    }

    public class SocialProfile
    {
        public string? SocialId { get; set; }
        public string? SocialName { get; set; }
        public string? SocialPic { get; set; }
        public List<string> ConnectedDevices { get; set; } = new();
    }

    public class Buddy
    {
        public string Id { get; set; } = "";
        public string Username { get; set; } = "";
        public string PicURL { get; set; } = "";
        public bool Favourite { get; set; }
        public UserStatus Status { get; set; }
    }

    public class Achievement
    {
        public AchievementID ID { get; set; }
        public float Progress { get; set; }
        public bool IsCompleted => Progress >= 100f;
    }

    public class Statistic
    {
        public StatisticID Id { get; set; }
        public int Value { get; set; }
    }

    public class Score
    {
        public LeaderboardType LeaderboardType { get; set; }
        public long Points { get; set; }
    }
}
