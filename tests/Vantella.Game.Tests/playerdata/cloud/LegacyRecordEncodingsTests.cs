/*
 * Pins down the exact form fields that users, leaderboard entries and social mappings are turned
 * into, and how the same records are read back from JSON. Each attribute becomes a group of fields
 * key[i], vtype[i] and value[i], where i is its position among the attributes actually sent, so
 * leaving out an optional one moves all later ones down. The writing tests build a record, call
 * ToWWW and look fields up by index; the reading tests feed JSON to the constructors and check the
 * fallbacks for missing or malformed members. Spaces and quotes in the expected texts count, since
 * they are compared exactly.
 */
using System.Text.Json.Nodes;
using Vantella.Core;
using Vantella.Platform.Net;
using Vantella.Service.OnlineData;
using Vantella.Service.UserData;

namespace Vantella.Game.Tests.PlayerData.Cloud;

public sealed class LegacyRecordEncodingsTests
{
    private static string[] Names(WebForm form) => form.Fields.Select(f => f.Key).ToArray();

    /// <summary>
    /// Single throws when the field is missing or occurs twice, so each lookup also checks that the
    /// name is unique in the form.
    /// </summary>
    private static string Value(WebForm form, string name) => form.Fields.Single(f => f.Key == name).Value;

    /// <summary>The attribute names of a row form, by index.</summary>
    private static string[] Attributes(WebForm form) => form.Fields.Where(f => f.Key.StartsWith("key[")).Select(f => f.Value).ToArray();

    [Fact]
    public void AUserWithoutSocialIdentitiesOrNicknameSendsSixAttributes()
    {
        // The empty Social11Name leaves out "nic", and the unset social identity leaves out its
        // four attributes. What remains is id 0, st 1, las 2, sta 3, ach 4 and lea 5, which gives
        // the indexes used below.
        var user = new StorageUser { id = "u1", Social11Name = "" };
        var form = user.ToWWW();

        Assert.Equal("Vantella_Users", Value(form, "table"));
        Assert.Equal(new[] { "id", "st", "las", "sta", "ach", "lea" }, Attributes(form));
        Assert.Equal("S", Value(form, "vtype[5]"));
        // LastEdit was never set, so the default DateTime, the first instant of year 1, is what
        // gets formatted.
        Assert.Equal("0001-01-01T00:00:00.000Z", Value(form, "value[2]"));
        Assert.Equal("{}", Value(form, "value[3]"));
        // The two spaces between the brackets are part of the expected text even when there are no
        // entries.
        Assert.Equal("{\"a\":[  ]}", Value(form, "value[4]"));
        Assert.Equal("{\"l\":[  ]}", Value(form, "value[5]"));
    }

    [Fact]
    public void AFacebookIdentityPutsItsDevicesAtIndexFiveAndKeepsTheTreeSpaces()
    {
        var user = new StorageUser
        {
            id = "u1",
            si1 = "fb",
            Social1Name = "Ada",
            Social1Pic = "p",
            Social1Devices = new List<string> { "d1", "d2" },
            Social11Name = "Nick",
            Statistics = new Dictionary<string, int> { ["0"] = 12, ["9"] = 3 },
        };
        var form = user.ToWWW();

        // With the identity and the nickname present the order is id 0, st 1, si1 2, sn1 3, sp1 4,
        // sd1 5, nic 6, las 7, sta 8, so the statistics sit at value[8] here and at value[3] in
        // the test above.
        Assert.Equal(new[] { "id", "st", "si1", "sn1", "sp1", "sd1", "nic", "las", "sta", "ach", "lea" }, Attributes(form));
        Assert.Equal("SS", Value(form, "vtype[5]"));
        // A string set sends one "value[5][]" field per device. The name repeats, so the fields
        // are filtered here instead of going through Value, which accepts a single match.
        Assert.Equal(new[] { "d1", "d2" }, form.Fields.Where(f => f.Key == "value[5][]").Select(f => f.Value));
        Assert.DoesNotContain("value[5]", Names(form));
        Assert.Equal("{\"0\":\"12\", \"9\":\"3\"}", Value(form, "value[8]"));
    }

    [Fact]
    public void AnEntryWithoutANameSendsItsPictureAtTwoAndItsNumbersAfter()
    {
        // With Name unset, "nam" is skipped and "pic" takes index 2, which moves sco to 3 and dat
        // to 6.
        var form = new LeaderboardEntry { id = "u1", le = "Single Player Production", Pic = "-", sco = 7, dat = 1700000000 }.ToWWW();

        Assert.Equal("Vantella_Leaderboard", Value(form, "table"));
        Assert.Equal(new[] { "id", "le", "pic", "sco", "day", "wek", "dat" }, Attributes(form));
        Assert.Equal("N", Value(form, "vtype[3]"));
        Assert.Equal("7", Value(form, "value[3]"));
        Assert.Equal("1700000000", Value(form, "value[6]"));
    }

    [Fact]
    public void AMappingSendsItsTwoTexts()
    {
        var form = new SocialMapping { sID = "f1", id = "u1" }.ToWWW();
        Assert.Equal(new[] { "table", "key[0]", "vtype[0]", "value[0]", "key[1]", "vtype[1]", "value[1]" }, Names(form));
        Assert.Equal("Vantella_Social", Value(form, "table"));
        Assert.Equal("u1", Value(form, "value[1]"));
    }

    [Fact]
    public void AttributeEncodingNamesItsFieldsByIndex()
    {
        var form = new WebForm();
        // An empty list still sends its key and type but no value field, so index 5 has two fields
        // while the number at index 6 has three.
        E.AddDynamo(form, 5, "sd1", new List<string>());
        E.AddDynamo(form, 6, "sco", -3L);
        Assert.Equal(new[] { "key[5]", "vtype[5]", "key[6]", "vtype[6]", "value[6]" }, Names(form));
        Assert.Equal("-3", Value(form, "value[6]"));
    }

    [Fact]
    public void JsonRowsReadBackWithTheirFallbacks()
    {
        // Numbers arrive as text: "42" is read as 42, "x" is no number and gives 0, and
        // 99999999999 is above the 32-bit maximum of 2147483647 and gives 0 as well. A missing
        // name stays null.
        var entry = new LeaderboardEntry(JsonNode.Parse("{\"id\":\"u1\",\"le\":\"L\",\"sco\":\"42\",\"day\":\"x\",\"dat\":\"99999999999\"}")!.AsObject());
        Assert.Equal("u1", entry.id);
        Assert.Null(entry.Name);
        Assert.Equal(42, entry.sco);
        Assert.Equal(0, entry.day);
        Assert.Equal(0, entry.dat);

        var mapping = new SocialMapping(JsonNode.Parse("{\"sID\":\"f1\"}")!.AsObject());
        Assert.Equal("f1", mapping.sID);
        Assert.Null(mapping.id);

        // The packed members are JSON text inside a JSON string, hence the double escaping. The
        // one stored statistic is filled up to 27 entries, the achievement pair "4" and "0.5"
        // becomes Win3Row at 0.5, and the unreadable "lea" gives no scores instead of an
        // exception. A missing si1 stays null, whereas the missing migrated devices become an
        // empty list.
        var user = new StorageUser(JsonNode.Parse(
            "{\"id\":\"u1\",\"st\":\"0\",\"sn1\":\"Ada\",\"sd1\":[\"d1\",\"d2\"],\"las\":\"2024-05-06T07:08:09.000Z\","
            + "\"sta\":\"{\\\"0\\\":\\\"12\\\"}\",\"ach\":\"{\\\"a\\\":[[\\\"4\\\",\\\"0.5\\\"]]}\",\"lea\":\"not json\"}")!.AsObject());
        Assert.Equal("u1", user.id);
        Assert.Null(user.si1);
        Assert.Equal("Ada", user.Social1Name);
        Assert.Equal(new[] { "d1", "d2" }, user.Social1Devices);
        Assert.Empty(user.MigratedDevices!);
        Assert.Equal(2024, user.LastEdit.Year);
        Assert.Equal(12, user.Statistics["0"]);
        Assert.Equal(27, user.Statistics.Count);
        Assert.Equal(0.5f, user.Achievements[AchievementID.Win3Row]);
        Assert.Empty(user.Scores);
    }

    [Theory]
    [InlineData("")]          // an empty packed member
    [InlineData("7")]         // a bare number where a tree belongs
    [InlineData("null")]
    [InlineData("[1, 2]")]
    public void APackedMemberWithoutATreeReadsAsNoProgress(string packed)
    {
        // Encoding the sample as a JSON string makes [1, 2] arrive as text, the way a packed
        // member does, and not as a real array.
        var text = JsonValue.Create(packed)!.ToJsonString();
        var user = new StorageUser(JsonNode.Parse("{\"id\":\"u1\",\"sta\":" + text + ",\"ach\":" + text + ",\"lea\":" + text + "}")!.AsObject());
        // Assert.All passes on an empty collection, so the count is what proves that the zero
        // statistics are really there.
        Assert.Equal(27, user.Statistics.Count);
        Assert.All(user.Statistics.Values, v => Assert.Equal(0, v));
        Assert.All(user.Achievements.Values, v => Assert.Equal(0f, v));
        Assert.Empty(user.Scores);
    }
}
