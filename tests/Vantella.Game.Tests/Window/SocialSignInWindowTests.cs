using System.Numerics;
using Vantella.Core;
using Vantella.Core.UI;
using Vantella.Game.Tests.PlayerData.Cloud;
using Vantella.Game.Tests.Table;
using Vantella.Platform.Engine;
using Vantella.Platform.Hosting;
using Vantella.Platform.Render;
using Vantella.Platform.Sdk.Social;
using Vantella.Platform.UI;
using Vantella.Scenes;
using Vantella.Service.OnlineData;
using Vantella.Service.UserData;
using Vantella.Tests.Support;
using Xunit.Abstractions;
using Zentaro.Tamboro.Navigation.Core;
using Zentaro.Tamboro.Service;

namespace Vantella.Game.Tests.Window;

/// <summary>
/// Social sign-in in a real window, as a player goes through it: a new player opens a leaderboard, is asked for a
/// name and signs in with Apple on the nickname screen (on the desktop, this device's own account); the
/// leaderboard then shows the Apple name in the player's row. On the settings screen the player signs out of Apple
/// through the logout popup and signs in with Facebook by typing a token into the sign-in dialog; the profile comes
/// from a loopback Graph server and the player is linked in the cloud store on moto_server; the leaderboard then
/// shows the Facebook name. Last, Facebook is signed out and Apple signed in again from the settings screen.
/// </summary>
public class SocialSignInWindowTests
{
    private const string Token = "window-token-0000-secret-7777";
    private const string FacebookId = "fb-window-42";
    private const string FacebookName = "Fiammetta Window";
    private const string AppleName = "APPLE - Editor-";

    private readonly ITestOutputHelper _output;

    public SocialSignInWindowTests(ITestOutputHelper output) => _output = output;

    private enum Step
    {
        OpenBoards, PickBoard, Nickname, AppleBoard, HomeFromBoard, SettingsWithApple, AppleLogoutPopup, AppleSignedOut,
        Dialog, FacebookSigningIn, HomeFromSettings, OpenBoardsAgain, PickBoardAgain, FacebookBoard, HomeAgain,
        SettingsWithFacebook, FacebookLogoutPopup, FacebookSignedOut, AppleAgain, Done,
    }

    [WindowFact]
    public void ThePlayerSignsInFromTheNicknameAndSettingsScreens()
    {
        ChildWindowProcess.Run(typeof(SocialSignInWindowTests), nameof(SignInInThisProcess), _output, TimeSpan.FromMinutes(3));
    }

    /// <summary>What the player saw and what the store held along the way.</summary>
    private sealed class Seen
    {
        public readonly Dictionary<string, byte[]> Shots = new();
        public string? AppleBoardName, FacebookBoardName;
        public bool FacebookPressableWithApple = true, ApplePressableWithFacebook = true;
        public string? FacebookMappedTo, FacebookPlayerId, FacebookMappingAfterSignOut, AppleSocialId;
        public (int x0, int x1, int y0, int y1) FacebookStar, AppleStar;
    }

    [ChildWindowFact]
    public void SignInInThisProcess()
    {
        using var display = XvfbDisplay.Start();
        Assert.True(display.SkipReason is null, display.SkipReason);
        using var moto = new MotoServerFixture();
        using var graph = new LoopbackHttpServer(async (request, response) =>
        {
            var known = request.Headers["Authorization"] == "Bearer " + Token;
            if (known && request.Url!.PathAndQuery == "/me?fields=id,name,picture")
                await LoopbackHttpServer.WriteAsync(response, 200, "{\"id\":\"" + FacebookId + "\",\"name\":\"" + FacebookName + "\"}", "application/json");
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

        var seen = new Seen();
        int width = 0, height = 0, draws = 0, ticksInStep = 0;
        var step = Step.OpenBoards;
        var lastPanel = "";
        var lastCentres = new Dictionary<Component, Vector2>();
        try
        {
            using var host = new WindowHost(new WindowHostOptions { quitAfterFrames = 9000, width = 540, height = 960 });
            host.Started += _ => GameStartup.Start();
            host.FrameDrawn += h =>
            {
                (width, height) = (h.backBufferSize.X, h.backBufferSize.Y);
                // every frame is drawn, so the steps below come at the frame rate even while the screen stands still
                h.RequestRedraw();
                if (++draws < 4) return;
                draws = 0;
                // the first start shows the app-launch interstitial over Home: the player closes it
                var ads = Vantella.Platform.Sdk.Ads.IronSource.Agent;
                if (ads.IsInterstitialShowing && ads.CloseButton != null)
                {
                    PointerInput.Click(PointerInput.CenterOf((RectTransform)ads.CloseButton.transform));
                    return;
                }
                var navigator = Services.GetIfRegistered<INavigator>();
                lastPanel = navigator?.CurrentPanel ?? "(none)";
                var settled = navigator != null && !navigator.IsNavigating && !SpinnerShown();
                ticksInStep++;

                // A widget is pressed once it stands still (menus slide and cascade in); a press that missed is
                // tried again when the screen has not moved on.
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
                void Next(Step to)
                {
                    step = to;
                    ticksInStep = 0;
                    lastCentres.Clear();
                }
                void Shot(string name) => seen.Shots[name] = h.ReadBackBuffer();
                bool On(string panel) => settled && navigator!.CurrentPanel == panel;
                var bar = GameObject.Find("BottomBarRoot")?.GetComponentInChildren<BottomBarStateHandler>(true);
                var screen = GameObject.Find(SceneConst.SETTINGS + "Root")?.GetComponent<SettingsController>();
                var userData = Services.GetIfRegistered<IUserDataService>();

                switch (step)
                {
                    // Home: the bar's leaderboards button opens the row of leaderboards, whose first opens one
                    case Step.OpenBoards or Step.OpenBoardsAgain when On(SceneConst.HOME):
                        if (Press(bar?.mainRow?.leaderboardButton)) Next(step + 1);
                        break;
                    case Step.PickBoard or Step.PickBoardAgain when On(SceneConst.HOME):
                        if (Press(bar?.leaderboardRow?.spButton)) Next(step + 1);
                        else if (ticksInStep > 40) Next(step - 1);
                        break;
                    // a new player has no name yet: the leaderboard asks for one first
                    case Step.Nickname when On(SceneConst.NICKNAME):
                        var nickname = GameObject.Find("NicknameRoot")!.GetComponent<NicknameController>()!;
                        if (!nickname.facebookButton!.gameObject.activeInHierarchy) break;
                        if (!seen.Shots.ContainsKey("nickname")) Shot("nickname");
                        if (Press(nickname.appleButton)) Next(Step.AppleBoard);
                        break;
                    case Step.AppleBoard or Step.FacebookBoard when On(SceneConst.LEADERBOARD):
                        var board = GameObject.Find(SceneConst.LEADERBOARD + "Root")!.GetComponent<LeaderboardUIFiller>()!;
                        if (board.OwnEntry == null || string.IsNullOrEmpty(board.myEntry?.username?.text) || ticksInStep < 10) break;
                        Shot(step == Step.AppleBoard ? "leaderboard-apple" : "leaderboard-facebook");
                        if (step == Step.AppleBoard) seen.AppleBoardName = board.myEntry!.username!.text;
                        else seen.FacebookBoardName = board.myEntry!.username!.text;
                        Next(step + 1);
                        break;
                    // back to Home with the bar's corner button, then the settings card
                    case Step.HomeFromBoard or Step.HomeFromSettings or Step.HomeAgain when settled && navigator!.CurrentPanel != SceneConst.HOME:
                        Press(bar?.homeButton is { } home && home.gameObject.activeInHierarchy ? home : bar?.backButton);
                        break;
                    case Step.HomeFromBoard or Step.HomeAgain when On(SceneConst.HOME):
                        if (Press(GameObject.Find("SettingsCard")?.GetComponent<RectTransform>())) Next(step + 1);
                        break;
                    case Step.HomeFromSettings when On(SceneConst.HOME):
                        Next(Step.OpenBoardsAgain);
                        break;
                    case Step.SettingsWithApple when On(SceneConst.SETTINGS) && screen != null:
                        if (!screen.appleCheckIcon!.activeInHierarchy || ticksInStep < 10) break;
                        if (!seen.Shots.ContainsKey("settings-apple"))
                        {
                            Shot("settings-apple");
                            seen.FacebookPressableWithApple = screen.facebookButton!.interactable;
                            seen.AppleStar = Box(screen.appleCheckIcon, width, height);
                            seen.AppleSocialId = userData!.User.AppleProfile?.SocialId;
                        }
                        if (Press(screen.appleButton)) Next(Step.AppleLogoutPopup);
                        break;
                    case Step.AppleLogoutPopup or Step.FacebookLogoutPopup when On(SceneConst.LOGOUT_POPUP):
                        if (ticksInStep > 5 && step == Step.AppleLogoutPopup && !seen.Shots.ContainsKey("logout-popup")) Shot("logout-popup");
                        if (ticksInStep > 5 && Press(screen?.logoutYesButton)) Next(step + 1);
                        break;
                    case Step.AppleSignedOut when On(SceneConst.SETTINGS) && screen is { AppleLinked: false }:
                        if (Press(screen.facebookButton)) Next(Step.Dialog);
                        break;
                    case Step.Dialog when GameObject.Find(TokenDialog.ObjectName) is { } dialog:
                        var field = dialog.GetComponentInChildren<InputField>()!;
                        PointerInput.Click(PointerInput.CenterOf((RectTransform)field.transform));
                        TextInput.Type(Token);
                        Shot("dialog");
                        PointerInput.Click(PointerInput.CenterOf((RectTransform)GameObject.Find("SignIn")!.transform));
                        Next(Step.FacebookSigningIn);
                        break;
                    case Step.FacebookSigningIn when On(SceneConst.SETTINGS) && screen is { FacebookLinked: true } && screen.facebookCheckIcon!.activeInHierarchy:
                        Shot("settings-facebook");
                        seen.ApplePressableWithFacebook = screen.appleButton!.interactable;
                        seen.FacebookStar = Box(screen.facebookCheckIcon, width, height);
                        seen.FacebookPlayerId = userData!.User.ID;
                        seen.FacebookMappedTo = Services.Get<IOnlineDataService>().GetSocialMapping("f" + FacebookId).GetAwaiter().GetResult()?.id;
                        Next(Step.HomeFromSettings);
                        break;
                    case Step.SettingsWithFacebook when On(SceneConst.SETTINGS) && screen is { FacebookLinked: true }:
                        if (ticksInStep > 10 && Press(screen.facebookButton)) Next(Step.FacebookLogoutPopup);
                        break;
                    case Step.FacebookSignedOut when On(SceneConst.SETTINGS) && screen is { FacebookLinked: false }:
                        seen.FacebookMappingAfterSignOut ??= Services.Get<IOnlineDataService>().GetSocialMapping("f" + FacebookId).GetAwaiter().GetResult()?.id ?? "";
                        if (Press(screen.appleButton)) Next(Step.AppleAgain);
                        break;
                    case Step.AppleAgain when On(SceneConst.SETTINGS) && screen is { AppleLinked: true } && screen.appleCheckIcon!.activeInHierarchy:
                        Shot("settings-apple-again");
                        Next(Step.Done);
                        h.Exit();
                        break;
                }
            };
            host.Run();
        }
        finally
        {
            foreach (var name in settings.Keys) Environment.SetEnvironmentVariable(name, null);
            Vantella.Platform.Device.NetworkStatus.SetOverride(null);
            Vantella.Platform.Device.Preferences.Close();
            DontDestroyOnLoadManager.DestroyAll();
            Services.RemoveAll(true);
            ConfigAssets.Clear();
        }

        foreach (var (shot, rgba) in seen.Shots) ChildWindowProcess.SaveScreenshot(rgba, width, height, "signin-" + shot + ".png", _output);
        Assert.True(step == Step.Done, "the sign-in stopped at " + step + " on the panel " + lastPanel);
        try { Directory.Delete(data, true); } catch (IOException) { }

        Assert.Equal(AppleName, seen.AppleBoardName);
        Assert.Equal(FacebookName, seen.FacebookBoardName);
        Assert.StartsWith("_APPLE__Editor-", seen.AppleSocialId);
        Assert.Equal(seen.FacebookPlayerId, seen.FacebookMappedTo);
        Assert.Equal("", seen.FacebookMappingAfterSignOut);
        Assert.False(seen.FacebookPressableWithApple);
        Assert.False(seen.ApplePressableWithFacebook);
        // the gold star of a linked account, on the button of that network
        static bool Gold((int r, int g, int b) p) => p.r > 200 && p.g > 160 && p.b < 120;
        Assert.True(Share(seen.Shots["settings-apple"], width, seen.AppleStar, Gold) > 0.1, "no star on the Apple button");
        Assert.True(Share(seen.Shots["settings-apple"], width, seen.FacebookStar, Gold) < 0.02, "a star on the Facebook button while only Apple is linked");
        Assert.True(Share(seen.Shots["settings-facebook"], width, seen.FacebookStar, Gold) > 0.1, "no star on the Facebook button");
        Assert.True(Share(seen.Shots["settings-facebook"], width, seen.AppleStar, Gold) < 0.02, "a star on the Apple button while only Facebook is linked");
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

    private static double Share(byte[] rgba, int width, (int x0, int x1, int y0, int y1) box, Func<(int r, int g, int b), bool> match) =>
        ChildWindowProcess.Share(rgba, width, box.x0, box.x1, box.y0, box.y1, match);
}
