using System.Net;
using System.Numerics;
using Vantella.Core;
using Vantella.Core.UI;
using Vantella.Game.Tests.PlayerData.Cloud;
using Vantella.Game.Tests.Table;
using Vantella.Platform.Engine;
using Vantella.Platform.Hosting;
using Vantella.Platform.Sdk.Social;
using Vantella.Platform.UI;
using Vantella.Scenes;
using Vantella.Service.UserData;
using Vantella.Tests.Support;
using Xunit.Abstractions;
using Zentaro.Tamboro.Navigation.Core;
using Zentaro.Tamboro.Service;

namespace Vantella.Game.Tests.Window;

/// <summary>
/// Facebook sign-in in a real window: from Home to the settings screen, the Facebook button, the token typed into
/// the sign-in dialog, the profile read from a loopback Graph server and the player linked in the cloud store on
/// moto_server.
/// </summary>
public class SocialSignInWindowTests
{
    private readonly ITestOutputHelper _output;

    public SocialSignInWindowTests(ITestOutputHelper output) => _output = output;

    private enum Step { Start, Home, Settings, Dialog, SigningIn, Done }

    [WindowFact]
    public void ThePlayerSignsInFromTheSettingsScreen()
    {
        ChildWindowProcess.Run(typeof(SocialSignInWindowTests), nameof(SignInInThisProcess), _output, TimeSpan.FromMinutes(3));
    }

    private static Vector2 Centre(Component widget)
    {
        var corners = new Vector3[4];
        ((RectTransform)widget.transform).GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);
    }

    [ChildWindowFact]
    public void SignInInThisProcess()
    {
        using var display = XvfbDisplay.Start();
        Assert.True(display.SkipReason is null, display.SkipReason);
        using var moto = new MotoServerFixture();
        const string token = "window-token-0000-secret-7777";
        using var graph = new LoopbackHttpServer(async (request, response) =>
        {
            var known = request.Headers["Authorization"] == "Bearer " + token;
            if (known && request.Url!.PathAndQuery == "/me?fields=id,name,picture")
                await LoopbackHttpServer.WriteAsync(response, 200, "{\"id\":\"fb-window-42\",\"name\":\"Fiammetta Window\"}", "application/json");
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
        var lastPanel = "";
        var ticksSinceClick = 0;

        var shots = new Dictionary<Step, byte[]>();
        int width = 0, height = 0, draws = 0;
        var step = Step.Start;
        SettingsController? screen = null;
        string? shownName = null, mappedTo = null, playerId = null;
        try
        {
            using var host = new WindowHost(new WindowHostOptions { quitAfterFrames = 7200, width = 540, height = 960 });
            host.Started += _ =>
            {
                GameStartup.Start();
                step = Step.Home;
            };
            host.FrameDrawn += h =>
            {
                (width, height) = (h.backBufferSize.X, h.backBufferSize.Y);
                if (++draws < 4) return;
                draws = 0;
                // the first start shows the app-launch interstitial over Home: the player closes it
                var ads = Vantella.Platform.Sdk.Ads.IronSource.Agent;
                if (ads.IsInterstitialShowing && ads.CloseButton != null)
                {
                    PointerInput.Click(Centre(ads.CloseButton));
                    return;
                }
                var navigator = Services.GetIfRegistered<INavigator>();
                lastPanel = navigator?.CurrentPanel ?? "(none)";
                switch (step)
                {
                    case Step.Home when navigator?.CurrentPanel == SceneConst.HOME && !navigator.IsNavigating
                                        && GameObject.Find("SettingsCard") is { activeInHierarchy: true } card:
                        PointerInput.Click(Centre(card.GetComponent<RectTransform>()!));
                        ticksSinceClick = 0;
                        step = Step.Settings;
                        break;
                    // a click while Home's cards still slide in can miss: Home stays, and the card is clicked again
                    case Step.Settings when navigator?.CurrentPanel == SceneConst.HOME && !navigator.IsNavigating && ++ticksSinceClick > 15:
                        step = Step.Home;
                        break;
                    case Step.Settings when navigator?.CurrentPanel == SceneConst.SETTINGS && !navigator.IsNavigating:
                        screen = GameObject.Find(SceneConst.SETTINGS + "Root")?.GetComponent<SettingsController>();
                        if (screen?.facebookButton == null || !screen.facebookButton.gameObject.activeInHierarchy) break;
                        shots[Step.Settings] = h.ReadBackBuffer();
                        PointerInput.Click(Centre(screen.facebookButton));
                        step = Step.Dialog;
                        break;
                    case Step.Dialog when GameObject.Find(TokenDialog.ObjectName) is { } dialog:
                        var field = dialog.GetComponentInChildren<InputField>()!;
                        PointerInput.Click(Centre(field));
                        TextInput.Type(token);
                        shots[Step.Dialog] = h.ReadBackBuffer();
                        PointerInput.Click(Centre(GameObject.Find("SignIn")!.GetComponent<Button>()!));
                        step = Step.SigningIn;
                        break;
                    case Step.SigningIn when screen!.FacebookLinked && screen.facebookCheckIcon!.activeInHierarchy:
                        shots[Step.Done] = h.ReadBackBuffer();
                        var userData = Services.Get<IUserDataService>();
                        (shownName, playerId) = (userData.GetDisplayName(), userData.User.ID);
                        mappedTo = Services.Get<Vantella.Service.OnlineData.IOnlineDataService>().GetSocialMapping("ffb-window-42").GetAwaiter().GetResult()?.id;
                        step = Step.Done;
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

        foreach (var (shot, rgba) in shots) ChildWindowProcess.SaveScreenshot(rgba, width, height, "signin-" + shot.ToString().ToLowerInvariant() + ".png", _output);
        Assert.True(step == Step.Done, "the sign-in stopped at " + step + " on the panel " + lastPanel);
        try { Directory.Delete(data, true); } catch (IOException) { }
        Assert.Equal("Fiammetta Window", shownName);
        Assert.Equal(playerId, mappedTo);
        // the gold star of a linked account on the Facebook button
        Assert.True(ChildWindowProcess.Share(shots[Step.Done], width, 230, 260, 655, 685, p => p.r > 200 && p.g > 160 && p.b < 120) > 0.1, "no star on the Facebook button");
    }
}
