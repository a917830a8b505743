/*
 * Pins the exact results of small static helpers: time stamps, leaderboard keys, list rotation,
 * list printing, lenient JSON reading, OS version text and timer text. Each test calls a helper
 * with literal input and compares the answer, so no test depends on another. Many cases fix what
 * happens on odd input, such as null, blank or overflowing text, because callers get a fallback
 * there rather than an exception. Only the timer test touches ambient state, the current culture,
 * and it puts that back.
 */
using System.Text.Json.Nodes;
using Vantella.Core;

namespace Vantella.Game.Tests.Framework.Core;

public sealed class CoreUtilsTests
{
    /// <summary>
    /// Stamps count whole seconds from this instant, so the tests build their inputs as offsets
    /// from it.
    /// </summary>
    private static readonly DateTime Epoch = new DateTime(1970, 1, 1);

    [Theory]
    [InlineData(0, 0L)]
    [InlineData(1999, 1L)]
    [InlineData(-500, 0L)]
    [InlineData(-1500, -1L)]
    public void TimeStampTruncatesTowardZero(int milliseconds, long expected)
    {
        // Rounding goes toward zero on both sides of the epoch: -1500 ms is -1.5 s and gives -1,
        // where rounding down would give -2. So -500 ms and 0 ms share stamp 0.
        Assert.Equal(expected, Utils.ToTimeStamp(Epoch.AddMilliseconds(milliseconds)));
    }

    [Fact]
    public void TimeStampTakesTheClockValueWithoutZoneConversion()
    {
        var local = new DateTime(2024, 2, 16, 10, 0, 0, DateTimeKind.Local);
        var utc = new DateTime(2024, 2, 16, 10, 0, 0, DateTimeKind.Utc);
        // The two values have the same ticks and differ only in Kind. A conversion to UTC would
        // shift the local one and break the equality on a machine whose zone is not UTC.
        Assert.Equal(Utils.ToTimeStamp(utc), Utils.ToTimeStamp(local));
        Assert.Equal(new DateTime(2024, 2, 16, 10, 0, 0), Utils.FromTimeStamp(Utils.ToTimeStamp(utc)));
        // DateTime equality compares ticks and ignores Kind, so the Kind needs this check of its
        // own.
        Assert.Equal(DateTimeKind.Unspecified, Utils.FromTimeStamp(5).Kind);
    }

    [Theory]
    [InlineData(LeaderboardType.SinglePlayer, "Single Player Production")]
    [InlineData(LeaderboardType.Multiplayer, "Multiplayer Production")]
    [InlineData(LeaderboardType.Lucky, "Fortunato Production")]
    [InlineData(LeaderboardType.Abandons, "Abbandoni Production")]
    public void LeaderboardKeysRoundTrip(LeaderboardType type, string key)
    {
        // The two mappings mirror each other, so a changed key has to change in both directions.
        Assert.Equal(key, Utils.ToTableHashKey(type));
        Assert.Equal(type, Utils.ToLeaderboardType(key));
    }

    [Fact]
    public void LeaderboardKeyEdgeCases()
    {
        // Matching is case-sensitive: the lower-case form of the Lucky key is treated like any
        // unknown text and gives SinglePlayer. A caller cannot tell that default from a real
        // single player key.
        Assert.Equal(LeaderboardType.SinglePlayer, Utils.ToLeaderboardType("fortunato production"));
        Assert.Equal(LeaderboardType.SinglePlayer, Utils.ToLeaderboardType("anything"));
        // The other direction has no default, so a value without a key throws.
        Assert.Throws<ArgumentOutOfRangeException>(() => Utils.ToTableHashKey((LeaderboardType)4));
    }

    [Fact]
    public void ReorderRotatesFromTheElementOrReturnsTheSameList()
    {
        var list = new List<string> { "a", "b", "c", "d" };
        // "c" is at index 2, so the result is items 2 and 3 followed by items 0 and 1, in a new
        // list.
        var reordered = Utils.ReorderListByElement(list, "c");
        Assert.Equal(new[] { "c", "d", "a", "b" }, reordered);
        Assert.NotSame(list, reordered);
        Assert.Equal(new[] { "a", "b", "c", "d" }, list);
        // An absent element hands back the input instance itself, so changing the result then
        // changes the caller's list too.
        Assert.Same(list, Utils.ReorderListByElement(list, "z"));
    }

    [Fact]
    public void ToStringExtJoinsWithCommaAndLineFeed()
    {
        Assert.Equal("[1,\n2]", Const.ToStringExt(new[] { 1, 2 }));
        Assert.Equal("[]", Const.ToStringExt(new int[0]));
        // A null element prints as nothing but keeps its separator, which leaves two separators in
        // a row.
        Assert.Equal("[a,\n,\nb]", Const.ToStringExt(new[] { "a", null, "b" }));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("42")]
    [InlineData("\"text\"")]
    [InlineData("null")]
    [InlineData("{\"a\": \"open")]
    [InlineData("{\"a\": 1}}}")]
    public void TryParseJsonIsTrueWithAnEmptyTreeForTextWithoutObjectOrArray(string? text)
    {
        // A true result does not prove that anything was parsed: scalars, cut-off text and surplus
        // braces also give true with an empty object.
        Assert.True(JsonReader.TryParseJSON(text, out var node));
        Assert.Empty(Assert.IsType<JsonObject>(node));
        // The key is absent from the empty object, so the read receives null and returns the
        // fallback 7.
        Assert.Equal(7, JsonReader.TryReadJSON(node["a"], 7));
        // An object node counts as present, so reading it as a string gives empty text and not the
        // fallback.
        Assert.Equal(string.Empty, JsonReader.TryReadJSON(node, "fallback"));
    }

    [Fact]
    public void TryParseJsonGivesTheTree()
    {
        Assert.True(JsonReader.TryParseJSON("{\"a\": [1, 2]}", out var node));
        Assert.Equal(2, JsonReader.TryReadJSON(node["a"]![1], 0));
    }

    [Fact]
    public void TryReadJsonConversions()
    {
        var node = JsonNode.Parse("{\"letters\":\"abc\",\"zero\":\"0\",\"empty\":\"\",\"upper\":\" TRUE \",\"num\":12.5,\"flag\":false,\"big\":\"99999999999\"}")!;

        // Text without digits counts as present: the result is true with 0, and the fallback 7 is
        // not used.
        Assert.True(JsonReader.TryReadJSON(node["letters"], 7, out int letters));
        Assert.Equal(0, letters);
        Assert.False(JsonReader.TryReadJSON(node["missing"], 7, out int missing));
        Assert.Equal(7, missing);
        // 99999999999 is above int.MaxValue (2147483647), so overflow is reported as false with
        // the fallback, unlike the letters above.
        Assert.False(JsonReader.TryReadJSON(node["big"], 7, out int big));
        Assert.Equal(7, big);
        Assert.Equal(12, JsonReader.TryReadJSON(node["num"], 0));
        Assert.Equal(12.5f, JsonReader.TryReadJSON(node["num"], 0f));
        Assert.Equal(0f, JsonReader.TryReadJSON(node["letters"], 3f));
        // Each bool fallback here is the opposite of the expected answer, so a read that fell back
        // would fail. Note that the text "0" is true, while empty text is false.
        Assert.True(JsonReader.TryReadJSON(node["zero"], false));
        Assert.False(JsonReader.TryReadJSON(node["empty"], true));
        Assert.True(JsonReader.TryReadJSON(node["upper"], false));
        Assert.False(JsonReader.TryReadJSON(node["flag"], true));
        Assert.Equal("abc", JsonReader.TryReadJSON(node["letters"], "x"));
        Assert.Equal("12.5", JsonReader.TryReadJSON(node["num"], "x"));
        Assert.Equal("x", JsonReader.TryReadJSON(node["missing"], "x"));
    }

    [Fact]
    public void OsVersionOfASingleWordAndroidDescriptionIsUnknown()
    {
        // The Android version is the third piece between single spaces. "Android OS 13 / API-33"
        // gives "13"; a double space adds an empty piece, so the third becomes "OS"; one word has
        // no third piece.
        Assert.Equal("Unknown", PlatformHelper.GetOSVersion("Android", "Android"));
        Assert.Equal("13", PlatformHelper.GetOSVersion("Android", "Android OS 13 / API-33"));
        Assert.Equal("OS", PlatformHelper.GetOSVersion("Android", "Android  OS 13"));
        Assert.Equal("iOS 17.2", PlatformHelper.GetOSVersion("iOS", "iOS 17.2"));
        Assert.Equal("Unknown", PlatformHelper.GetOSVersion("Windows", "Windows 11"));
    }

    [Fact]
    public void TimerTextUsesTheCurrentCulture()
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // Italian writes the decimal separator as a comma, so fixing the culture makes "1,5"
            // independent of the machine's settings.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("it-IT");
            Assert.Equal("Boot: 1,5", new Vantella.Core.Timer("Boot", 1.5f).ToString());
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }
}
