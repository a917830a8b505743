/*
 * Exercises Facebook sign-in, sign-out and friends loading with the real social and online data
 * services, a loopback Graph server and doubles for toasts, analytics and the multiplayer client.
 * A test makes a current player with StartAs, registers a token and its profile with the world,
 * and signs in; the service then reads the profile, looks up the social mapping and either keeps
 * the current player under a new id or loads the mapped one. Outcomes are read from the current
 * player, the local preferences and the store's rows. Ids contain the world's random run text,
 * which keeps the rows of different tests apart in the shared tables.
 */
using Vantella.Core;
using Vantella.Game.Tests.PlayerData.Cloud;
using Vantella.Platform.Sdk.Social;
using Vantella.Service.OnlineData;
using Vantella.Service.Social;
using Vantella.Service.UserData;

namespace Vantella.Game.Tests.PlayerData.Social;

/// <summary>Facebook sign-in, sign-out and friends against the loopback Graph server and the cloud store on moto_server.</summary>
[Collection(MotoServerCollection.Name)]
public sealed class FacebookSignInTests : IDisposable
{
    private readonly SocialWorld _world;

    public FacebookSignInTests(MotoServerFixture moto) => _world = new SocialWorld(moto);

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Hands the token to the world's token source and runs the login to its end. The result is
    /// true for failed and cancelled sign-ins too, so asserting it only shows that the flow
    /// finished; the outcome has to be checked on the player, toasts or store.
    /// </summary>
    private bool SignIn(string token)
    {
        _world.NextToken = token;
        return _world.Wait(_world.Social.Login());
    }

    /// <summary>
    /// Facebook ids go into the mapping key as they are, with only the network's prefix in front.
    /// </summary>
    private string MappingKey(string facebookId) => SocialMapping.SocialPrefix(SocialNetwork.Facebook) + facebookId;

    [Fact]
    public void ACancelledSignInChangesNothing()
    {
        var user = _world.StartAs("Keeper");
        // A null token is how the token source reports a cancelled sign-in. The login still
        // returns true, and no Graph request follows.
        _world.NextToken = null;
        Assert.True(_world.Wait(_world.Social.Login()));
        Assert.Same(user, _world.User);
        Assert.Equal(_world.Device, user.ID);
        // Getting the default back shows that the preference was never written, not merely written
        // empty.
        Assert.Equal("(none)", _world.Player.LocalData.GetString(Const.FACEBOOK_ID_PREF, "(none)"));
        Assert.Empty(_world.Analytics.Social);
        Assert.Empty(_world.GraphRequests);
        Assert.Equal(0, _world.Client.Reconnections);
    }

    [Fact]
    public void AProfileWithoutIdGivesTheToastAndNoLookup()
    {
        var user = _world.StartAs("Keeper");
        // The token is known to the Graph, so the read succeeds; only the "id" member is missing
        // from the reply.
        Assert.True(SignIn(_world.Token(_world.FacebookId("x"), "No Id", withId: false)));
        Assert.Equal(("toast_fb_login_failed", 3f), _world.Toasts.Shown.Single());
        Assert.Equal(_world.Device, user.ID);
        Assert.Null(_world.MappedTo(MappingKey("-")));
        Assert.Empty(_world.Analytics.Social);
    }

    [Fact]
    public void AnUnansweredProfileReadEndsTheSignInWithTheToast()
    {
        var user = _world.StartAs("Keeper");
        // The Graph now holds the profile reply until the world is disposed, so the login can end
        // only through the service's own limit, which the world sets to 2 seconds, well inside the
        // 30 that Wait allows.
        _world.GraphSilent = true;
        Assert.True(SignIn(_world.Token(_world.FacebookId("slow"), "Slow")));
        Assert.Equal("toast_fb_login_failed", _world.Toasts.Shown.Single().key);
        Assert.Equal(_world.Device, user.ID);
        Assert.Null(_world.MappedTo(MappingKey(_world.FacebookId("slow"))));
    }

    [Fact]
    public void AFirstSignInMapsANewIdAndKeepsTheProgress()
    {
        var user = _world.StartAs("Keeper");
        // Set before signing in, so that finding 321 afterwards proves the progress moved to the
        // new id.
        user.Statistics.First(s => s.Id == StatisticID.SinglePoints).Value = 321;
        var facebookId = _world.FacebookId("first");
        var token = _world.Token(facebookId, "Fabia Rossi", "https://pics/fabia.png");

        Assert.True(SignIn(token));

        var current = _world.User;
        Assert.Same(user, current);
        // The new id is the device id, an underscore and one to three digits, such as the device
        // id followed by "_417". The device id is escaped so that it matches literally.
        Assert.Matches("^" + System.Text.RegularExpressions.Regex.Escape(_world.Device) + "_[0-9]{1,3}$", current.ID);
        Assert.Equal(current.ID, _world.MappedTo(MappingKey(facebookId)));
        Assert.Equal(321, current.GetStatisticValue(StatisticID.SinglePoints));
        Assert.Equal((facebookId, "Fabia Rossi", "https://pics/fabia.png"),
            (current.FacebookProfile!.SocialId, current.FacebookProfile.SocialName, current.FacebookProfile.SocialPic));
        Assert.Equal(new[] { _world.Device }, current.FacebookProfile.ConnectedDevices);
        Assert.Equal("Fabia Rossi", _world.UserData.GetDisplayName());
        Assert.Equal(facebookId, _world.Player.LocalData.GetString(Const.FACEBOOK_ID_PREF, ""));
        Assert.True(_world.HasUserRow(current.ID));
        // The locally saved player must carry the new id as well, not just the one in memory.
        Assert.Contains(current.ID, _world.Player.LocalData.GetString(Const.USER, ""));
        Assert.Equal(1, _world.Client.Reconnections);
        Assert.Equal(("social login", facebookId, "facebook"), _world.Analytics.Social.Single());
        // the token never reaches the log
        Assert.DoesNotContain(_world.Player.Lines, l => l.Contains(token) || l.Contains(facebookId));
    }

    [Fact]
    public void ANewIdThatIsTakenIsReplacedByAnother()
    {
        // The new id's digits come from the clock's milliseconds, so fixing them at 417 makes the
        // first candidate end in "_417". The row saved next already holds that id, which forces
        // the service to pick another. Disposing the world restores the clock.
        SocialIdentity.LocalNow = () => new DateTime(2026, 1, 1, 10, 0, 0, 417);
        var taken = _world.Device + "_417";
        Assert.True(_world.Wait(_world.Online.SaveUser(_world.Player.NewUser(taken, "First identity"))));
        _world.StartAs("Second identity");

        Assert.True(SignIn(_world.Token(_world.FacebookId("second"), "Second")));

        Assert.NotEqual(taken, _world.User.ID);
        Assert.StartsWith(_world.Device + "_", _world.User.ID);
        // The player who already held the id must still be stored untouched, not overwritten by
        // the newcomer.
        Assert.Equal("First identity", _world.Wait(_world.Online.LoadUser(taken))!.Nickname);
    }

    [Fact]
    public void ASecondDeviceTakesTheStoredPlayerAndIsListedOnce()
    {
        var facebookId = _world.FacebookId("two");
        var token = _world.Token(facebookId, "Two Devices", "https://pics/new.png");
        var first = _world.StartAs("From device A");
        // Changed before the first sign-in so that the value is stored with the social player and
        // can be recognised on device B.
        first.Statistics.First(s => s.Id == StatisticID.SinglePlayed2).Value = 7;
        Assert.True(SignIn(token));
        var socialId = _world.User.ID;
        var deviceA = _world.Device;

        _world.UseDevice("B");
        _world.StartAs("Device B's own");
        Assert.True(SignIn(token));
        // Signing in again on the same device must leave the list at two entries, not add B a
        // second time.
        Assert.True(SignIn(token));

        var current = _world.User;
        Assert.Equal(socialId, current.ID);
        Assert.Equal("From device A", current.Nickname);
        Assert.Equal(7, current.GetStatisticValue(StatisticID.SinglePlayed2));
        Assert.Equal(new[] { deviceA, _world.Device }, current.FacebookProfile!.ConnectedDevices);
        // The picture comes from the Graph profile registered with the token.
        Assert.Equal("https://pics/new.png", current.FacebookProfile.SocialPic);
        // Reads the player back from the store, since the check on the current player would pass
        // even if the new device list were never saved.
        Assert.Equal(new[] { deviceA, _world.Device }, _world.Wait(_world.Online.LoadUser(socialId))!.FacebookProfile!.ConnectedDevices);
    }

    [Fact]
    public void ADanglingMappingIsRemovedOnceAndANewIdIsMapped()
    {
        var facebookId = _world.FacebookId("dangling");
        // The mapping names a player that has no row, so the lookup succeeds but loading that
        // player fails.
        Assert.True(_world.Wait(_world.Online.AddSocialMapping(MappingKey(facebookId), "gone-" + _world.Run)));
        var user = _world.StartAs("Keeper");

        Assert.True(SignIn(_world.Token(facebookId, "Dangling")));

        var mapped = _world.MappedTo(MappingKey(facebookId));
        Assert.Equal(_world.User.ID, mapped);
        Assert.StartsWith(_world.Device + "_", mapped);
        Assert.Same(user, _world.User);
        // Exactly one such error shows that the dead mapping was met once and did not send the
        // sign-in round in a loop.
        Assert.Single(_world.Player.Errors, e => e.StartsWith("Should not happen error trying to load a social user"));
    }

    [Fact]
    public void SigningOutOnTheLastDeviceMovesThePlayerBackAndRewritesEachPositiveScore()
    {
        var facebookId = _world.FacebookId("out");
        var user = _world.StartAs("Leaver");
        Assert.True(SignIn(_world.Token(facebookId, "Out Going")));
        var socialId = _world.User.ID;
        // The player is still the same object after a first sign-in, so these points are on the
        // current player. Sign-out writes a device row for each board with positive points;
        // Multiplayer is given none and must end up without one.
        user.Scores.First(s => s.LeaderboardType == LeaderboardType.SinglePlayer).Points = 120;
        user.Scores.First(s => s.LeaderboardType == LeaderboardType.Lucky).Points = 4;
        var date = DateTime.UtcNow;
        // Stores rows under the social id so that their removal can be seen. Their value of 10
        // differs from the player's 120 and 4, but the checks below look only at whether rows
        // exist.
        foreach (var type in new[] { LeaderboardType.SinglePlayer, LeaderboardType.Lucky })
            Assert.True(_world.Wait(_world.Online.SetLeaderboardScore(socialId, type, 10, date, "Out Going")));

        Assert.True(_world.Wait(_world.Social.Logout()));

        var current = _world.User;
        Assert.Equal(_world.Device, current.ID);
        Assert.Equal("Leaver", current.Nickname);
        Assert.Null(current.FacebookProfile!.SocialId);
        Assert.Null(_world.MappedTo(MappingKey(facebookId)));
        Assert.False(_world.HasUserRow(socialId));
        Assert.True(_world.HasUserRow(_world.Device));
        // These are the stored board names of the SinglePlayer and Lucky types used above.
        foreach (var board in new[] { "Single Player Production", "Fortunato Production" })
        {
            Assert.False(_world.HasScoreRow(socialId, board));
            Assert.True(_world.HasScoreRow(_world.Device, board));
        }
        Assert.False(_world.HasScoreRow(_world.Device, "Multiplayer Production"));
        Assert.Equal("", _world.Player.LocalData.GetString(Const.FACEBOOK_ID_PREF, "?"));
        Assert.Equal(("social logout", facebookId, "facebook"), _world.Analytics.Social.Last());
        // One reconnection comes from the sign-in and one from the sign-out.
        Assert.Equal(2, _world.Client.Reconnections);
    }

    /// <summary>
    /// Runs once with a player already stored under device B's id and once without, because signing
    /// out must load the former or make a new one.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SigningOutWithAnotherDeviceLeftKeepsTheSocialPlayerForIt(bool deviceHasOwnPlayer)
    {
        var facebookId = _world.FacebookId("shared");
        var token = _world.Token(facebookId, "Shared");
        _world.StartAs("Shared player");
        Assert.True(SignIn(token));
        var socialId = _world.User.ID;
        var deviceA = _world.Device;
        _world.UseDevice("B");
        // Must follow UseDevice, as the row has to be saved under device B's id.
        if (deviceHasOwnPlayer) Assert.True(_world.Wait(_world.Online.SaveUser(_world.Player.NewUser(_world.Device, "B's own"))));
        _world.StartAs("B before");
        Assert.True(SignIn(token));

        Assert.True(_world.Wait(_world.Social.Logout()));

        Assert.Equal(_world.Device, _world.User.ID);
        // "B before" was only the current player in memory and never saved, so it appears in
        // neither case: the result is the stored "B's own" or a new player with an empty nickname.
        Assert.Equal(deviceHasOwnPlayer ? "B's own" : "", _world.User.Nickname);
        Assert.True(_world.HasUserRow(_world.Device));
        var social = _world.Wait(_world.Online.LoadUser(socialId))!;
        // Only B leaves the stored list; the row and the mapping stay so that device A can go on
        // using the social player.
        Assert.Equal(new[] { deviceA }, social.FacebookProfile!.ConnectedDevices);
        Assert.Equal(socialId, _world.MappedTo(MappingKey(facebookId)));
    }

    [Fact]
    public void ASingleForeignDeviceTakesTheBranchOfRemainingDevices()
    {
        var facebookId = _world.FacebookId("foreign");
        _world.StartAs("Elsewhere");
        Assert.True(SignIn(_world.Token(facebookId, "Foreign")));
        var socialId = _world.User.ID;
        // The list has one entry, yet it is not this device. A count of one alone must therefore
        // not be taken as the last device leaving, which would delete the mapping and the social
        // player.
        _world.User.FacebookProfile!.ConnectedDevices = new List<string> { "another-device" };

        Assert.True(_world.Wait(_world.Social.Logout()));

        Assert.Equal(_world.Device, _world.User.ID);
        Assert.Equal(socialId, _world.MappedTo(MappingKey(facebookId)));
        Assert.True(_world.HasUserRow(socialId));
    }

    [Fact]
    public void FriendsWhoPlayReplaceTheSocialBuddiesOncePerPlayer()
    {
        var facebookId = _world.FacebookId("friendly");
        var token = _world.Token(facebookId, "Friendly");
        var friendA = _world.FacebookId("amy");
        var friendB = _world.FacebookId("bob");
        // Only Amy gets a mapping to a player. Bob is in the friends reply without one, so he must
        // not become a buddy.
        Assert.True(_world.Wait(_world.Online.AddSocialMapping(MappingKey(friendA), "player-amy-" + _world.Run)));
        _world.Friends[token] = "{\"data\":[{\"id\":\"" + friendA + "\",\"name\":\"Amy\",\"picture\":{\"data\":{\"url\":\"https://pics/amy\"}}},"
                               + "{\"id\":\"" + friendB + "\",\"name\":\"Bob\"}]}";
        _world.StartAs("Friendly");
        Assert.True(SignIn(token));

        // The second load must replace the buddies of the first; if it appended them, Amy would be
        // listed twice.
        for (var load = 0; load < 2; load++)
        {
            var called = false;
            _world.Social.LoadSocialBuddies(() => called = true);
            Assert.True(_world.Player.WaitUntil(() => called, 20));
        }

        var buddy = Assert.Single(_world.User.SocialBuddies);
        Assert.Equal(("player-amy-" + _world.Run, "Amy", "https://pics/amy", false, UserStatus.Offline),
            (buddy.Id, buddy.Username, buddy.PicURL, buddy.Favourite, buddy.Status));
    }

    /// <summary>
    /// Each of these texts counts as no error, so the friends in the reply must still be added.
    /// </summary>
    [Theory]
    [InlineData("NULL")]
    [InlineData("null")]
    [InlineData("")]
    public void AFriendsReplyWithANullErrorTextIsASuccess(string error)
    {
        var friend = _world.FacebookId("nul");
        Assert.True(_world.Wait(_world.Online.AddSocialMapping(MappingKey(friend), "player-nul-" + _world.Run)));
        _world.StartAs("Caller");
        var service = (SocialService)_world.Social;
        // Passes the reply straight to the handler, which needs no sign-in, token or Graph
        // request. The cast is there because the handler is called on the class rather than
        // through the interface.
        service.LoadFBFriendsResult(new GraphResultDouble(error, "{\"data\":[{\"id\":\"" + friend + "\",\"name\":\"N\"}]}"));
        // Friends are matched through the cloud mapping, so the buddy appears only after some
        // frames.
        Assert.True(_world.Player.WaitUntil(() => _world.User.SocialBuddies.Count == 1, 20));
    }

    [Fact]
    public void AFriendsReplyWithAnErrorAddsNobodyAndStillCallsBack()
    {
        _world.StartAs("Caller");
        // The sign-in has to succeed before the profiles are cleared, since without it the friends
        // request is not sent at all.
        Assert.True(SignIn(_world.Token(_world.FacebookId("err"), "Err")));
        _world.Profiles.Clear();   // the token is refused from now on
        var called = false;
        _world.Social.LoadSocialBuddies(() => called = true);
        Assert.True(_world.Player.WaitUntil(() => called, 20));
        Assert.Empty(_world.User.SocialBuddies);
    }

    [Fact]
    public void SignedOutTheFriendsLoadNeitherAsksNorCallsBack()
    {
        _world.StartAs("Nobody");
        var called = false;
        _world.Social.LoadSocialBuddies(() => called = true);
        // The wait is expected to run out, so its result is ignored; the half second only gives an
        // unwanted callback time to arrive.
        _world.Player.WaitUntil(() => called, 0.5);
        Assert.False(called);
        Assert.Empty(_world.GraphRequests);
    }

    /// <summary>
    /// Returns the error text exactly as given and leaves the dictionary null, so the friends can
    /// come only from the raw JSON.
    /// </summary>
    private sealed class GraphResultDouble(string error, string raw) : IGraphResult
    {
        public string? Error => error;
        public IDictionary<string, object>? ResultDictionary => null;
        public string RawResult => raw;
        public bool Cancelled => false;
    }
}
