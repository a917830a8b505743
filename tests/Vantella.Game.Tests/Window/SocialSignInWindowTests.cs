using System.Numerics;
using Vantella.Core;
using Vantella.Core.UI;
using Vantella.Game.Tests.Match.Table;
using Vantella.Game.Tests.PlayerData.Cloud;
using Vantella.Game.Tests.Scenes;
using Vantella.Platform.Engine;
using Vantella.Platform.Hosting;
using Vantella.Platform.Render;
using Vantella.Platform.Sdk.Social;
using Vantella.Platform.Tests.Net;
using Vantella.Platform.UI;
using Vantella.Scenes;
using Vantella.Service.OnlineData;
using Vantella.Service.UserData;
using Xunit.Abstractions;
using Zentaro.Tamboro.Navigation.Core;
using Zentaro.Tamboro.Service;

namespace Vantella.Game.Tests.Window;

/// <summary>
/// Facebook sign-in in a real window, as a player goes through it: a new player opens a leaderboard, is asked for a
/// name and signs in with Facebook on the nickname screen by typing a token into the sign-in dialog; the profile
/// comes from a loopback Graph server, the player is linked in the cloud store on moto_server and the leaderboard
/// shows the Facebook name in the player's row. On the settings screen the player signs out through the logout
/// popup and signs in again, with a second account, through the dialog; the leaderboard then shows that name.
/// Neither screen shows an Apple button.
/// </summary>
public class SocialSignInWindowTests
{
    private static readonly (string token, string id, string name) First = ("window-token-0000-secret-7777", "fb-window-42", "Fiammetta Window");
    private static readonly (string token, string id, string name) Second = ("window-token-1111-secret-8888", "fb-window-43", "Bruno Window");

    private readonly ITestOutputHelper _output;

    public SocialSignInWindowTests(ITestOutputHelper output) => _output = output;

    [WindowFact]
    public void ThePlayerSignsInWithFacebookFromTheNicknameAndSettingsScreens()
    {
        ChildWindowProcess.Run(typeof(SocialSignInWindowTests), nameof(SignInInThisProcess), _output, TimeSpan.FromMinutes(3));
    }

    [ChildWindowFact]
    public void SignInInThisProcess()
    {
        using var display = XvfbDisplay.Start();
        Assert.True(display.SkipReason is null, display.SkipReason);
        using var moto = new MotoServerFixture();
        using var graph = new LoopbackHttpServer(async (request, response) =>
        {
            var account = new[] { First, Second }.FirstOrDefault(a => request.Headers["Authorization"] == "Bearer " + a.token);
            var known = account.token != null;
            if (known && request.Url!.PathAndQuery == "/me?fields=id,name,picture")
                await LoopbackHttpServer.WriteAsync(response, 200, "{\"id\":\"" + account.id + "\",\"name\":\"" + account.name + "\"}", "application/json");
            else
                await LoopbackHttpServer.WriteAsync(response, known ? 404 : 400, "{\"error\":{\"message\":\"Invalid OAuth access token.\"}}", "application/json");
        });
        var data = Path.Combine(Path.GetTempPath(), "vantella-signin-" + Guid.NewGuid().ToString("N"));
        var settings = new Dictionary<string, string?>
        {
            ["VANTELLA_DATA_DIR"] = data,
            ["VANTELLA_CLOUD_ENDPOINT"] = moto.Endpoint,
            ["VANTELLA_IDENTITY_ENDPOINT"] = moto.Endpoint,
            ["VANTELLA_IDENTITY_POOL_ID"] = moto.IdentityPoolId,
            ["VANTELLA_CLOUD_REGION"] = moto.Settings.Region,
            [FB.GraphSetting] = graph.Url.TrimEnd('/'),
        };
        foreach (var (name, value) in settings) Environment.SetEnvironmentVariable(name, value);
        ConfigAssets.Clear();
        ConfigAssets.Register("SafeTimeProvider", new Vantella.Service.SafeTime.SafeTimeProvider());
        // a consent choice made before, so the consent layer does not ask (this test is about the sign-in)
        Directory.CreateDirectory(data);
        Vantella.Platform.Device.Preferences.Open(data);
        Vantella.Game.Tests.Scenes.StartupWorld.StoreConsentChoice(true);
        Vantella.Platform.Device.NetworkStatus.SetOverride(Vantella.Platform.Device.NetworkReachability.ReachableViaLocalAreaNetwork);

        INavigator? Navigator() => Services.GetIfRegistered<INavigator>();
        bool Settled() => Navigator() is { IsNavigating: false } && !SpinnerShown();
        bool On(string panel) => Settled() && Navigator()!.CurrentPanel == panel;
        BottomBarStateHandler? Bar() => GameObject.Find("BottomBarRoot")?.GetComponentInChildren<BottomBarStateHandler>(true);
        SettingsController? Screen() => GameObject.Find(SceneConst.SETTINGS + "Root")?.GetComponent<SettingsController>();
        NicknameController Nickname() => GameObject.Find("NicknameRoot")!.GetComponent<NicknameController>()!;
        LeaderboardUIFiller Board() => GameObject.Find(SceneConst.LEADERBOARD + "Root")!.GetComponent<LeaderboardUIFiller>()!;
        string UserId() => Services.Get<IUserDataService>().User.ID;
        string? MappedTo(string facebookId) =>
            Services.Get<IOnlineDataService>().GetSocialMapping("f" + facebookId).GetAwaiter().GetResult()?.id;

        var steps = new WindowSteps("signin-", _output)
        {
            // every frame is drawn, so the steps come at the frame rate even while the screen stands still
            RedrawEveryFrame = true,
            Every = 4,
            // the first start shows the app-launch interstitial over Home: the player closes it
            Aside = () =>
            {
                var ads = Vantella.Platform.Sdk.Ads.IronSource.Agent;
                if (!ads.IsInterstitialShowing || ads.CloseButton == null) return false;
                PointerInput.Click(PointerInput.CenterOf((RectTransform)ads.CloseButton.transform));
                return true;
            },
            Where = () => "on the panel " + (Navigator()?.CurrentPanel ?? "(none)"),
        };

        // A widget is pressed once it stands still (menus slide and cascade in); a press that missed is
        // tried again when the screen has not moved on.
        var lastCentres = new Dictionary<Component, Vector2>();
        steps.StepBegun += lastCentres.Clear;
        bool Press(Component? widget)
        {
            if (widget == null || !widget.gameObject.activeInHierarchy) return false;
            if (widget is Selectable { interactable: false }) return false;
            var centre = PointerInput.CenterOf((RectTransform)widget.transform);
            var still = lastCentres.TryGetValue(widget, out var before) && Vector2.Distance(before, centre) < 0.5f;
            lastCentres[widget] = centre;
            if (!still) return false;
            PointerInput.Click(centre);
            return true;
        }
        // back to Home with the bar's corner button
        bool HomeReached()
        {
            if (Navigator()!.CurrentPanel == SceneConst.HOME) return true;
            var bar = Bar();
            Press(bar?.homeButton is { } home && home.gameObject.activeInHierarchy ? home : bar?.backButton);
            return false;
        }
        // Home: the bar's leaderboards button opens the row of leaderboards, whose first opens one
        void OpenTheBoard(string again)
        {
            steps.Add("the leaderboards from Home" + again, wait: () => On(SceneConst.HOME), attempt: () => Press(Bar()?.mainRow?.leaderboardButton));
            steps.Add("the single-player leaderboard" + again, wait: () => On(SceneConst.HOME), attempt: () =>
            {
                if (Press(Bar()?.leaderboardRow?.spButton)) return true;
                if (steps.Looks > 40) steps.Back();
                return false;
            });
        }
        bool BoardShown() => On(SceneConst.LEADERBOARD) && Board().OwnEntry != null && !string.IsNullOrEmpty(Board().myEntry?.username?.text) && steps.Looks >= 10;
        void SignInDialog(string screenName, (string token, string id, string name) account) =>
            steps.Add("the sign-in dialog on the " + screenName + " screen", wait: () => GameObject.Find(TokenDialog.ObjectName) != null, shot: screenName + "-dialog",
                act: () =>
                {
                    var field = GameObject.Find(TokenDialog.ObjectName)!.GetComponentInChildren<InputField>()!;
                    PointerInput.Click(PointerInput.CenterOf((RectTransform)field.transform));
                    TextInput.Type(account.token);
                    PointerInput.Click(PointerInput.CenterOf((RectTransform)GameObject.Find("SignIn")!.transform));
                });
        // the Apple button of a screen, if the player could see it
        void NoApple(string screenName, Component? apple) =>
            Assert.False(apple != null && apple.gameObject.activeInHierarchy, "an Apple button shows on " + screenName);

        // On the pictures: the social row holds no Apple button (its dark fill), while the Facebook button is there;
        // on the settings screen the gold star of a linked account on the Facebook button, gone while signed out
        static bool Gold((int r, int g, int b) p) => p.r > 200 && p.g > 160 && p.b < 120;
        static bool FacebookBlue((int r, int g, int b) p) => Math.Abs(p.r - 59) < 16 && Math.Abs(p.g - 89) < 16 && Math.Abs(p.b - 153) < 16;
        static bool AppleInk((int r, int g, int b) p) => Math.Abs(p.r - 31) < 10 && Math.Abs(p.g - 31) < 10 && Math.Abs(p.b - 36) < 10;
        (int x0, int x1, int y0, int y1) settingsRow = default, facebookStar = default;
        void SettingsRowShown(WindowShot shot, string name, bool star)
        {
            Assert.True(shot.Share(settingsRow, FacebookBlue) > 0.1, "no Facebook button on " + name);
            Assert.True(shot.Share(settingsRow, AppleInk) < 0.01, "an Apple button on " + name);
            if (star) Assert.True(shot.Share(facebookStar, Gold) > 0.1, "no star on the Facebook button on " + name);
            else Assert.True(shot.Share(facebookStar, Gold) < 0.02, "a star on the Facebook button on " + name);
        }

        OpenTheBoard("");
        // a new player has no name yet: the leaderboard asks for one first
        steps.Add("the nickname screen", wait: () => On(SceneConst.NICKNAME) && Nickname().facebookButton!.gameObject.activeInHierarchy && steps.Looks >= 10,
            shot: "nickname",
            check: shot =>
            {
                var nickname = Nickname();
                NoApple("the nickname screen", nickname.appleButton);
                var facebook = Box(nickname.facebookButton!.gameObject, shot.Width, shot.Height);
                Assert.True(shot.Share(facebook, FacebookBlue) > 0.5, "no Facebook button on the nickname screen");
                Assert.True(shot.Share(Row(nickname.facebookButton.transform.parent!.gameObject, facebook, shot.Width, shot.Height), AppleInk) < 0.01,
                    "an Apple button on the nickname screen");
            },
            attempt: () => Press(Nickname().facebookButton));
        SignInDialog("nickname", First);
        steps.Add("the leaderboard with the first account", wait: BoardShown, shot: "leaderboard-first",
            check: _ =>
            {
                Assert.Equal(First.name, Board().myEntry!.username!.text);
                Assert.Equal(UserId(), MappedTo(First.id));
            });
        // back to Home, then the settings card
        steps.Add("Home from the leaderboard, then the settings", wait: Settled,
            attempt: () => HomeReached() && Press(GameObject.Find("SettingsCard")?.GetComponent<RectTransform>()));
        steps.Add("the settings with Facebook linked",
            wait: () => On(SceneConst.SETTINGS) && Screen() is { FacebookLinked: true } screen && screen.facebookCheckIcon!.activeInHierarchy && steps.Looks >= 10,
            shot: "settings-facebook",
            check: shot =>
            {
                var screen = Screen()!;
                NoApple("settings with Facebook linked", screen.appleButton);
                facebookStar = Box(screen.facebookCheckIcon!, shot.Width, shot.Height);
                settingsRow = Row(screen.facebookButton!.transform.parent!.gameObject, Box(screen.facebookButton.gameObject, shot.Width, shot.Height), shot.Width, shot.Height);
                SettingsRowShown(shot, "settings-facebook", star: true);
            },
            attempt: () => Press(Screen()!.facebookButton));
        steps.Add("the logout popup", wait: () => On(SceneConst.LOGOUT_POPUP) && steps.Looks > 5, shot: "logout-popup",
            attempt: () => Press(Screen()?.logoutYesButton));
        steps.Add("the settings signed out", wait: () => On(SceneConst.SETTINGS) && Screen() is { FacebookLinked: false } && steps.Looks >= 10,
            shot: "settings-signed-out",
            check: shot =>
            {
                var screen = Screen()!;
                NoApple("settings signed out", screen.appleButton);
                Assert.Equal("", MappedTo(First.id) ?? "");
                Assert.True(screen.facebookButton!.interactable);
                SettingsRowShown(shot, "settings-signed-out", star: false);
            },
            attempt: () => Press(Screen()!.facebookButton));
        SignInDialog("settings", Second);
        steps.Add("the settings signed in again",
            wait: () => On(SceneConst.SETTINGS) && Screen() is { FacebookLinked: true } screen && screen.facebookCheckIcon!.activeInHierarchy && steps.Looks >= 10,
            shot: "settings-signed-in",
            check: shot =>
            {
                NoApple("settings signed in again", Screen()!.appleButton);
                Assert.Equal(UserId(), MappedTo(Second.id));
                SettingsRowShown(shot, "settings-signed-in", star: true);
            });
        steps.Add("Home from the settings", wait: Settled, attempt: HomeReached);
        OpenTheBoard(" again");
        steps.Add("the leaderboard with the second account", wait: BoardShown, shot: "leaderboard-second",
            check: _ => Assert.Equal(Second.name, Board().myEntry!.username!.text));
        try
        {
            using var host = new WindowHost(new WindowHostOptions { quitAfterFrames = 9000, width = 540, height = 960 });
            host.Started += _ => GameStartup.Start();
            steps.Run(host);
        }
        finally
        {
            foreach (var name in settings.Keys) Environment.SetEnvironmentVariable(name, null);
            Vantella.Platform.Device.NetworkStatus.SetOverride(null);
            Vantella.Platform.Device.Preferences.Close();
            DontDestroyOnLoadManager.DestroyAll();
            Services.RemoveAll(true);
            ConfigAssets.Clear();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>The band across <paramref name="page"/> at the height of a button's box, in window pixels.</summary>
    private static (int x0, int x1, int y0, int y1) Row(GameObject page, (int x0, int x1, int y0, int y1) button, int width, int height)
    {
        var across = Box(page, width, height);
        return (across.x0, across.x1, button.y0, button.y1);
    }

    private static bool SpinnerShown() =>
        Services.GetIfRegistered<Vantella.Screens.UIServices.ISpinnerService>() is Vantella.Screens.UIServices.SpinnerService { IsShown: true };

    /// <summary>A widget's box in window pixels (top row first).</summary>
    private static (int x0, int x1, int y0, int y1) Box(GameObject widget, int width, int height)
    {
        var corners = new Vector3[4];
        ((RectTransform)widget.transform).GetWorldCorners(corners);
        var a = ScreenViewport.CanvasToScreen(new Vector2(corners[0].X, corners[0].Y));
        var b = ScreenViewport.CanvasToScreen(new Vector2(corners[2].X, corners[2].Y));
        int Clamp(float v, int max) => Math.Clamp((int)v, 0, max);
        return (Clamp(MathF.Min(a.X, b.X), width), Clamp(MathF.Max(a.X, b.X), width), Clamp(MathF.Min(a.Y, b.Y), height), Clamp(MathF.Max(a.Y, b.Y), height));
    }
}
