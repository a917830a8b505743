/*
 * Pins the exact texts that the achievement, statistics and score converters store in DynamoDB,
 * and how they read such texts back, malformed ones included. Writing is checked by comparing
 * whole strings, reading by feeding hand-made primitives. Some tests switch the thread's culture,
 * because numbers and dates must come out the same everywhere, and Dispose puts it back. The
 * captured log separates broken JSON, which is logged, from values refused without a line.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Amazon.DynamoDBv2.DocumentModel;
using Vantella.Core;
using Vantella.Service.OnlineData;
using Vantella.Service.UserData;

namespace Vantella.Game.Tests.PlayerData.Cloud;

public sealed class CloudConvertersTests : IDisposable
{
    /// <summary>
    /// Taken before a test body can change it, so that Dispose can restore the culture for whatever
    /// runs next.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly LoggedLines _log = new();

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        _log.Dispose();
    }

    private static string Text(DynamoDBEntry entry) => entry.AsPrimitive().AsString();

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    [InlineData("it-IT")]
    public void AchievementsAreWrittenWithoutSpacesAndInTheInvariantForm(string culture)
    {
        // German and Italian write 0.5 as "0,5"; the expected text has a point under all three
        // cultures.
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        var map = new Dictionary<AchievementID, float> { [AchievementID.Play1] = 1f, [AchievementID.Play5] = 0f, [AchievementID.Win3Row] = 0.5f };

        // Play5 has progress 0 and is left out of the text, which loses nothing because reading
        // gives absent ids 0.
        Assert.Equal("{\"a\":[[\"0\",\"1\"],[\"4\",\"0.5\"]]}", Text(new StorageUser.AchievementsManager().ToEntry(map)));
        Assert.Equal("{\"a\":[]}", Text(new StorageUser.AchievementsManager().ToEntry(new Dictionary<AchievementID, float>())));
    }

    [Fact]
    public void AchievementsReadBackWithEveryIdAndSkipMalformedElements()
    {
        var converter = new StorageUser.AchievementsManager();

        var empty = (Dictionary<AchievementID, float>)converter.FromEntry(new Primitive("{\"a\":[]}"));
        Assert.Equal(Enum.GetValues<AchievementID>(), empty.Keys.OrderBy(k => k));
        Assert.All(empty.Values, v => Assert.Equal(0f, v));

        // Traced by element: "7" is no pair and ["4"] is too short, so both are skipped; id 4
        // comes twice and the later 0.5 wins over 0.25; the unreadable id "x" lands on id 0, which
        // is Play1; "0,75" is accepted with its comma; "zz" leaves 0.
        var read = (Dictionary<AchievementID, float>)converter.FromEntry(
            new Primitive("{\"a\":[\"7\",[\"4\"],[\"4\",\"0.25\"],[\"x\",\"0.5\"],[\"9\",\"0,75\"],[\"4\",\"0.5\"],[\"3\",\"zz\"]]}"));
        Assert.Equal(0.5f, read[AchievementID.Win3Row]);
        Assert.Equal(0.5f, read[AchievementID.Play1]);
        Assert.Equal(0.75f, read[AchievementID.Win100]);
        Assert.Equal(0f, read[AchievementID.Play100]);
        // The malformed elements add no keys: the map holds the full set of ids and nothing else.
        Assert.Equal(23, read.Count);
    }

    [Fact]
    public void StatisticsKeepOnlyPositiveValuesOfZeroToTwentySixAndReadBackAllTwentySeven()
    {
        var converter = new Statistics();
        // Key "5" goes because its value is negative and "27" because it is past INDEX_MAX.
        var map = new Dictionary<string, int> { ["0"] = 12, ["9"] = 3, ["24"] = 840, ["5"] = -2, ["27"] = 6 };

        Assert.Equal("{\"0\":\"12\",\"9\":\"3\",\"24\":\"840\"}", Text(converter.ToEntry(map)));
        Assert.Equal("{}", Text(converter.ToEntry(new Dictionary<string, int> { ["27"] = 5 })));
        Assert.Equal(26, Statistics.INDEX_MAX);

        // "abc" is no number and 99999999999 is beyond the int range, so both read as 0 without
        // failing the whole map; key "27" is ignored.
        var read = (Dictionary<string, int>)converter.FromEntry(new Primitive("{\"0\":\"12\",\"9\":\"abc\",\"24\":\"840\",\"27\":\"4\",\"3\":\"99999999999\"}"));
        // Compares the order too: the keys come back from 0 to 26.
        Assert.Equal(Enumerable.Range(0, 27).Select(i => i.ToString()), read.Keys);
        Assert.Equal(12, read["0"]);
        Assert.Equal(0, read["9"]);
        Assert.Equal(0, read["3"]);
        Assert.Equal(840, read["24"]);
        Assert.Equal(0, read["5"]);
    }

    [Fact]
    public void ScoresKeepTheirSpacesAndTheSlashDate()
    {
        // A slash in a .NET date format stands for the culture's own separator, a point in German,
        // so this fails if the date is written with the current culture.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        var converter = new StorageUser.ScoresTypeConverter();
        var map = new Dictionary<string, DynamoScoreData> { ["Single Player Production"] = new(120, -1, -1, DateTime.MinValue) };

        Assert.Equal("{\"l\":[ {\"l\":\"Single Player Production\", \"a\":\"120\", \"t\":\"-1\", \"w\":\"-1\", \"d\":\"01/01/0001\"} ]}", Text(converter.ToEntry(map)));
        // The two spaces are the one after the opening bracket and the one before the closing
        // bracket, with nothing between.
        Assert.Equal("{\"l\":[  ]}", Text(converter.ToEntry(new Dictionary<string, DynamoScoreData>())));
        Assert.Equal("dd/MM/yyyy", StorageUser.ScoresTypeConverter.DATE_FORMAT);
    }

    [Fact]
    public void ScoresReadBackWithTheirDateRulesAndSkipIncompleteElements()
    {
        var converter = new StorageUser.ScoresTypeConverter();
        // The date of "A" is expected to be one month before the moment of reading; the times
        // taken before and after enclose that moment.
        var before = DateTime.Now.AddMonths(-1);
        // "A" has the minimum date, which reads as a month ago. "B" comes twice and the later
        // element wins. "C" lacks "w" and "D" has a score that is no number, so both are dropped.
        // "E" shows that a date with points is read as well.
        var read = (Dictionary<string, DynamoScoreData>)converter.FromEntry(new Primitive(
            "{\"l\":[ {\"l\":\"A\", \"a\":\"1\", \"t\":\"-1\", \"w\":\"-1\", \"d\":\"01/01/0001\"}, "
            + "{\"l\":\"B\", \"a\":\"2\", \"t\":\"3\", \"w\":\"4\", \"d\":\"2026-03-14\"}, "
            + "{\"l\":\"C\", \"a\":\"5\", \"t\":\"-1\", \"d\":\"14/03/2026\"}, "
            + "{\"l\":\"D\", \"a\":\"x\", \"t\":\"-1\", \"w\":\"-1\", \"d\":\"14/03/2026\"}, "
            + "{\"l\":\"E\", \"a\":\"6\", \"t\":\"-1\", \"w\":\"-1\", \"d\":\"14.03.2026\"}, "
            + "{\"l\":\"B\", \"a\":\"7\", \"t\":\"-1\", \"w\":\"-1\", \"d\":\"15/03/2026\"} ]}"));
        var after = DateTime.Now.AddMonths(-1);

        Assert.Equal(new[] { "A", "B", "E" }, read.Keys.OrderBy(k => k));
        Assert.InRange(read["A"].lastSent, before, after);
        Assert.Equal(7, read["B"].scoreAll);
        Assert.Equal(new DateTime(2026, 3, 15), read["B"].lastSent);
        Assert.Equal(new DateTime(2026, 3, 14), read["E"].lastSent);
        Assert.Contains(_log.Lines, l => l.Contains("\"x\""));

        // A year-first date is not understood and gives DateTime.MinValue, unlike the stored
        // 01/01/0001 above, which becomes a month ago.
        var badDate = StorageUser.ScoresTypeConverter.JSONToDB(JsonNode.Parse("{\"l\":[{\"l\":\"A\",\"a\":\"1\",\"t\":\"1\",\"w\":\"1\",\"d\":\"2026-03-14\"}]}"));
        Assert.Equal(DateTime.MinValue, badDate["A"].lastSent);
    }

    /// <summary>
    /// Each case wraps its converter so that the test's name shows the converter's type.
    /// </summary>
    public static TheoryData<IPropertyConverterCase> Converters => new()
    {
        new IPropertyConverterCase(new StorageUser.AchievementsManager()),
        new IPropertyConverterCase(new Statistics()),
        new IPropertyConverterCase(new StorageUser.ScoresTypeConverter()),
    };

    [Theory]
    [MemberData(nameof(Converters))]
    public void ConvertersRefuseWrongValuesAndEntries(IPropertyConverterCase converter)
    {
        // The refused inputs are a value of the wrong type, an empty text and a numeric primitive.
        Assert.Throws<ArgumentOutOfRangeException>(() => converter.Converter.ToEntry(new List<int>()));
        Assert.Throws<ArgumentOutOfRangeException>(() => converter.Converter.FromEntry(new Primitive("")));
        Assert.Throws<ArgumentOutOfRangeException>(() => converter.Converter.FromEntry(new Primitive("5", true)));
        // Checked in the middle on purpose: the refusals so far log nothing, and only the broken
        // JSON that follows adds a line.
        Assert.Empty(_log.Lines);
        Assert.Throws<ArgumentOutOfRangeException>(() => converter.Converter.FromEntry(new Primitive("{not json")));
        Assert.Single(_log.Lines);
    }

    [Fact]
    public void TreesWithoutTheirMemberFailQuietly()
    {
        // These texts are valid JSON but lack the member "a" or "l", or hold no object at all;
        // they are refused like broken JSON, yet without a log line.
        Assert.Throws<ArgumentOutOfRangeException>(() => new StorageUser.AchievementsManager().FromEntry(new Primitive("{\"b\":[]}")));
        Assert.Throws<ArgumentOutOfRangeException>(() => new StorageUser.ScoresTypeConverter().FromEntry(new Primitive("{\"a\":[]}")));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Statistics().FromEntry(new Primitive("null")));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void TextsAreEscapedAsTheStoredFormExpects()
    {
        // Covers the quote in a key, the backslash and the control characters; the slash stays as
        // it is.
        var tree = new JsonObject { ["k\"ey"] = "a\\b/c\n\r\t\b\f", ["list"] = new JsonArray("1", "2"), ["none"] = new JsonArray() };
        Assert.Equal("{\"k\\\"ey\":\"a\\\\b/c\\n\\r\\t\\b\\f\", \"list\":[ \"1\", \"2\" ], \"none\":[  ]}", CloudJsonText.Write(tree));
    }

    [Theory]
    [InlineData(SocialNetwork.Facebook, "f")]
    [InlineData(SocialNetwork.Apple, "t")]
    [InlineData((SocialNetwork)3, "x")]
    [InlineData((SocialNetwork)0, "x")]
    public void SocialPrefixes(SocialNetwork network, string prefix)
    {
        // Network values 0 and 3 fall to "x", while "f" and "t" begin the mapping keys of the two
        // real networks.
        Assert.Equal(prefix, SocialMapping.SocialPrefix(network));
    }

    [Fact]
    public void RecordsHaveTheirPlainDefaultsAndTexts()
    {
        var user = new StorageUser();
        Assert.Equal("0", user.st);
        Assert.Equal("", user.si1);
        Assert.Equal(DateTime.MinValue, user.LastEdit);
        Assert.Null(user.PushANRs);
        Assert.False(StorageUser.IsSet(""));
        Assert.False(StorageUser.IsSet(null));
        // Only null and the empty string count as not set; a single space does count as set.
        Assert.True(StorageUser.IsSet(" "));
        // A null text becomes "-", the same mark the leaderboard calls use for a missing picture.
        Assert.Equal("-", LeaderboardEntry.SafeGet(null));
        Assert.Equal("p", LeaderboardEntry.SafeGet("p"));
        Assert.Equal("==========SOCIAL MAPPING==========\nsocial ID: f1\nuser ID: u1\n================================",
            new SocialMapping { sID = "f1", id = "u1" }.ToString());
    }
}

/// <summary>One converter as a theory case.</summary>
public sealed class IPropertyConverterCase
{
    public IPropertyConverterCase(Amazon.DynamoDBv2.DataModel.IPropertyConverter converter) => Converter = converter;

    public Amazon.DynamoDBv2.DataModel.IPropertyConverter Converter { get; }

    /// <summary>
    /// xUnit shows a case by its ToString, so a failure names the converter at fault.
    /// </summary>
    public override string ToString() => Converter.GetType().Name;
}
