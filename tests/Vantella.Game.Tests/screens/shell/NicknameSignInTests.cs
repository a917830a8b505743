/*
 * Drives the two sign-ins of the nickname screen and checks what is saved, what is linked and how
 * the screen ends. The constructor registers the store double and the Apple service before it
 * loads the scene, and each test then calls Enter before it starts a sign-in. Afterwards the
 * screen either runs the action from its context, counted in _completions, or navigates back when
 * there is none. Sign-ins are asynchronous, so the tests step frames before they look at the
 * result.
 */
using Vantella.Core;
using Vantella.Core.UI;
using Vantella.Game.Tests.PlayerData.Cloud;
using Vantella.Game.Tests.PlayerData.Social;
using Vantella.Game.Tests.Screens.UIServices.Spinner;
using Vantella.Platform.Engine;
using Vantella.Scenes;
using Vantella.Screens.UIServices;
using Vantella.Service.OnlineData;
using Vantella.Service.Social;
using Vantella.Service.UserData;
using Zentaro.Localization;
using Zentaro.Tamboro.Service;

namespace Vantella.Game.Tests.Screens.Shell;

/// <summary>
/// The nickname screen's Facebook button and its Apple sign-in (whose button the screen hides): the real
/// "Nickname" scene over the shell's doubles, the Facebook sign-in double, the real Apple sign-in (on the desktop,
/// this device's account) and the store double.
/// </summary>
public sealed class NicknameSignInTests : IDisposable
{
    private readonly ScreenWorld _world = new();
    private readonly OnlineDataDouble _online = new();
    private readonly NicknameController _screen;
    private int _completions;

    public NicknameSignInTests()
    {
        Services.RegisterInstance<IOnlineDataService>(_online);
        // Copied into a local so that the device id stays fixed even when a sign-in gives the user
        // another ID; reading User.ID inside the lambda would follow that change.
        var device = _world.UserData.User.ID;
        SocialIdentity.DeviceId = () => device;
        Services.Register<AppleSignInService>(AppleSignInService.Instance);
        _screen = _world.Load<NicknameController>(NicknameScene.Register, SceneConst.NICKNAME, "NicknameRoot");
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Without an action the context holds null, which is the case where the screen has to go back
    /// by itself.
    /// </summary>
    private void Enter(bool withAction = true) => _screen.OnEnter(new NicknameCtx(withAction ? () => _completions++ : null));

    /// <summary>
    /// The rows cover no link, a Facebook link and an Apple link. An existing link changes nothing:
    /// Facebook stays visible and clickable in all three.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void TheScreenOffersFacebookBesideTheNameAndHidesTheAppleButton(bool facebook, bool apple)
    {
        if (facebook) _world.UserData.User.FacebookProfile = new SocialProfile { SocialId = "fb-1" };
        if (apple) _world.UserData.User.AppleProfile = new SocialProfile { SocialId = "_APPLE__1" };
        // shown or not before, the button is hidden on entering
        _screen.appleButton!.gameObject.SetActive(true);
        Enter();
        Assert.True(_screen.facebookButton!.gameObject.activeSelf);
        Assert.True(_screen.facebookButton.interactable);
        Assert.False(_screen.appleButton.gameObject.activeSelf);
        Assert.False(_screen.confirmButton!.interactable);
    }

    [Fact]
    public void AFacebookSignInIsSavedAndThenRunsTheScreensAction()
    {
        Enter();
        // An unfinished task holds the sign-in open, so the test can look at the screen while it
        // is still waiting.
        _world.Social.Pending = new TaskCompletionSource<bool>();
        _screen.facebookButton!.onClick.Invoke();

        var login = Assert.Single(_world.Spinner.Tasks);
        Assert.Equal(new[] { "Login" }, _world.Social.Calls);
        _world.Host.StepFrames(3);
        // the screen waits under the spinner while the sign-in runs
        Assert.Equal(0, _completions);
        Assert.Equal(0, _online.SavedCount);

        // The double does not fill in a profile, so the test does. It has to happen before
        // SetResult, because the screen saves the user once the sign-in completes.
        _world.UserData.User.FacebookProfile = new SocialProfile { SocialId = "fb-7", SocialName = "Fiammetta" };
        _world.Social.Pending.SetResult(true);
        _world.Host.StepFrames(3);

        Assert.Same(login, _world.Spinner.Tasks[0]);
        // The second spinner task starts only after the login has ended; the first entry is still
        // the same login task.
        Assert.Equal(2, _world.Spinner.Tasks.Count);
        Assert.Equal("fb-7", Assert.Single(_online.Saved).FacebookProfile!.SocialId);
        Assert.Equal(1, _world.UserData.CachedUserSaves);
        Assert.Equal(1, _completions);
        // The action replaces the navigation, so no back step may be recorded beside it.
        Assert.Empty(_world.Navigator.Backs);
        Assert.Empty(_world.Toasts.Shown);
    }

    [Fact]
    public void AnAppleSignInLinksThisDevicesAccountAndThenRunsTheScreensAction()
    {
        // Read before the sign-in, since the expected social id is built from the device's id and
        // the user's own ID may differ afterwards.
        var device = _world.UserData.User.ID;
        Enter();
        // Called directly because the button that would trigger it is hidden.
        _screen.AppleLogin();
        _world.Host.StepFrames(4);

        var profile = _world.UserData.User.AppleProfile!;
        Assert.Equal("_APPLE__Editor-" + device, profile.SocialId);
        Assert.Equal("APPLE - Editor-", profile.SocialName);
        // The mapping key is the letter t followed by the social id, and its value is the user's
        // current ID.
        Assert.Equal(_world.UserData.User.ID, _online.Mappings["t_APPLE__Editor-" + device]);
        // saved once by the sign-in and once more by the screen, under the new id
        Assert.Equal(2, _online.SavedCount);
        Assert.All(_online.Saved, saved => Assert.Equal(_world.UserData.User.ID, saved.ID));
        Assert.Equal(1, _completions);
        Assert.Empty(_world.Social.Calls);
    }

    [Theory]
    [InlineData("Facebook")]
    [InlineData("Apple")]
    public void ASignInThatEndsWithoutALinkStillGoesOnAndGoesBackWithoutAnAction(string network)
    {
        // the Apple plugin reports the user's cancel; the Facebook double changes nothing
        Vantella.Platform.Sdk.Apple.SignInWithApple.Responder = () => Task.FromResult(new Vantella.Platform.Sdk.Apple.CallbackArgs { error = "cancelled" });
        // The responder is static and would leak the cancel into other tests, so the finally block
        // resets it even when an assertion fails.
        try
        {
            var before = _world.UserData.User.ID;
            Enter(withAction: false);
            if (network == "Facebook") _screen.facebookButton!.onClick.Invoke();
            else _screen.AppleLogin();
            _world.Host.StepFrames(4);

            Assert.Equal(before, _world.UserData.User.ID);
            Assert.Empty(_online.Mappings);
            // The screen goes through the same two spinner steps as after a successful Facebook
            // sign-in, although nothing was linked.
            Assert.Equal(2, _world.Spinner.Tasks.Count);
            var back = Assert.Single(_world.Navigator.Backs);
            // The panel underneath is told to enter again, so it does not simply reappear in its
            // old state.
            Assert.True(back!.forceReenterPanel);
        }
        finally
        {
            Vantella.Platform.Sdk.Apple.SignInWithApple.Responder = null;
        }
    }
}
