using Amazon.DynamoDBv2.DataModel;

namespace Vantella.Service.OnlineData
{
    /// <summary>One row of "Vantella_Leaderboard": one player's entry in one leaderboard.</summary>
    [DynamoDBTable(TableName)]
    public partial class LeaderboardEntry
    {
        public const string TableName = "Vantella_Leaderboard";
        public const string IndexName = "full";

        /// <summary>The user id.</summary>
        [DynamoDBHashKey("id")]
        public string? id { get; set; }

        /// <summary>The leaderboard key.</summary>
        [DynamoDBRangeKey("le")]
        [DynamoDBGlobalSecondaryIndexHashKey(IndexName, AttributeName = "le")]
        public string? le { get; set; }

        [DynamoDBProperty("sco")]
        [DynamoDBGlobalSecondaryIndexRangeKey(IndexName, AttributeName = "sco")]
        public long sco { get; set; }

        [DynamoDBProperty("day")]
        public long day { get; set; }

        [DynamoDBProperty("wek")]
        public long wek { get; set; }

        /// <summary>Time of the last write, whole seconds since 1970-01-01.</summary>
        [DynamoDBProperty("dat")]
        public long dat { get; set; }

        /// <summary>The name shown in the leaderboard.</summary>
        [DynamoDBProperty("nam")]
        public string? Name { get; set; }

        /// <summary>The picture address, "-" when there is none.</summary>
        [DynamoDBProperty("pic")]
        public string? Pic { get; set; }

        public LeaderboardEntry() { }

        /// <summary>The text, or "-" when it is absent.</summary>
        public static string SafeGet(string? value) => value ?? "-";
    }
}
