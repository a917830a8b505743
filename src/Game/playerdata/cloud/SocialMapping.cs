using Amazon.DynamoDBv2.DataModel;
using Vantella.Core;

namespace Vantella.Service.OnlineData
{
    /// <summary>One row of "Vantella_Social": the link from a social identity to the player it belongs to.</summary>
    [DynamoDBTable(TableName)]
    public partial class SocialMapping
    {
        public const string TableName = "Vantella_Social";

        /// <summary>The network prefix followed by the network's social id.</summary>
        [DynamoDBHashKey("sID")]
        public string? sID { get; set; }

        /// <summary>The user id the identity belongs to.</summary>
        [DynamoDBProperty("id")]
        public string? id { get; set; }

        public SocialMapping() { }

        /// <summary>"f" for Facebook, "t" for Apple, "x" for anything else.</summary>
        public static string SocialPrefix(SocialNetwork network)
        {
            switch (network)
            {
                case SocialNetwork.Facebook: return "f";
                case SocialNetwork.Apple: return "t";
                default: return "x";
            }
        }

        public override string ToString()
        {
            return "==========SOCIAL MAPPING==========\n"
                + "social ID: " + sID + "\n"
                + "user ID: " + id + "\n"
                + "================================";
        }
    }
}
