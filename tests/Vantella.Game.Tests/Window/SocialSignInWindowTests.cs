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

    private enum Step
    {
        OpenBoards, PickBoard, Nickname, NicknameDialog, FirstBoard, HomeFromBoard, SettingsWithFacebook, LogoutPopup,
        SignedOut, SettingsDialog, SigningIn, HomeFromSettings, OpenBoardsAgain, PickBoardAgain, SecondBoard, Done,
    }

    [WindowFact]
    public void ThePlayerSignsInWithFacebookFromTheNicknameAndSettingsScreens()
    {
        ChildWindowProcess.Run(typeof(SocialSignInWindowTests), nameof(SignInInThisProcess), _output, TimeSpan.FromMinutes(3));
    }

    /// <summary>What the player saw and what the store held along the way.</summary>
    private sealed class Seen
    {
        public readonly Dictionary<string, byte[]> Shots = new();
        public readonly List<string> AppleButtonsShown = new();
        public string? FirstBoardName, SecondBoardName;
        public string? FirstPlayerId, FirstMappedTo, MappingAfterSignOut, SecondPlayerId, SecondMappedTo;
        public bool FacebookPressableAfterSignOut;
        public (int x0, int x1, int y0, int y1) NicknameRow, NicknameFacebook, SettingsRow, FacebookStar;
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

                string? MappedTo(string facebookId) =>
                    Services.Get<IOnlineDataService>().GetSocialMapping("f" + facebookId).GetAwaiter().GetResult()?.id;
                // the Apple button of a screen, noted when the player could see it
                void NoteApple(string screenName, Component? apple)
                {
                    if (apple != null && apple.gameObject.activeInHierarchy) seen.AppleButtonsShown.Add(screenName);
                }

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
                        if (!nickname.facebookButton!.gameObject.activeInHierarchy || ticksInStep < 10) break;
                        if (!seen.Shots.ContainsKey("nickname"))
                        {
                            Shot("nickname");
                            NoteApple("nickname", nickname.appleButton);
                            seen.NicknameFacebook = Box(nickname.facebookButton.gameObject, width, height);
                            seen.NicknameRow = Row(nickname.facebookButton.transform.parent!.gameObject, seen.NicknameFacebook, width, height);
                        }
                        if (Press(nickname.facebookButton)) Next(Step.NicknameDialog);
                        break;
                    case Step.NicknameDialog or Step.SettingsDialog when GameObject.Find(TokenDialog.ObjectName) is { } dialog:
                        var field = dialog.GetComponentInChildren<InputField>()!;
                        PointerInput.Click(PointerInput.CenterOf((RectTransform)field.transform));
                        TextInput.Type(step == Step.NicknameDialog ? First.token : Second.token);
                        Shot(step == Step.NicknameDialog ? "nickname-dialog" : "settings-dialog");
                        PointerInput.Click(PointerInput.CenterOf((RectTransform)GameObject.Find("SignIn")!.transform));
                        Next(step + 1);
                        break;
                    case Step.FirstBoard or Step.SecondBoard when On(SceneConst.LEADERBOARD):
                        var board = GameObject.Find(SceneConst.LEADERBOARD + "Root")!.GetComponent<LeaderboardUIFiller>()!;
                        if (board.OwnEntry == null || string.IsNullOrEmpty(board.myEntry?.username?.text) || ticksInStep < 10) break;
                        if (step == Step.FirstBoard)
                        {
                            Shot("leaderboard-first");
                            seen.FirstBoardName = board.myEntry!.username!.text;
                            seen.FirstPlayerId = userData!.User.ID;
                            seen.FirstMappedTo = MappedTo(First.id);
                            Next(Step.HomeFromBoard);
                        }
                        else
                        {
                            Shot("leaderboard-second");
                            seen.SecondBoardName = board.myEntry!.username!.text;
                            Next(Step.Done);
                            h.Exit();
                        }
                        break;
                    // back to Home with the bar's corner button, then the settings card
                    case Step.HomeFromBoard or Step.HomeFromSettings when settled && navigator!.CurrentPanel != SceneConst.HOME:
                        Press(bar?.homeButton is { } home && home.gameObject.activeInHierarchy ? home : bar?.backButton);
                        break;
                    case Step.HomeFromBoard when On(SceneConst.HOME):
                        if (Press(GameObject.Find("SettingsCard")?.GetComponent<RectTransform>())) Next(step + 1);
                        break;
                    case Step.HomeFromSettings when On(SceneConst.HOME):
                        Next(Step.OpenBoardsAgain);
                        break;
                    case Step.SettingsWithFacebook when On(SceneConst.SETTINGS) && screen is { FacebookLinked: true }:
                        if (!screen.facebookCheckIcon!.activeInHierarchy || ticksInStep < 10) break;
                        if (!seen.Shots.ContainsKey("settings-facebook"))
                        {
                            Shot("settings-facebook");
                            NoteApple("settings with Facebook linked", screen.appleButton);
                            seen.FacebookStar = Box(screen.facebookCheckIcon, width, height);
                            seen.SettingsRow = Row(screen.facebookButton!.transform.parent!.gameObject, Box(screen.facebookButton.gameObject, width, height), width, height);
                        }
                        if (Press(screen.facebookButton)) Next(Step.LogoutPopup);
                        break;
                    case Step.LogoutPopup when On(SceneConst.LOGOUT_POPUP):
                        if (ticksInStep > 5 && !seen.Shots.ContainsKey("logout-popup")) Shot("logout-popup");
                        if (ticksInStep > 5 && Press(screen?.logoutYesButton)) Next(Step.SignedOut);
                        break;
                    case Step.SignedOut when On(SceneConst.SETTINGS) && screen is { FacebookLinked: false }:
                        if (!seen.Shots.ContainsKey("settings-signed-out"))
                        {
                            if (ticksInStep < 10) break;
                            Shot("settings-signed-out");
                            NoteApple("settings signed out", screen.appleButton);
                            seen.MappingAfterSignOut = MappedTo(First.id) ?? "";
                            seen.FacebookPressableAfterSignOut = screen.facebookButton!.interactable;
                        }
                        if (Press(screen.facebookButton)) Next(Step.SettingsDialog);
                        break;
                    case Step.SigningIn when On(SceneConst.SETTINGS) && screen is { FacebookLinked: true } && screen.facebookCheckIcon!.activeInHierarchy:
                        if (ticksInStep < 10) break;
                        Shot("settings-signed-in");
                        NoteApple("settings signed in again", screen.appleButton);
                        seen.SecondPlayerId = userData!.User.ID;
                        seen.SecondMappedTo = MappedTo(Second.id);
                        Next(Step.HomeFromSettings);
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

        Assert.Equal(First.name, seen.FirstBoardName);
        Assert.Equal(seen.FirstPlayerId, seen.FirstMappedTo);
        Assert.Equal("", seen.MappingAfterSignOut);
        Assert.True(seen.FacebookPressableAfterSignOut);
        Assert.Equal(seen.SecondPlayerId, seen.SecondMappedTo);
        Assert.Equal(Second.name, seen.SecondBoardName);
        Assert.Empty(seen.AppleButtonsShown);

        // On the pictures: the social row holds no Apple button (its dark fill), while the Facebook button is there
        static bool Gold((int r, int g, int b) p) => p.r > 200 && p.g > 160 && p.b < 120;
        static bool FacebookBlue((int r, int g, int b) p) => Math.Abs(p.r - 59) < 16 && Math.Abs(p.g - 89) < 16 && Math.Abs(p.b - 153) < 16;
        static bool AppleInk((int r, int g, int b) p) => Math.Abs(p.r - 31) < 10 && Math.Abs(p.g - 31) < 10 && Math.Abs(p.b - 36) < 10;
        Assert.True(Share(seen.Shots["nickname"], width, seen.NicknameFacebook, FacebookBlue) > 0.5, "no Facebook button on the nickname screen");
        Assert.True(Share(seen.Shots["nickname"], width, seen.NicknameRow, AppleInk) < 0.01, "an Apple button on the nickname screen");
        foreach (var shot in new[] { "settings-facebook", "settings-signed-out", "settings-signed-in" })
        {
            Assert.True(Share(seen.Shots[shot], width, seen.SettingsRow, FacebookBlue) > 0.1, "no Facebook button on " + shot);
            Assert.True(Share(seen.Shots[shot], width, seen.SettingsRow, AppleInk) < 0.01, "an Apple button on " + shot);
        }
        // the gold star of a linked account on the Facebook button, gone while signed out
        Assert.True(Share(seen.Shots["settings-facebook"], width, seen.FacebookStar, Gold) > 0.1, "no star on the Facebook button");
        Assert.True(Share(seen.Shots["settings-signed-out"], width, seen.FacebookStar, Gold) < 0.02, "a star on the Facebook button while signed out");
        Assert.True(Share(seen.Shots["settings-signed-in"], width, seen.FacebookStar, Gold) > 0.1, "no star on the Facebook button after signing in again");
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

    private static double Share(byte[] rgba, int width, (int x0, int x1, int y0, int y1) box, Func<(int r, int g, int b), bool> match) =>
        ChildWindowProcess.Share(rgba, width, box.x0, box.x1, box.y0, box.y1, match);
}
