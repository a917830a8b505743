/*
 * Exercises the DynamoDB-backed store against the server whose settings MotoServerFixture
 * supplies. Tests write through the backend and check the outcome either by loading it back or by
 * reading the raw row with a separate admin client, so both the round trip and the stored text are
 * pinned. Rows outlive a test, so ids and board names are made unique instead of being cleaned up.
 * xUnit builds a new instance for each test, which gives it its own backend and its own log
 * capture; the log is asserted too, because failures come back as neutral values and not as
 * exceptions.
 */
using Amazon.DynamoDBv2.Model;
using Vantella.Core;
using Vantella.Platform.Tests.Net;
using Vantella.Service.OnlineData;
using Vantella.Service.UserData;

namespace Vantella.Game.Tests.PlayerData.Cloud;

[Collection(MotoServerCollection.Name)]
public sealed class AWSOnlineDataServiceTests : IDisposable
{
    private readonly MotoServerFixture _moto;
    private readonly AWSOnlineDataService _backend;
    /// <summary>
    /// Field initializers run before the constructor body, so the capture is already in place when
    /// the backend is built.
    /// </summary>
    private readonly LoggedLines _log = new();

    public AWSOnlineDataServiceTests(MotoServerFixture moto)
    {
        _moto = moto;
        _backend = new AWSOnlineDataService(moto.Settings);
    }

    public void Dispose()
    {
        _backend.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Thirty-two hex digits without dashes; a fresh value keeps the rows of one test from meeting
    /// those of another in the shared tables.
    /// </summary>
    private static string NewId() => Guid.NewGuid().ToString("N");

    /// <summary>
    /// The values are picked to show the conversions: 0.5 needs a decimal separator, statistic "27"
    /// lies just outside the kept keys 0 to 26, and st is left unset so that its default "0"
    /// becomes part of the key.
    /// </summary>
    private static StorageUser SampleUser(string id) => new()
    {
        id = id,
        si1 = "fb-42",
        Social1Name = "Ada",
        Social1Pic = "https://pics.example/ada.png",
        Social1Devices = new List<string> { "device-a", "device-b" },
        Social11Name = "Ada K",
        Achievements = new Dictionary<AchievementID, float> { [AchievementID.Play1] = 1f, [AchievementID.Win3Row] = 0.5f },
        Statistics = new Dictionary<string, int> { ["0"] = 12, ["9"] = 3, ["24"] = 840, ["27"] = 4 },
        Scores = new Dictionary<string, DynamoScoreData>
        {
            ["Single Player Production"] = new(120, -1, -1, new DateTime(2026, 3, 14)),
        },
    };

    [Fact]
    public async Task ASavedUserLoadsBackWithItsProfileAndConvertedAttributes()
    {
        var id = NewId();
        Assert.True(await _backend.SaveUser(SampleUser(id)));

        var loaded = await _backend.LoadUser(id);

        Assert.NotNull(loaded);
        Assert.Equal(id, loaded.id);
        Assert.Equal("0", loaded.st);
        Assert.Equal("fb-42", loaded.si1);
        Assert.Equal("Ada", loaded.Social1Name);
        Assert.Equal(new[] { "device-a", "device-b" }, loaded.Social1Devices);
        Assert.Equal("Ada K", loaded.Social11Name);
        Assert.Equal(1f, loaded.Achievements[AchievementID.Play1]);
        Assert.Equal(0.5f, loaded.Achievements[AchievementID.Win3Row]);
        // SampleUser never sets PlayTournament; reading fills in the ids absent from the stored
        // text with 0.
        Assert.Equal(0f, loaded.Achievements[AchievementID.PlayTournament]);
        // Keys "0" to "26" come back whether stored or not, which makes 27; the sample's own key
        // "27" was dropped on saving.
        Assert.Equal(27, loaded.Statistics.Count);
        Assert.Equal(840, loaded.Statistics["24"]);
        Assert.False(loaded.Statistics.ContainsKey("27"));
        Assert.Equal(120, loaded.Scores["Single Player Production"].scoreAll);
        Assert.Equal(new DateTime(2026, 3, 14), loaded.Scores["Single Player Production"].lastSent);
    }

    [Fact]
    public async Task TheStoredRowHoldsTheConvertedTextsUnderTheirAttributeNames()
    {
        var id = NewId();
        Assert.True(await _backend.SaveUser(SampleUser(id)));

        using var admin = _moto.AdminClient();
        // The row key is the pair of id and st, and GetItem needs both parts.
        var row = (await admin.GetItemAsync(StorageUser.TableName, new Dictionary<string, AttributeValue>
        {
            ["id"] = new AttributeValue { S = id },
            ["st"] = new AttributeValue { S = "0" },
        })).Item;

        // Each pair is the numeric achievement id and its progress, both as text: Play1 is 0 and
        // Win3Row is 4. The comparison is exact, so a changed space or number format breaks it, as
        // it would for rows already stored.
        Assert.Equal("{\"a\":[[\"0\",\"1\"],[\"4\",\"0.5\"]]}", row["ach"].S);
        Assert.Equal("{\"0\":\"12\",\"9\":\"3\",\"24\":\"840\"}", row["sta"].S);
        // The spaces inside the brackets and after the commas belong to this attribute's form,
        // unlike the compact text of the two above; the date is written day first.
        Assert.Equal("{\"l\":[ {\"l\":\"Single Player Production\", \"a\":\"120\", \"t\":\"-1\", \"w\":\"-1\", \"d\":\"14/03/2026\"} ]}", row["lea"].S);
        Assert.Equal("Ada K", row["nic"].S);
        Assert.Equal("Ada", row["sn1"].S);
    }

    [Fact]
    public async Task AMissingUserOrMappingLoadsAsNoneWithoutALogLine()
    {
        Assert.Null(await _backend.LoadUser(NewId()));
        // True with a null user means that the lookup worked and found nothing; a failed lookup
        // gives false, as the unreachable database test shows. Callers need the pair to tell the
        // two apart, since LoadUser gives null for both.
        Assert.Equal((true, (StorageUser?)null), await _backend.TryLoadUser(NewId()));
        Assert.Null(await _backend.GetSocialMapping("f" + NewId()));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public async Task ADeletedUserIsGone()
    {
        var id = NewId();
        Assert.True(await _backend.SaveUser(SampleUser(id)));
        Assert.True(await _backend.DeleteUser(id));
        Assert.Null(await _backend.LoadUser(id));
    }

    [Fact]
    public async Task AStoredUserWhoseStatisticsAreNotJsonLogsTheParserAndTheLoadAndGivesNone()
    {
        var id = NewId();
        using var admin = _moto.AdminClient();
        // The row is put in by the admin client because SaveUser would convert the statistics to
        // well-formed text and the broken value could not be stored.
        await admin.PutItemAsync(StorageUser.TableName, new Dictionary<string, AttributeValue>
        {
            ["id"] = new AttributeValue { S = id },
            ["st"] = new AttributeValue { S = "0" },
            ["sta"] = new AttributeValue { S = "{not json" },
        });

        Assert.Null(await _backend.LoadUser(id));

        var lines = _log.Lines;
        // One line comes from the parser and one from the load, in that order, so the load's
        // message must be the last. The captured lines serve as the failure text.
        Assert.True(lines.Count >= 2, string.Join("\n", lines));
        Assert.StartsWith("[ONLINEDATA] Errore durante il caricamento dell'utente: ", lines[^1]);
    }

    [Fact]
    public async Task TheLeaderboardQueryGivesTheHundredBestPositiveScoresHighestFirst()
    {
        var board = "Board " + NewId();
        using var admin = _moto.AdminClient();
        // Scores 1 to 250 plus a zero and a negative one, 252 rows in all: more than the limit of
        // 100, with two rows that do not count as positive scores.
        var items = Enumerable.Range(1, 250).Select(i => (id: "p" + i, sco: (long)i))
            .Append(("zero", 0)).Append(("negative", -5)).ToList();
        // DynamoDB accepts at most 25 writes in one BatchWriteItem call, so 252 rows go in 11
        // calls, the last with 2.
        foreach (var chunk in items.Chunk(25))
        {
            await admin.BatchWriteItemAsync(new Dictionary<string, List<WriteRequest>>
            {
                [LeaderboardEntry.TableName] = chunk.Select(item => new WriteRequest(new PutRequest(new Dictionary<string, AttributeValue>
                {
                    ["id"] = new AttributeValue { S = item.id },
                    ["le"] = new AttributeValue { S = board },
                    ["sco"] = new AttributeValue { N = item.sco.ToString() },
                    ["nam"] = new AttributeValue { S = "name " + item.id },
                    ["pic"] = new AttributeValue { S = "-" },
                    ["dat"] = new AttributeValue { N = "1700000000" },
                }))).ToList(),
            });
        }

        var best = await _backend.GetScores(board, 100);

        // GetScores gives null on failure and logs the cause, so the log is shown as the message
        // here.
        Assert.True(best != null, string.Join("\n", _log.Lines));
        // Range(151, 100) runs from 151 to 250; reversed it is 250 down to 151, the hundred best.
        Assert.Equal(Enumerable.Range(151, 100).Reverse().Select(i => (long)i), best.Select(e => e.sco));
        Assert.Equal("p250", best[0].id);
        Assert.Equal("name p250", best[0].Name);
        Assert.Equal("-", best[0].Pic);
        // The rows were stored with dat 1700000000, yet the entries of a query carry 0: the date
        // cannot be taken from this result.
        Assert.Equal(0, best[0].dat);

        // A limit of 0 gives an empty list and not null, since null stands for a failed query.
        Assert.Empty((await _backend.GetScores(board, 0))!);
        Assert.Equal(new long[] { 250, 249, 248 }, (await _backend.GetScores(board, 3))!.Select(e => e.sco));
    }

    [Fact]
    public async Task ASetScoreWritesTheWholeRowAndAnIncrementAddsOnTheDatabase()
    {
        var id = NewId();
        var board = "Board " + NewId();
        Assert.True(await _backend.SetLeaderboardScore(id, board, 40, 1700000000, "Ada", "pic-a"));

        using var admin = _moto.AdminClient();
        var key = new Dictionary<string, AttributeValue> { ["id"] = new AttributeValue { S = id }, ["le"] = new AttributeValue { S = board } };
        var row = (await admin.GetItemAsync(LeaderboardEntry.TableName, key)).Item;
        Assert.Equal("40", row["sco"].N);
        // Setting a score writes day and wek as 0, whereas an increment that creates a row leaves
        // both out, as the next test checks.
        Assert.Equal("0", row["day"].N);
        Assert.Equal("0", row["wek"].N);
        Assert.Equal("1700000000", row["dat"].N);
        Assert.Equal("Ada", row["nam"].S);
        Assert.Equal("pic-a", row["pic"].S);

        // The return value is the new total, 40 + 7 = 47, not the amount added. Date, name and
        // picture are passed again and replace the stored ones.
        Assert.Equal(47, await _backend.IncrementLeaderboardScore(id, board, 7, 1700000100, "Ada L", "pic-b"));
        row = (await admin.GetItemAsync(LeaderboardEntry.TableName, key)).Item;
        Assert.Equal("47", row["sco"].N);
        Assert.Equal("1700000100", row["dat"].N);
        Assert.Equal("Ada L", row["nam"].S);
    }

    [Fact]
    public async Task AnIncrementOnAMissingRowCreatesItAndASecondOneReturnsTheSum()
    {
        var id = NewId();
        var board = "Board " + NewId();

        // A missing row counts as 0, so the first call returns 0 + 12 = 12 and the second 12 + 18
        // = 30.
        Assert.Equal(12, await _backend.IncrementLeaderboardScore(id, board, 12, 1700000000, "Bo", "-"));
        Assert.Equal(30, await _backend.IncrementLeaderboardScore(id, board, 18, 1700000001, "Bo", "-"));

        using var admin = _moto.AdminClient();
        var row = (await admin.GetItemAsync(LeaderboardEntry.TableName, new Dictionary<string, AttributeValue>
        {
            ["id"] = new AttributeValue { S = id },
            ["le"] = new AttributeValue { S = board },
        })).Item;
        Assert.False(row.ContainsKey("day"));
        Assert.False(row.ContainsKey("wek"));
    }

    [Fact]
    public async Task DeletingALeaderboardEntryRemovesThatPlayersRowInThatLeaderboardOnly()
    {
        var id = NewId();
        var other = NewId();
        var board = "Board " + NewId();
        var secondBoard = "Board " + NewId();
        // Two boards for one player and two players on one board: a delete that matched only the
        // id or only the board would remove one row too many and show up below.
        Assert.True(await _backend.SetLeaderboardScore(id, board, 10, 1, "a"));
        Assert.True(await _backend.SetLeaderboardScore(id, secondBoard, 20, 1, "a"));
        Assert.True(await _backend.SetLeaderboardScore(other, board, 30, 1, "b"));

        Assert.True(await _backend.DeleteLeaderboardEntry(id, board));

        Assert.Equal(new[] { other }, (await _backend.GetScores(board, 100))!.Select(e => e.id));
        Assert.Equal(new[] { id }, (await _backend.GetScores(secondBoard, 100))!.Select(e => e.id));
    }

    [Fact]
    public async Task MappingsAreAddedFoundAndRemoved()
    {
        var key = "f" + NewId();
        Assert.True(await _backend.AddSocialMapping(key, "user-1"));

        var mapping = await _backend.GetSocialMapping(key);
        Assert.NotNull(mapping);
        Assert.Equal(key, mapping.sID);
        Assert.Equal("user-1", mapping.id);

        Assert.True(await _backend.RemoveSocialMapping(key));
        Assert.Null(await _backend.GetSocialMapping(key));
    }

    /// <summary>
    /// Turns the callback lookup into something a test can await, and counts the calls so that a
    /// test can require exactly one.
    /// </summary>
    private async Task<(Dictionary<SocialProfile, string> found, int calls)> LookUp(List<SocialProfile> profiles, SocialNetwork network)
    {
        var calls = 0;
        // Without this option the awaiting test could continue inside TrySetResult, on the
        // backend's own callback thread.
        var done = new TaskCompletionSource<Dictionary<SocialProfile, string>>(TaskCreationOptions.RunContinuationsAsynchronously);
        _backend.GetSocialBuddies(profiles, network, found =>
        {
            // The callback may arrive on another thread, hence the atomic increment. TrySetResult
            // lets a second call be counted, where SetResult would throw.
            Interlocked.Increment(ref calls);
            done.TrySetResult(found);
        });
        // A callback that never comes ends in a TimeoutException after 30 seconds instead of a
        // hanging run.
        var result = await done.Task.WaitAsync(TimeSpan.FromSeconds(30));
        // Leaves time for a wrong second callback to arrive before the count is read.
        await Task.Delay(200);
        return (result, calls);
    }

    [Fact]
    public async Task TheFriendsLookupFindsEveryFriendOfAHundredAndFiftyAndCallsBackOnce()
    {
        var run = NewId();
        // 150 is above the 100 keys DynamoDB takes in one batch read, so a lookup that handled
        // only a first hundred would miss friends.
        var profiles = Enumerable.Range(0, 150).Select(i => new SocialProfile { SocialId = run + "-" + i }).ToList();
        // Skips indexes 2, 5, 8 up to 149, which are 50 of the 150, and maps the other 100.
        foreach (var profile in profiles.Where((_, i) => i % 3 != 2))
            Assert.True(await _backend.AddSocialMapping("f" + profile.SocialId, "user-" + profile.SocialId));
        // A friend whose id is mapped only for the other network is not found.
        Assert.True(await _backend.AddSocialMapping("t" + profiles[2].SocialId, "apple-user"));

        var (found, calls) = await LookUp(profiles, SocialNetwork.Facebook);

        Assert.Equal(1, calls);
        Assert.Equal(100, found.Count);
        Assert.All(found, pair => Assert.Equal("user-" + pair.Key.SocialId, pair.Value));
        Assert.Contains(profiles[0], found.Keys);
        // Index 147 is a mapped one beyond the first hundred; 149 itself was skipped.
        Assert.Contains(profiles[149 - 2], found.Keys);
        Assert.DoesNotContain(profiles[2], found.Keys);
        // The caller's list must come back untouched, not emptied while the lookup works through
        // it.
        Assert.Equal(150, profiles.Count);
    }

    [Fact]
    public async Task TheFriendsLookupOfNobodyCallsBackWithAnEmptyMap()
    {
        // With nobody to look up the callback must still come, or a caller waiting for it would
        // never go on.
        var (found, calls) = await LookUp(new List<SocialProfile>(), SocialNetwork.Facebook);
        Assert.Empty(found);
        Assert.Equal(1, calls);
    }

    [Fact]
    public async Task AnUnreachableDatabaseGivesNeutralResultsAndLogsEachFailure()
    {
        // Only the database address refuses connections; the identity endpoint still answers, so
        // the failures below come from the database calls.
        using var backend = new AWSOnlineDataService(new CloudStoreSettings
        {
            Endpoint = Vantella.Platform.Tests.Net.LoopbackHttpServer.RefusingUrl(),
            IdentityEndpoint = _moto.Endpoint,
            IdentityPoolId = _moto.IdentityPoolId,
        });

        Assert.Null(await backend.LoadUser("x"));
        Assert.False(await backend.SaveUser(SampleUser("x")));
        Assert.Null(await backend.GetScores("Single Player Production", 100));
        Assert.Equal(-1, await backend.IncrementLeaderboardScore("x", "Single Player Production", 1, 1, "x", "-"));
        Assert.False(await backend.AddSocialMapping("fx", "x"));
        Assert.False((await backend.TryLoadUser("x")).succeeded);
        // Six calls were made above and each must log one prefixed line: the neutral results alone
        // do not tell a caller what went wrong.
        Assert.Equal(6, _log.Lines.Count(l => l.StartsWith("[ONLINEDATA] ")));
    }
}
