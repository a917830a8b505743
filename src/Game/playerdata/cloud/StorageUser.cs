using Amazon.DynamoDBv2.DataModel;
using Vantella.Core;
using Vantella.Service.UserData;

namespace Vantella.Service.OnlineData
{
    /// <summary>One row of "Vantella_Users": the stored profile of one player.</summary>
    [DynamoDBTable(TableName)]
    public partial class StorageUser
    {
        public const string TableName = "Vantella_Users";
        public const string RangeKeyValue = "0";

        /// <summary>The user id.</summary>
        [DynamoDBHashKey("id")]
        public string? id { get; set; } = "";

        /// <summary>Always "0".</summary>
        [DynamoDBRangeKey("st")]
        public string? st { get; set; } = RangeKeyValue;

        /// <summary>The Facebook social id.</summary>
        [DynamoDBProperty("si1")]
        public string? si1 { get; set; } = "";

        [DynamoDBProperty("sn1")]
        public string? Social1Name { get; set; } = "";

        [DynamoDBProperty("sp1")]
        public string? Social1Pic { get; set; } = "";

        /// <summary>Devices connected with the Facebook identity.</summary>
        [DynamoDBProperty("sd1")]
        public List<string>? Social1Devices { get; set; } = new();

        /// <summary>The Apple social id.</summary>
        [DynamoDBProperty("si2")]
        public string? si2 { get; set; } = "";

        [DynamoDBProperty("sn2")]
        public string? Social2Name { get; set; } = "";

        [DynamoDBProperty("sp2")]
        public string? Social2Pic { get; set; } = "";

        [DynamoDBProperty("sd2")]
        public List<string>? Social2Devices { get; set; } = new();

        /// <summary>The nickname.</summary>
        [DynamoDBProperty("nic")]
        public string? Social11Name { get; set; } = "";

        [DynamoDBProperty("las")]
        public DateTime LastEdit { get; set; } = DateTime.MinValue;

        /// <summary>Progress of each achievement as a fraction, 1 = unlocked.</summary>
        [DynamoDBProperty("ach", typeof(AchievementsManager))]
        public Dictionary<AchievementID, float> Achievements { get; set; } = new();

        /// <summary>The player's score per leaderboard key.</summary>
        [DynamoDBProperty("lea", typeof(ScoresTypeConverter))]
        public Dictionary<string, DynamoScoreData> Scores { get; set; } = new();

        /// <summary>Statistic values keyed by the statistic's number in decimal.</summary>
        [DynamoDBProperty("sta", typeof(Statistics))]
        public Dictionary<string, int> Statistics { get; set; } = new();

        [DynamoDBProperty("mig")]
        public List<string>? MigratedDevices { get; set; } = new();

        [DynamoDBProperty("sns")]
        public List<string>? PushANRs { get; set; }

        public StorageUser() { }

        /// <summary>True when the text is neither absent nor empty.</summary>
        public static bool IsSet(string? value) => !string.IsNullOrEmpty(value);
    }
}
