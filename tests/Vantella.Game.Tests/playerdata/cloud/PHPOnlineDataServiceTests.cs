/*
 * Exercises PHPOnlineDataService over real HTTP on the loopback interface. The constructor starts
 * a server that parses each posted form, records it with its script name in _requests and replies
 * with what _answer returns. A test sets _answer, awaits a backend call, then checks the result
 * and the recorded request. Backend builds a new client from the shared password and IV, so one
 * instance can decipher what another enciphered. Failures are expected as return values and log
 * lines, not as exceptions.
 */
using System.Net;
using System.Text;
using Vantella.Core;
using Vantella.Platform.Tests.Net;
using Vantella.Service.OnlineData;
using Vantella.Service.UserData;

namespace Vantella.Game.Tests.PlayerData.Cloud;

/// <summary>The legacy backend against a loopback endpoint that answers its six scripts.</summary>
public sealed class PHPOnlineDataServiceTests : IDisposable
{
    /// <summary>
    /// Has exactly 32 ASCII characters, the length of the cipher key, so it is used without padding
    /// or cutting.
    /// </summary>
    private const string Password = "0123456789abcdefghijklmnopqrstuv";
    /// <summary>
    /// Sixteen bytes, 1 to 16, because CBC needs an IV of one AES block; the endpoint takes it as
    /// Base64.
    /// </summary>
    private static readonly string IvText = Convert.ToBase64String(Enumerable.Range(1, 16).Select(i => (byte)i).ToArray());

    private readonly LoggedLines _log = new();
    /// <summary>
    /// Forms are kept as lists of pairs, not dictionaries, because a field name may repeat, as
    /// "value[0][]" does, and the tests compare the order of the fields.
    /// </summary>
    private readonly List<(string script, List<KeyValuePair<string, string>> form)> _requests = new();
    private readonly LoopbackHttpServer _server;
    /// <summary>
    /// Read anew for each request, so a test can change the reply between two calls. The default
    /// "OK" makes writes succeed.
    /// </summary>
    private Func<string, List<KeyValuePair<string, string>>, string> _answer = (_, _) => "OK";

    public PHPOnlineDataServiceTests()
    {
        _server = new LoopbackHttpServer(async (request, response) =>
        {
            using var reader = new StreamReader(request.InputStream, Encoding.UTF8);
            var form = ParseForm(await reader.ReadToEndAsync());
            var script = request.Url!.AbsolutePath.TrimStart('/');
            // Recorded before the reply is written, so the entry is present once the awaited call
            // returns. The lock is needed because requests may be handled on different threads.
            lock (_requests) _requests.Add((script, form));
            await LoopbackHttpServer.WriteAsync(response, 200, _answer(script, form));
        });
    }

    public void Dispose()
    {
        _server.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// The endpoint holds the password reversed, and the backend turns it back, which the cipher
    /// key test checks through KEY.
    /// </summary>
    private PHPOnlineDataService Backend(string? url = null) => new(new LegacyDataEndpoint
    {
        baseUrl = url ?? _server.Url,
        reversedPassword = new string(Password.Reverse().ToArray()),
        iv = IvText,
    });

    /// <summary>
    /// Each pair is split at its first '=' only, so a value containing that character stays whole;
    /// a field without '=' gets an empty value.
    /// </summary>
    private static List<KeyValuePair<string, string>> ParseForm(string body)
    {
        // The plus signs must be replaced before unescaping: "a+b%2Bc" gives "a b+c". The other
        // way round, a real plus in a Base64 secret would turn into a space.
        static string Decode(string s) => Uri.UnescapeDataString(s.Replace('+', ' '));
        return body.Split('&', StringSplitOptions.RemoveEmptyEntries)
            .Select(pair => pair.Split('=', 2))
            .Select(parts => new KeyValuePair<string, string>(Decode(parts[0]), parts.Length > 1 ? Decode(parts[1]) : ""))
            .ToList();
    }

    /// <summary>
    /// Throws when the field is missing or repeated, so it also asserts that the name occurs once.
    /// </summary>
    private static string Field(List<KeyValuePair<string, string>> form, string name) => form.Single(f => f.Key == name).Value;

    /// <summary>
    /// An error word, an object without a usable id, and replies that are not a JSON object all
    /// count as "no such player". The server did answer, so TryLoadUser still reports success.
    /// </summary>
    [Theory]
    [InlineData("ERROR")]
    [InlineData("{\"st\":\"0\"}")]
    [InlineData("{\"id\":\"\"}")]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData("42")]
    [InlineData("[1, 2]")]
    public async Task AnUnknownPlayerLoadsAsNone(string reply)
    {
        _answer = (_, _) => reply;
        Assert.Null(await Backend().LoadUser("u1"));
        Assert.Equal((true, (StorageUser?)null), await Backend().TryLoadUser("u1"));
    }

    [Fact]
    public async Task APlayerLoadsFromItsFieldNamesWithTheUserKeyForm()
    {
        // Here "sta" is a JSON string that itself contains "{}", and it must load as an empty
        // dictionary.
        _answer = (_, _) => "{\"id\":\"u1\",\"st\":\"0\",\"si1\":\"fb\",\"Social1Name\":\"Ada\",\"Social1Devices\":[\"d1\"],\"Social11Name\":\"Nick\",\"sta\":\"{}\"}";

        var user = await Backend().LoadUser("u1");

        Assert.NotNull(user);
        Assert.Equal("fb", user.si1);
        Assert.Equal("Ada", user.Social1Name);
        Assert.Equal(new[] { "d1" }, user.Social1Devices);
        Assert.Equal("Nick", user.Social11Name);
        Assert.Empty(user.Statistics);
        var (script, form) = _requests.Single();
        Assert.Equal("GetItem.php", script);
        // The item key goes out as numbered triples of name, type and value: index 0 for id, index
        // 1 for st.
        Assert.Equal(new[] { "table", "key[0]", "vtype[0]", "value[0]", "key[1]", "vtype[1]", "value[1]" }, form.Select(f => f.Key));
        Assert.Equal(new[] { "Vantella_Users", "id", "S", "u1", "st", "S", "0" }, form.Select(f => f.Value));
    }

    /// <summary>
    /// The secret is the id of the written item, enciphered with the password: the player id for a
    /// user or a score, the social id "f9" for a mapping.
    /// </summary>
    [Fact]
    public async Task AWriteIsSignedWithTheEncipheredItemKeyAndAnErrorReplyIsAFailure()
    {
        var backend = Backend();
        Assert.True(await backend.SaveUser(new StorageUser { id = "u1" }));
        Assert.True(await backend.AddSocialMapping("f9", "u1"));
        Assert.True(await backend.SetLeaderboardScore("u1", "Single Player Production", 5, 1700000000, "Ada"));

        Assert.Equal(new[] { "SaveItem.php", "SaveItem.php", "SaveItem.php" }, _requests.Select(r => r.script));
        Assert.Equal("u1", backend.Decrypt(Field(_requests[0].form, "secret"), Password));
        Assert.Equal("f9", backend.Decrypt(Field(_requests[1].form, "secret"), Password));
        Assert.Equal("u1", backend.Decrypt(Field(_requests[2].form, "secret"), Password));
        Assert.Equal("secret", _requests[0].form[^1].Key);

        // The HTTP status stays 200, so the body alone tells the backend that the write failed.
        _answer = (_, _) => "ERROR";
        Assert.False(await backend.SaveUser(new StorageUser { id = "u1" }));
        Assert.False(await backend.DeleteUser("u1"));
        Assert.False(await backend.RemoveSocialMapping("f9"));
    }

    /// <summary>
    /// With nothing listening, each kind of call has its own failure value: false, null or -1.
    /// LoadUser returns null here as for an unknown player; only TryLoadUser tells the two apart.
    /// </summary>
    [Fact]
    public async Task AFailedConnectionIsLoggedAndGivesTheFailureResults()
    {
        var backend = Backend(LoopbackHttpServer.RefusingUrl());

        Assert.False(await backend.SaveUser(new StorageUser { id = "u1" }));
        Assert.Null(await backend.GetScores("L", 100));
        Assert.Equal(-1, await backend.IncrementLeaderboardScore("u1", "L", 1, 1, "n", "-"));
        Assert.Null(await backend.LoadUser("u1"));
        Assert.False((await backend.TryLoadUser("u1")).succeeded);

        // Five calls were made, so each one must log its failure exactly once.
        Assert.Equal(5, _log.Lines.Count(l => l.StartsWith("[ONLINEDATA] Connection error: ")));
    }

    [Fact]
    public async Task WritesWithoutAConfiguredPasswordFailWithALogLine()
    {
        var backend = new PHPOnlineDataService(new LegacyDataEndpoint { baseUrl = _server.Url, iv = IvText });
        Assert.False(await backend.SaveUser(new StorageUser { id = "u1" }));
        // No request arrived, so the write gave up before sending anything.
        Assert.Empty(_requests);
        Assert.Contains(_log.Lines, l => l.Contains("No password"));
    }

    [Fact]
    public async Task TheLeaderboardQueryPostsItsFormAndReadsTheRowsInOrder()
    {
        // Scores arrive as text and must be read as numbers, and the second row has no picture.
        _answer = (_, _) => "{\"data\":[{\"id\":\"a\",\"nam\":\"A\",\"pic\":\"-\",\"sco\":\"30\"},{\"id\":\"b\",\"nam\":\"B\",\"sco\":\"20\"}]}";

        var rows = await Backend().GetScores("Multiplayer Production", 100);

        Assert.Equal(new[] { "a", "b" }, rows!.Select(r => r.id));
        Assert.Equal(new long[] { 30, 20 }, rows!.Select(r => r.sco));
        var (script, form) = _requests.Single();
        Assert.Equal("Query.php", script);
        // The third condition is a BETWEEN, so its value takes two fields, the lower and the upper
        // bound.
        Assert.Equal(new[]
        {
            "table", "key[0]", "comp[0]", "vtype[0]", "value[0]", "key[1]", "comp[1]", "vtype[1]", "value[1]",
            "key[2]", "comp[2]", "vtype[2]", "value[2][0]", "value[2][1]", "limit", "backward", "index",
        }, form.Select(f => f.Key));
        Assert.Equal("Multiplayer Production", Field(form, "value[0]"));
        Assert.Equal("BETWEEN", Field(form, "comp[2]"));
        // The upper bound lies one day ahead. A minute of tolerance on both sides allows for the
        // time between the request and this check.
        Assert.InRange(long.Parse(Field(form, "value[2][1]")), Utils.ToTimeStamp(DateTime.Now.AddDays(1)) - 60, Utils.ToTimeStamp(DateTime.Now.AddDays(1)) + 60);
        Assert.Equal("100", Field(form, "limit"));
        Assert.Equal("full", Field(form, "index"));

        // An empty result and an "ERROR" reply both give an empty list; null is kept for a failed
        // connection.
        _answer = (_, _) => "{\"data\":[]}";
        Assert.Empty((await Backend().GetScores("L", 100))!);
        _answer = (_, _) => "ERROR";
        Assert.Empty((await Backend().GetScores("L", 100))!);
    }

    [Theory]
    [InlineData("")]
    [InlineData("7")]
    [InlineData("[1, 2]")]
    [InlineData("{\"data\":\"none\"}")]
    public async Task ALeaderboardReplyWithoutRowsGivesAnEmptyListQuietly(string reply)
    {
        _answer = (_, _) => reply;
        Assert.Empty((await Backend().GetScores("L", 100))!);
        // Accepts either no mapping at all or one without an id.
        Assert.Null((await Backend().GetSocialMapping("f1"))?.id);
        Assert.DoesNotContain(_log.Lines, l => l.StartsWith("[ONLINEDATA]"));
    }

    /// <summary>
    /// A missing row or a row without "sco" gives -1, the same as an error. A "sco" that is present
    /// but no whole number, such as "4.5", gives 0.
    /// </summary>
    [Theory]
    [InlineData("{\"data\":[{\"sco\":\"42\"}]}", 42)]
    [InlineData("{\"data\":[]}", -1)]
    [InlineData("{\"data\":[{\"nam\":\"x\"}]}", -1)]
    [InlineData("{\"data\":[{\"sco\":\"4.5\"}]}", 0)]
    [InlineData("ERROR", -1)]
    public async Task TheIncrementReadsTheNewTotal(string reply, long expected)
    {
        _answer = (_, _) => reply;

        Assert.Equal(expected, await Backend().IncrementLeaderboardScore("u1", "Lucky", 3, 1700000000, "Ada", "pic"));

        var form = _requests.Single().form;
        Assert.Equal("UpdateItemReturn.php", _requests[0].script);
        Assert.Equal(new[] { "id", "le" }, new[] { Field(form, "keys[0]"), Field(form, "keys[1]") });
        // The attributes have fixed places, with "sco" at index 3, so the action and value checked
        // below at index 3 belong to the score.
        Assert.Equal(new[] { "dat", "nam", "pic", "sco" }, Enumerable.Range(0, 4).Select(i => Field(form, "attributes[" + i + "]")));
        // The points are added to the stored total, and "returnValues" asks for the item after the
        // change, from which the new total is read.
        Assert.Equal("ADD", Field(form, "actions[3]"));
        Assert.Equal("3", Field(form, "values[3]"));
        Assert.Equal("ALL_NEW", Field(form, "returnValues"));
        Assert.Equal("u1", Backend().Decrypt(Field(form, "secret"), Password));
    }

    /// <summary>
    /// The values show the whole form in order: the table, then the two key parts, player id and
    /// leaderboard key.
    /// </summary>
    [Fact]
    public async Task DeletingALeaderboardEntryPostsThePlayerAndTheLeaderboardKey()
    {
        Assert.True(await Backend().DeleteLeaderboardEntry("u1", "Fortunato Production"));
        var (script, form) = _requests.Single();
        Assert.Equal("DeleteItem.php", script);
        Assert.Equal(new[] { "Vantella_Leaderboard", "id", "S", "u1", "le", "S", "Fortunato Production" }, form.Select(f => f.Value));
    }

    [Fact]
    public async Task TheFriendsLookupSendsBatchesOfAHundredFromTheEndAndCallsBackOnce()
    {
        // The server finds only ids ending in 7. Among 0 to 249 these are 7, 17 and so on up to
        // 247, 25 in all.
        _answer = (_, form) =>
        {
            var rows = form.Where(f => f.Key == "value[0][]").Where(f => f.Value.EndsWith("7"))
                .Select(f => "{\"sID\":\"" + f.Value + "\",\"id\":\"user-" + f.Value + "\"}");
            return "{\"data\":[" + string.Join(",", rows) + "]}";
        };
        var profiles = Enumerable.Range(0, 250).Select(i => new SocialProfile { SocialId = "s" + i }).ToList();
        // The lookup empties the list it is given, so the copy keeps the same profile objects at
        // hand for the checks at the end.
        var copy = profiles.ToList();
        var calls = 0;
        // Continuations run asynchronously so that the test does not resume inside the backend's
        // callback.
        var done = new TaskCompletionSource<Dictionary<SocialProfile, string>>(TaskCreationOptions.RunContinuationsAsynchronously);

        Backend().GetSocialBuddies(profiles, SocialNetwork.Facebook, found =>
        {
            Interlocked.Increment(ref calls);
            done.TrySetResult(found);
        });
        // The time limit turns a callback that never comes into a failure instead of a hang.
        var result = await done.Task.WaitAsync(TimeSpan.FromSeconds(20));
        // Leaves a moment for a wrong second callback to show up in the counter.
        await Task.Delay(100);

        Assert.Equal(1, calls);
        // Batches are cut from the end of the list: 249 down to 150, then 149 to 50, then 49 to 0.
        // Facebook ids go out with an "f" in front, so "s249" becomes "fs249".
        Assert.Equal(new[] { 100, 100, 50 }, _requests.Select(r => r.form.Count(f => f.Key == "value[0][]")));
        Assert.Equal("fs249", _requests[0].form.First(f => f.Key == "value[0][]").Value);
        Assert.Equal("fs49", _requests[2].form.First(f => f.Key == "value[0][]").Value);
        Assert.Equal(25, result.Count);
        Assert.Equal("user-fs7", result[copy[7]]);
        Assert.Empty(profiles);
    }

    [Fact]
    public void TheCipherKeyIsThePasswordInThirtyTwoBytes()
    {
        // Ten characters fill the first ten bytes and the other 22 stay zero.
        var key = PHPOnlineDataService.CipherKey("abcdefghij");
        Assert.Equal(32, key.Length);
        Assert.Equal(Encoding.ASCII.GetBytes("abcdefghij"), key.Take(10));
        Assert.All(key.Skip(10), b => Assert.Equal(0, b));
        // A longer password is cut: of these 37 characters only the first 32 count.
        Assert.Equal(Encoding.ASCII.GetBytes(Password), PHPOnlineDataService.CipherKey(Password + "extra"));

        var backend = Backend();
        Assert.Equal(Password, backend.KEY);
        var cipher = backend.EncryptString("player-1", "abcdefghij");
        Assert.Equal("player-1", backend.Decrypt(cipher, "abcdefghij"));
        // Repeats the enciphering with the platform's own AES in CBC mode, so the cipher text
        // itself is pinned down and not only the round trip.
        using var aes = System.Security.Cryptography.Aes.Create();
        aes.Key = key;
        Assert.Equal(cipher, Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes("player-1"), Convert.FromBase64String(IvText))));
    }
}
