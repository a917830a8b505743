/*
 * Pins down the JSON that CachedUserJson writes and the range of texts it accepts, for whole
 * players and for lists of buddies. Sample and SampleText are two forms of the same player: one
 * test writes the first and expects the second, another reads the second back and writes it again.
 * The remaining tests feed small texts to the reader to fix its handling of white space, missing
 * members, wrong types and damaged input. They need no service or world, only the reader and
 * writer.
 */
using System.Text.Json;
using Vantella.Core;
using Vantella.Service.UserData;

namespace Vantella.Game.Tests.PlayerData.User;

/// <summary>The stored text of the cached player and of the recent buddies: written exactly, read leniently.</summary>
public sealed class CachedUserJsonTests
{
    /// <summary>
    /// Covers the cases in which the output differs: an id and a name that need escapes, an empty
    /// profile beside a partly filled one, null members, an empty list, and a StatisticAchievement
    /// next to a plain Achievement. The progress of 50 is deliberately not what 3 of 4 would give,
    /// so it must be written as stored.
    /// </summary>
    private static VantellaUser Sample() => new()
    {
        ID = "u\"q\\1",
        Nickname = "a\nb\tc\u0001",
        FacebookProfile = new SocialProfile(),
        AppleProfile = new SocialProfile { SocialId = "t1", SocialPic = "p", ConnectedDevices = new List<string> { "d1" } },
        Achievements = new List<Achievement>
        {
            new StatisticAchievement(AchievementID.Play1, new List<StatisticID> { StatisticID.SinglePlayed2 }, 4) { Progress = 50f },
            new Achievement { ID = AchievementID.Draw, Threshold = 1, Progress = 100f },
        },
        Statistics = new List<Statistic> { new() { Id = StatisticID.SinglePlayed2, Value = 3 } },
        Scores = new List<Score> { new() { LeaderboardType = LeaderboardType.Lucky, Points = 4 } },
        RecentBuddies = new List<Buddy> { new() { Id = "b1", Username = null, PicURL = "-", Favourite = true, Status = UserStatus.Online } },
        SocialBuddies = new List<Buddy>(),
    };

    /// <summary>
    /// A raw string, so the backslashes belong to the JSON and are not C# escapes. Null members are
    /// left out, an empty list is written as [], and ShortID appears although Sample never sets it.
    /// The StatisticAchievement writes Progress first and the plain Achievement writes it last.
    /// </summary>
    private const string SampleText =
        """{"ID":"u\"q\\1","Nickname":"a\nb\tc\u0001","ShortID":"u\"q\\1","FacebookProfile":{},"AppleProfile":{"SocialId":"t1","SocialPic":"p","ConnectedDevices":["d1"]},"Achievements":[{"Progress":50,"ID":"Play1","Statistics":["SinglePlayed2"],"Threshold":4,"IsCompleted":false},{"ID":"Draw","Threshold":1,"IsCompleted":true,"Progress":100}],"Statistics":[{"Id":"SinglePlayed2","Value":3}],"Scores":[{"LeaderboardType":"Lucky","Points":4}],"RecentBuddies":[{"Id":"b1","PicURL":"-","Favourite":true,"Status":"Online"}],"SocialBuddies":[]}""";

    [Fact]
    public void ThePlayerIsWrittenExactly()
    {
        Assert.Equal(SampleText, CachedUserJson.Write(Sample()));
    }

    [Theory]
    [InlineData("q\"b\\", "\"q\\\"b\\\\\"")]
    [InlineData("\r\n\t\b\f", "\"\\r\\n\\t\\b\\f\"")]
    [InlineData("\u001b\u0000\u001f", "\"\\u001B\\u0000\\u001F\"")]
    [InlineData("é/ \u007f€", "\"é/ \u007f€\"")]
    public void TextsEscapeQuotesBackslashesAndControlCharactersOnly(string value, string written)
    {
        Assert.Equal(written, CachedUserJson.Write(value));
        Assert.Equal(value, CachedUserJson.Read(written, typeof(string)));
    }

    [Fact]
    public void ReadingBackAndWritingAgainGivesTheSameTextButForTheProgressOfLiveAchievements()
    {
        var read = CachedUserJson.ReadUser(SampleText)!;
        Assert.Equal("u\"q\\1", read.ID);
        Assert.Equal("a\nb\tc\u0001", read.Nickname);
        Assert.Null(read.FacebookProfile!.SocialId);
        Assert.Null(read.AppleProfile!.SocialName);
        Assert.Equal(new[] { "d1" }, read.AppleProfile.ConnectedDevices);
        // Compares exact types: even the entry written from a StatisticAchievement comes back as a
        // plain Achievement, with its progress taken from the text.
        Assert.All(read.Achievements, a => Assert.Equal(typeof(Achievement), a.GetType()));
        Assert.Equal(50f, read.Achievements[0].Progress);
        Assert.Equal(new[] { StatisticID.SinglePlayed2 }, read.Achievements[0].Statistics);
        Assert.Null(read.Achievements[1].Statistics);
        Assert.True(read.Achievements[1].IsCompleted);
        Assert.Null(read.RecentBuddies[0].Username);
        Assert.Equal(UserStatus.Online, read.RecentBuddies[0].Status);

        var again = CachedUserJson.Write(read);
        // Play1 is now a plain Achievement, so its Progress moves to the end of the object.
        // Everything else must match the first text, which is why only this fragment is replaced.
        Assert.Equal(SampleText.Replace("""{"Progress":50,"ID":"Play1","Statistics":["SinglePlayed2"],"Threshold":4,"IsCompleted":false}""",
            """{"ID":"Play1","Statistics":["SinglePlayed2"],"Threshold":4,"IsCompleted":false,"Progress":50}"""), again);
        // a player read from the cache is written back byte for byte
        Assert.Equal(again, CachedUserJson.Write(CachedUserJson.ReadUser(again)));
    }

    [Fact]
    public void TheReaderIgnoresWhiteSpaceUnknownNamesAndTakesMissingMembersAsEmpty()
    {
        // Extra holds a nested object with an array, so the reader has to skip a whole value and
        // still find the members after it.
        var read = CachedUserJson.ReadUser(" {\n \"ID\" : \"x\",\t\"Extra\": {\"a\":[1,2]}, \"Statistics\" : [ { \"Id\" : \"MultiWins3\" , \"Value\" : 7 } ] } ")!;
        Assert.Equal("x", read.ID);
        Assert.Null(read.Nickname);
        // A missing list is read as null, not as an empty list, so code that uses a loaded player
        // has to allow for that.
        Assert.Null(read.Achievements);
        Assert.Equal(7, read.Statistics.Single().Value);
        Assert.Equal(StatisticID.MultiWins3, read.Statistics.Single().Id);

        var empty = CachedUserJson.ReadUser("{}")!;
        Assert.Null(empty.ID);
        Assert.Null(empty.RecentBuddies);
    }

    [Theory]
    [InlineData("{}", false)]
    [InlineData("", false)]
    [InlineData("[]", true)]
    [InlineData(" [ {\"Id\":\"a\"} ] ", true)]
    public void RecentBuddiesAreAListOnlyWhenTheTextIsOne(string text, bool isList)
    {
        // A text that is not a list gives null instead of an exception, while [] gives an empty
        // list. A caller can therefore tell "no list stored" from "no buddies".
        Assert.Equal(isList, CachedUserJson.ReadBuddies(text) != null);
    }

    [Fact]
    public void TheRecentBuddiesAreWrittenAsAList()
    {
        var buddies = new List<Buddy>
        {
            new() { Id = "a", Username = "Ann", PicURL = "", Favourite = false, Status = UserStatus.Offline },
            new() { Id = "b" },
        };
        // The second buddy shows the rule for absent values: its null Username and PicURL are left
        // out, but false and Offline are written, though they are defaults.
        const string expected = """[{"Id":"a","Username":"Ann","PicURL":"","Favourite":false,"Status":"Offline"},{"Id":"b","Favourite":false,"Status":"Offline"}]""";
        Assert.Equal(expected, CachedUserJson.Write(buddies));
        Assert.Equal(expected, CachedUserJson.Write(CachedUserJson.ReadBuddies(expected)));
    }

    /// <summary>
    /// The rows break off the text, name an unknown statistic, or put a value of the wrong kind
    /// where a number, list, object, flag or enum name belongs. 99999999999 is well-formed JSON but
    /// does not fit in an int.
    /// </summary>
    [Theory]
    [InlineData("{\"ID\":")]
    [InlineData("{\"Statistics\":[{\"Id\":\"NoSuchStatistic\",\"Value\":1}]}")]
    [InlineData("{\"Statistics\":[{\"Id\":\"SinglePoints\",\"Value\":\"many\"}]}")]
    [InlineData("{\"Statistics\":{\"Id\":1}, \"FacebookProfile\":\"nope\"}")]
    [InlineData("{\"Statistics\":[{\"Id\":true,\"Value\":1}]}")]
    [InlineData("{\"Statistics\":[{\"Id\":1.5,\"Value\":1}]}")]
    [InlineData("{\"Statistics\":[{\"Id\":\"SinglePoints\",\"Value\":99999999999}]}")]
    [InlineData("{\"RecentBuddies\":[{\"Id\":\"a\",\"Favourite\":5,\"Status\":\"Online\"}]}")]
    [InlineData("{\"RecentBuddies\":[{\"Id\":\"a\",\"Status\":[]}]}")]
    public void ATextThatIsNotAPlayerFailsToRead(string text)
    {
        // Only the two errors the start-up catches: anything else would stop the game on a damaged copy.
        var error = Record.Exception(() => CachedUserJson.ReadUser(text));
        // Record.Exception returns null when nothing is thrown, so a text that is read without
        // error fails here too.
        Assert.True(error is JsonException || error is FormatException, "unexpected " + error?.GetType().Name);
    }
}
