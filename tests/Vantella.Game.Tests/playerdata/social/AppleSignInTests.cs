/*
 * Exercises Apple sign-in and sign-out end to end: a scripted plugin reply goes in, and the checks
 * read the current player, the local preferences, the recorded analytics and the rows in the cloud
 * store. Each test gets a fresh SocialWorld from the constructor, makes a player with StartAs,
 * then drives Login or Logout through Wait, which steps frames until the task ends. The plugin's
 * responder and the service registry are static, so Dispose has to reset them before another test
 * runs.
 */
using Vantella.Core;
using Vantella.Game.Tests.PlayerData.Cloud;
using Vantella.Platform.Sdk.Apple;
using Vantella.Service.OnlineData;
using Vantella.Service.Social;
using Zentaro.Tamboro.Service;

namespace Vantella.Game.Tests.PlayerData.Social;

/// <summary>Sign in with Apple through a scripted plugin, and the desktop's own path, against the cloud store on moto_server.</summary>
[Collection(MotoServerCollection.Name)]
public sealed class AppleSignInTests : IDisposable
{
    private readonly SocialWorld _world;
    private readonly AppleSignInService _apple;

    public AppleSignInTests(MotoServerFixture moto)
    {
        // The world fills Services with the online store, toasts, analytics and multiplayer
        // client, but not with the Apple service, which is therefore registered here.
        _world = new SocialWorld(moto);
        _apple = AppleSignInService.Instance;
        Services.Register<AppleSignInService>(_apple);
    }

    public void Dispose()
    {
        // The responder is static and would otherwise answer for a later test. Disposing the world
        // also destroys the objects kept across scenes, the Apple service among them.
        SignInWithApple.Responder = null;
        _world.Dispose();
    }

    /// <summary>
    /// The responder stays in place until replaced, so repeated logins in one test get the same
    /// user id. Its task is already complete, so the plugin itself adds no waiting.
    /// </summary>
    private static void Plugin(string userId, string error = "") =>
        SignInWithApple.Responder = () => Task.FromResult(new CallbackArgs
        {
            userInfo = new UserInfo { userId = userId, displayName = "Shown Name" },
            error = error,
        });

    /// <summary>
    /// Takes the social id with its "_APPLE__" part already on it, not the plugin's bare user id.
    /// </summary>
    private static string Key(string socialId) => SocialMapping.SocialPrefix(SocialNetwork.Apple) + socialId;

    [Fact]
    public void ThePluginsUserIdGivesTheAppleIdsAndName()
    {
        var uid = "001234." + _world.Run + ".abcdef";
        Plugin(uid);
        var user = _world.StartAs("Apple fan");
        Assert.True(_world.Wait(_apple.Login()));

        var profile = _world.User.AppleProfile!;
        Assert.Same(user, _world.User);
        Assert.Equal("_APPLE__" + uid, profile.SocialId);
        // The name carries the first seven characters of the user id: "001234.xyz.abcdef" gives
        // "APPLE - 001234.".
        Assert.Equal("APPLE - " + uid[..7], profile.SocialName);
        Assert.Equal("-", profile.SocialPic);
        Assert.Equal(new[] { _world.Device }, profile.ConnectedDevices);
        Assert.Equal(_world.User.ID, _world.MappedTo(Key("_APPLE__" + uid)));
        Assert.Equal("_APPLE__" + uid, _world.Player.LocalData.GetString(Const.APPLE_ID_PREF, ""));
        Assert.Equal(("social login", "_APPLE__" + uid, "gplay"), _world.Analytics.Social.Single());
        Assert.Equal(1, _world.Client.Reconnections);
        Assert.DoesNotContain(_world.Player.Lines, l => l.Contains(uid));
    }

    [Fact]
    public void AShortUserIdGivesAShorterName()
    {
        // Four characters, fewer than the seven the name normally takes, so the whole id must
        // appear instead of the cut failing.
        var uid = "u" + _world.Run[..3];
        Plugin(uid);
        _world.StartAs("Short");
        Assert.True(_world.Wait(_apple.Login()));
        Assert.Equal("APPLE - " + uid, _world.User.AppleProfile!.SocialName);
    }

    [Fact]
    public void APluginErrorGivesFalseAndChangesNothing()
    {
        Plugin("", "The user cancelled");
        var user = _world.StartAs("Unchanged");
        Assert.False(_world.Wait(_apple.Login()));
        Assert.Same(user, _world.User);
        Assert.Equal(_world.Device, user.ID);
        Assert.Null(user.AppleProfile!.SocialId);
        Assert.Empty(_world.Analytics.Social);
        Assert.Contains("The user cancelled", _world.Player.Errors);
    }

    [Fact]
    public void TheDesktopUsesThisDevicesTestAccount()
    {
        // With no responder set, LoginInternal builds the account from the device id rather than
        // from a plugin reply.
        SignInWithApple.Responder = null;
        Assert.Equal(("Editor-" + _world.Device, "Player 19374950"), _world.Wait(_apple.LoginInternal())!.Value);
    }

    [Fact]
    public void ASecondDeviceKeepsTheStoredListAndIsAppendedOnce()
    {
        var uid = "second." + _world.Run;
        Plugin(uid);
        _world.StartAs("From A");
        Assert.True(_world.Wait(_apple.Login()));
        // Both values must be read before UseDevice and StartAs replace the device and the current
        // player.
        var socialId = _world.User.ID;
        var deviceA = _world.Device;
        _world.UseDevice("B");
        _world.StartAs("B's own");
        Assert.True(_world.Wait(_apple.Login()));
        // The repeated login finds device B already in the list and must not append it again.
        Assert.True(_world.Wait(_apple.Login()));
        Assert.Equal(socialId, _world.User.ID);
        Assert.Equal("From A", _world.User.Nickname);
        Assert.Equal(new[] { deviceA, _world.Device }, _world.User.AppleProfile!.ConnectedDevices);
        Assert.Equal("APPLE - " + uid[..7], _world.User.AppleProfile.SocialName);
    }

    [Fact]
    public void SigningOutOnTheLastDeviceLeavesTheFacebookProfile()
    {
        var uid = "leaving." + _world.Run;
        Plugin(uid);
        var user = _world.StartAs("Both networks");
        Assert.True(_world.Wait(_apple.Login()));
        var socialId = _world.User.ID;
        user.FacebookProfile = new Vantella.Service.UserData.SocialProfile { SocialId = "fb-kept", SocialName = "Kept" };
        // The positive points on the player are what sign-out writes under the device's id; the
        // row stored next, under the social id, is the one it must delete.
        user.Scores.First(s => s.LeaderboardType == LeaderboardType.Abandons).Points = 2;
        Assert.True(_world.Wait(_world.Online.SetLeaderboardScore(socialId, LeaderboardType.Abandons, 2, DateTime.UtcNow, "Both")));

        Assert.True(_world.Wait(_apple.Logout()));

        Assert.Equal(_world.Device, _world.User.ID);
        Assert.Null(_world.User.AppleProfile!.SocialId);
        Assert.Equal("fb-kept", _world.User.FacebookProfile!.SocialId);
        Assert.Null(_world.MappedTo(Key("_APPLE__" + uid)));
        Assert.False(_world.HasUserRow(socialId));
        Assert.False(_world.HasScoreRow(socialId, "Abbandoni Production"));
        Assert.True(_world.HasScoreRow(_world.Device, "Abbandoni Production"));
        // The "?" default would come back if the key were missing, so this proves an empty value
        // was stored.
        Assert.Equal("", _world.Player.LocalData.GetString(Const.APPLE_ID_PREF, "?"));
        Assert.Equal(("social logout", "_APPLE__" + uid, "google"), _world.Analytics.Social.Last());
        // Apple's sign-out does not reconnect the multiplayer client
        Assert.Equal(1, _world.Client.Reconnections);
    }
}
