/*
 * Drives the user data service's start-up against in-memory preferences and an online store
 * double, then checks which player ends up current, which progress values were reported and what
 * was saved online. Tests seed the cached user, social ids, mappings and stored rows before
 * calling Init on the world, because start-up reads them there. With a usable cache, start-up ends
 * on the cached player and the store's answer arrives through BackgroundRefresh, so those tests
 * wait for that task before judging the final player. xUnit builds a new instance, and so a new
 * world, for each test case.
 */
using Vantella.Core;
using Vantella.Core.UI;
using Vantella.Service.LocalData;
using Vantella.Service.Match;
using Vantella.Service.Multiplayer;
using Vantella.Service.UserData;
using Zentaro.Tamboro.Service;

namespace Vantella.Game.Tests.PlayerData.User;

/// <summary>Start-up: the cached player, the social mapping, the device's player, and what happens when the store fails.</summary>
public sealed class UserDataStartUpTests : IDisposable
{
    private readonly PlayerDataWorld _world = new();

    /// <summary>
    /// The log handler and the registered services are reached through static members, so without
    /// this they would outlive the test.
    /// </summary>
    public void Dispose() => _world.Dispose();

    private UserDataService Service => _world.Service;

    /// <summary>
    /// The preference holds text, so this must run before Init, and changes made to the user object
    /// afterwards do not reach the cache.
    /// </summary>
    private void Cache(VantellaUser user) => _world.LocalData.SetString(Const.USER, CachedUserJson.Write(user));

    /// <summary>
    /// The fallback tells an absent key from a stored value: a wipe that writes "{}" reads
    /// differently from one that removes the key.
    /// </summary>
    private string StoredText => _world.LocalData.GetString(Const.USER, "(none)");

    [Fact]
    public void WithoutACachedUserTheStoreIsAwaitedAndANewDevicePlayerIsMadeAndSavedOnline()
    {
        // The timer list is static, so entries left by earlier start-ups would break the exact
        // comparison of actions below.
        GlobalData.OpenAppTimers.Clear();
        var progress = _world.Init();

        // 45 and 75 belong to the path that waits for the store; a start-up from a good cache
        // reports neither.
        Assert.Equal(new[] { 22.5f, 30f, 45f, 75f, 80f, 90f, 100f }, progress);
        Assert.Equal(PlayerDataWorld.DeviceId, Service.User.ID);
        Assert.Equal("", Service.User.Nickname);
        Assert.Equal("", Service.GetDisplayName());
        Assert.Equal("-", Service.GetPicURL());
        Assert.IsType<StatisticAchievement>(Service.GetAchievement(AchievementID.Play1));
        // The online save may finish after Init has returned, so frames are stepped until the
        // double has counted it.
        Assert.True(_world.WaitUntil(() => _world.Online.SavedCount == 1));
        Assert.Equal(PlayerDataWorld.DeviceId, _world.Online.Saved[0].ID);
        Assert.Equal(new[] { "Start UserData Init", "Start Load Data from server", "Finish Load Data from server", "Finish UserData Init" },
            GlobalData.OpenAppTimers.Select(t => t.action));
        Assert.True(Service.IsListening);
    }

    [Fact]
    public void ACachedUserIsUsedAtOnceAndReplacedByTheStoredOneWhenTheBackgroundLoadArrives()
    {
        var cached = _world.NewUser(PlayerDataWorld.DeviceId, "Cached");
        Cache(cached);
        var stored = _world.NewUser(PlayerDataWorld.DeviceId, "Stored");
        // A new player's statistics are all 0, so reading 9 later proves that the values came from
        // the stored row.
        stored.Statistics.First(s => s.Id == StatisticID.SinglePlayed2).Value = 9;
        _world.Online.Store(stored);
        // The gate has to be set before Init: it holds the background load back, and Init on the
        // world skips its own wait for the refresh only when a gate is present. The asynchronous
        // option keeps SetResult from running the load's continuation inline on the test's thread.
        _world.Online.LoadGate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

        var progress = _world.Init();

        Assert.Equal(new[] { 22.5f, 30f, 80f, 90f, 100f }, progress);
        Assert.Equal("Cached", Service.User.Nickname);
        // a player read from the cache holds plain achievements until the store's player replaces it
        Assert.Equal(typeof(Achievement), Service.GetAchievement(AchievementID.Play1)!.GetType());
        // The gate is still closed here, so the assertions above describe the player before any
        // answer from the store.
        Assert.False(Service.BackgroundRefresh.IsCompleted);

        _world.Online.LoadGate.SetResult();
        _world.Wait(Service.BackgroundRefresh);
        Assert.Equal("Stored", Service.User.Nickname);
        Assert.Equal(9, Service.User.GetStatisticValue(StatisticID.SinglePlayed2));
        Assert.IsType<StatisticAchievement>(Service.GetAchievement(AchievementID.Play1));
        // Taking over the stored player must not write it back to the store.
        Assert.Equal(0, _world.Online.SavedCount);
    }

    /// <summary>
    /// One dash in any of the four places is enough to drop everything. In each case the other
    /// preference holds a normal id, or both do. With the dash under the Facebook key, for example,
    /// Apple holds "ap-1", and it must end up empty as well.
    /// </summary>
    [Theory]
    [InlineData("profile-facebook")]
    [InlineData("profile-apple")]
    [InlineData(Const.FACEBOOK_ID_PREF)]
    [InlineData(Const.APPLE_ID_PREF)]
    public void ASocialIdOfADashWipesTheCachedUserAndBothStoredIds(string where)
    {
        var cached = _world.NewUser(PlayerDataWorld.DeviceId, "Cached");
        if (where == "profile-facebook") cached.FacebookProfile = new SocialProfile { SocialId = "-" };
        if (where == "profile-apple") cached.AppleProfile = new SocialProfile { SocialId = "-" };
        Cache(cached);
        _world.LocalData.SetString(Const.FACEBOOK_ID_PREF, where == Const.FACEBOOK_ID_PREF ? "-" : "fb-1");
        _world.LocalData.SetString(Const.APPLE_ID_PREF, where == Const.APPLE_ID_PREF ? "-" : "ap-1");

        var progress = _world.Init();

        // 45 is reported only on the server path, so its presence shows that the cached user was
        // not used.
        Assert.Contains(45f, progress);
        Assert.Equal("{}", StoredText);
        Assert.Equal("", _world.LocalData.GetString(Const.FACEBOOK_ID_PREF, "?"));
        Assert.Equal("", _world.LocalData.GetString(Const.APPLE_ID_PREF, "?"));
        Assert.Equal(PlayerDataWorld.DeviceId, Service.User.ID);
        // The cached player had the same device id, so it is the empty nickname that shows a newly
        // made player.
        Assert.Equal("", Service.User.Nickname);
    }

    [Fact]
    public void AFacebookIdWithoutMappingAndAnAppleIdWithOneGiveTheApplePlayer()
    {
        // This id has no entry in the mappings, so start-up must go on to the Apple id instead of
        // stopping at the first social id it finds.
        _world.LocalData.SetString(Const.FACEBOOK_ID_PREF, "fb-without-mapping");
        _world.LocalData.SetString(Const.APPLE_ID_PREF, "apple-000111-9876");
        // A mapping key is one letter followed by the social id: "t" for Apple here and "f" for
        // Facebook in the tests below.
        _world.Online.Mappings["tapple-000111-9876"] = "dev_123";
        var apple = _world.NewUser("dev_123", "Apple player");
        apple.AppleProfile = new SocialProfile { SocialId = "apple-000111-9876", SocialName = "Ann A.", SocialPic = "https://pic/ann" };
        _world.Online.Store(apple);

        _world.Init();

        Assert.Equal("dev_123", Service.User.ID);
        // The social name wins over the player's own nickname, "Apple player".
        Assert.Equal("Ann A.", Service.GetDisplayName());
        Assert.Equal("https://pic/ann", Service.GetPicURL());
        // the ids appear in the log only by their last four characters
        Assert.Contains(_world.Lines, l => l.Contains("apple: ***9876"));
        Assert.DoesNotContain(_world.Lines, l => l.Contains("apple-000111-9876") || l.Contains("fb-without-mapping"));
    }

    [Fact]
    public void ThePlayersWholeIdNeverReachesALogLine()
    {
        _world.Init();
        var id = Service.User.ID;
        // The test passes the whole id on purpose: the masking has to happen inside the logger,
        // whatever text a caller hands over.
        Logger.LogWarning("[TEST] the player " + id + " plays", true);
        Assert.Contains("[TEST] the player " + LogIds.Mask(id) + " plays", _world.Lines);
        Assert.DoesNotContain(_world.Lines, l => l.Contains(id));
    }

    [Fact]
    public void AMappingWhoseUserIsMissingFallsBackToTheDevicePlayer()
    {
        _world.LocalData.SetString(Const.FACEBOOK_ID_PREF, "fb-42");
        // The mapping leads to a user id that has no row in the store. The error line shows that
        // id by its last four characters, so "gone-user-0042" appears as "***0042".
        _world.Online.Mappings["ffb-42"] = "gone-user-0042";
        _world.Init();
        Assert.Equal(PlayerDataWorld.DeviceId, Service.User.ID);
        Assert.Contains("***0042 user not found", _world.Errors);
    }

    [Fact]
    public void AFailedLoadWithoutCacheGivesALocalPlayerThatIsNeverSavedOverTheStoredRow()
    {
        _world.Online.Store(_world.NewUser(PlayerDataWorld.DeviceId, "Stored with progress"));
        // The stored row exists but cannot be loaded, which is different from a missing row: a
        // blank local player saved now would overwrite real progress.
        _world.Online.FailLoads = true;

        var progress = _world.Init();

        Assert.Equal(100f, progress[^1]);
        Assert.Equal(PlayerDataWorld.DeviceId, Service.User.ID);
        Assert.False(Service.OnlineSaveAllowed);
        // The save is asked for explicitly, so the zero count below shows that it was held back
        // and not merely never requested.
        Service.SaveCachedUser();
        // Half a second of frames gives a wrongly started save the time to show up in the count.
        _world.Host.StepSeconds(0.5f);
        Assert.Equal(0, _world.Online.SavedCount);
        Assert.Equal("Stored with progress", _world.Online.Users[PlayerDataWorld.DeviceId].Nickname);
    }

    [Theory]
    [InlineData("fail", "dev_777")]
    [InlineData("missing-social", "dev_777")]        // no mapping: the device path finds no player and would make a new one
    [InlineData("other-device-user", "dev_777")]     // no mapping: the device's own older player is not the signed-in one
    [InlineData("other-social-user", "someone-else")] // the social id maps to another player: that player is the user
    public void TheBackgroundRefreshTakesOnlyTheMappedOrTheSamePlayer(string storeState, string expectedId)
    {
        // a player signed in with Facebook, cached on this device
        var cached = _world.NewUser("dev_777", "Cached");
        cached.FacebookProfile = new SocialProfile { SocialId = "fb-7", SocialName = "Fab" };
        // 500 for the cached player and 70 for the other one tell whose statistics are current at
        // the end.
        cached.Statistics.First(s => s.Id == StatisticID.SinglePoints).Value = 500;
        Cache(cached);
        // Recent buddies live under their own preference key, so "buddy-1" is expected even after
        // "Other", who was stored without buddies, has taken over.
        _world.LocalData.SetString(Const.RECENT_BUDDIES_PREF, CachedUserJson.Write(new List<Buddy> { new() { Id = "buddy-1" } }));
        _world.LocalData.SetString(Const.FACEBOOK_ID_PREF, "fb-7");
        // "missing-social" has no case here: its state is the untouched store, with neither a
        // mapping nor a row.
        switch (storeState)
        {
            case "fail":
                _world.Online.Mappings["ffb-7"] = "dev_777";
                _world.Online.FailLoads = true;
                break;
            case "other-device-user":
                _world.Online.Store(_world.NewUser(PlayerDataWorld.DeviceId, "Device"));
                break;
            case "other-social-user":
                _world.Online.Mappings["ffb-7"] = "someone-else";
                var other = _world.NewUser("someone-else", "Other");
                other.Statistics.First(s => s.Id == StatisticID.SinglePoints).Value = 70;
                _world.Online.Store(other);
                break;
        }

        _world.Init();
        _world.Wait(Service.BackgroundRefresh);
        // A few more frames after the refresh let an unwanted save appear before the count is
        // checked.
        _world.Host.StepSeconds(0.2f);

        Assert.Equal(expectedId, Service.User.ID);
        var replaced = expectedId != "dev_777";
        Assert.Equal(replaced ? "Other" : "Cached", Service.User.Nickname);
        Assert.Equal(replaced ? 70 : 500, Service.User.GetStatisticValue(StatisticID.SinglePoints));
        Assert.Equal(new[] { "buddy-1" }, Service.User.RecentBuddies.Select(b => b.Id));
        // None of the four outcomes may write online, whether the cached player was kept or
        // replaced.
        Assert.Equal(0, _world.Online.SavedCount);
    }

    [Fact]
    public void ACachedUserWithoutAnOnlineRowIsSavedOnlineAsItIs()
    {
        // This player has the device's id and no social id, unlike the signed-in player of the
        // test above, whose missing mapping must not lead to a save.
        var cached = _world.NewUser(PlayerDataWorld.DeviceId, "Offline so far");
        Cache(cached);
        _world.Init();
        _world.Wait(Service.BackgroundRefresh);
        Assert.True(_world.WaitUntil(() => _world.Online.SavedCount == 1));
        // A newly made player would have the same id, so the nickname is what shows that the
        // cached player was uploaded.
        Assert.Equal("Offline so far", _world.Online.Saved[0].Nickname);
        Assert.Equal("Offline so far", Service.User.Nickname);
    }

    [Fact]
    public void ACorruptCachedUserIsLoggedAndTheServerPathRuns()
    {
        // The text is well-formed JSON; it is the unknown statistic id "Nope" that makes it
        // unreadable as a user.
        _world.LocalData.SetString(Const.USER, "{\"ID\":\"x\",\"Statistics\":[{\"Id\":\"Nope\"}]}");
        var progress = _world.Init();
        Assert.Contains(45f, progress);
        Assert.Equal(PlayerDataWorld.DeviceId, Service.User.ID);
        Assert.Contains(_world.Errors, e => e.Contains("cached user cannot be read"));
    }

    [Fact]
    public void AStartUpThatFailsStillCompletesWithALocalPlayer()
    {
        // Registered over the world's own preferences before Init, so start-up meets an
        // IOException as soon as it reads the Apple id.
        Services.RegisterInstance<ILocalDataService>(new BrokenSocialIds(_world.LocalData));
        var progress = _world.Init();
        Assert.Equal(100f, progress[^1]);
        Assert.Equal(PlayerDataWorld.DeviceId, Service.User.ID);
        Assert.Contains(_world.Errors, e => e.Contains("Start-up failed"));
        // The service must listen to match events even after a failed start-up, because the local
        // player goes on playing.
        Assert.True(Service.IsListening);
    }

    [Fact]
    public void StartUpSubscribesOnceAndTearDownRemovesEveryHandler()
    {
        _world.Init();
        // The second start-up must not add handlers again: a doubled handler would process each
        // event twice.
        _world.Init();
        foreach (var (type, name) in Events)
            Assert.Equal(1, ClassEvents.HandlersOf(type, name, Service));

        // Removing the service from the registry is what triggers its tear-down; the test calls
        // nothing on the service itself.
        Services.Remove<IUserDataService>(Service);
        foreach (var (type, name) in Events)
            Assert.Equal(0, ClassEvents.HandlersOf(type, name, Service));
        Assert.False(Service.IsListening);
    }

    /// <summary>
    /// An id that is null, blank or a dash counts as not signed in, even though its profile carries
    /// a name and a picture. The second row therefore falls through to "Nick" and "-", and with
    /// both ids present Facebook wins.
    /// </summary>
    [Theory]
    [InlineData(null, null, "Nick", "-")]
    [InlineData("-", "  ", "Nick", "-")]
    [InlineData("fb", null, "Fb name", "fb-pic")]
    [InlineData(null, "ap", "Ap name", "ap-pic")]
    [InlineData("fb", "ap", "Fb name", "fb-pic")]
    public void TheDisplayNameAndPictureComeFromFacebookThenAppleThenTheNickname(string? facebookId, string? appleId, string name, string pic)
    {
        // The user is assigned directly and Init is not run, so the two getters depend on this
        // object alone.
        Service.User = new VantellaUser
        {
            ID = "u",
            Nickname = "Nick",
            FacebookProfile = new SocialProfile { SocialId = facebookId, SocialName = "Fb name", SocialPic = "fb-pic" },
            AppleProfile = new SocialProfile { SocialId = appleId, SocialName = "Ap name", SocialPic = "ap-pic" },
        };
        Assert.Equal(name, Service.GetDisplayName());
        Assert.Equal(pic, Service.GetPicURL());
    }

    /// <summary>
    /// Only a single dash is the marker for no id; "--" is an ordinary id.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("-", false)]
    [InlineData("x", true)]
    [InlineData("--", true)]
    public void ASocialIdIsValidUnlessAbsentBlankOrADash(string? id, bool valid) => Assert.Equal(valid, Service.IsValidSocialID(id));

    /// <summary>
    /// The subscription test counts handlers for the events listed here, so an event the service
    /// newly subscribes to is checked only once it is added.
    /// </summary>
    private static readonly (Type type, string name)[] Events =
    {
        (typeof(MatchService), nameof(MatchService.OnMatchEnd)),
        (typeof(MatchService), nameof(MatchService.OnMatchLeft)),
        (typeof(MatchService), nameof(MatchService.OnMatchStart)),
        (typeof(MatchService), nameof(MatchService.OnHandFinished)),
        (typeof(MatchService), nameof(MatchService.OnGotLastTrump)),
        (typeof(AppWarpService), nameof(AppWarpService.OnUserStatusUpdate)),
        (typeof(AppWarpService), nameof(AppWarpService.OnUserListUpdate)),
        (typeof(EmoticonController), nameof(EmoticonController.OnEmoticonSelected)),
    };

    /// <summary>Preferences whose social ids cannot be read.</summary>
    private sealed class BrokenSocialIds(ILocalDataService inner) : ILocalDataService
    {
        /// <summary>
        /// Calls are passed on to the wrapped preferences, so what start-up writes still lands in
        /// the world's LocalData.
        /// </summary>
        public void SetBool(string key, bool value) => inner.SetBool(key, value);
        public bool GetBool(string key, bool defaultValue) => inner.GetBool(key, defaultValue);
        public void SetInt(string key, int value) => inner.SetInt(key, value);
        public int GetInt(string key, int defaultValue) => inner.GetInt(key, defaultValue);
        public void SetFloat(string key, float value) => inner.SetFloat(key, value);
        public float GetFloat(string key, float defaultValue) => inner.GetFloat(key, defaultValue);
        public void SetString(string key, string value) => inner.SetString(key, value);
        /// <summary>
        /// Only the Apple key throws; the Facebook id and the cached user are still readable, so
        /// the failure strikes in the middle of start-up.
        /// </summary>
        public string GetString(string key, string defaultValue) =>
            key == Const.APPLE_ID_PREF ? throw new IOException("the preferences file cannot be read") : inner.GetString(key, defaultValue);
        public void SetDateTime(string key, DateTime value) => inner.SetDateTime(key, value);
        public DateTime GetDateTime(string key, DateTime defaultValue) => inner.GetDateTime(key, defaultValue);
    }
}
