using System.Numerics;
using Vantella.Core;
using Vantella.Game.Tests.Match.Table;
using Vantella.Game.Tests.Window;
using Vantella.Platform.Engine;
using Vantella.Platform.Hosting;
using Vantella.Platform.Render;
using Vantella.Platform.Sdk.Ads;
using Vantella.Platform.UI;
using Vantella.Scenes;
using Vantella.Service.Ads;
using Xunit.Abstractions;

namespace Vantella.Game.Tests.Integrations.Ads;

/// <summary>
/// The house ads in the real window: the banner along the bottom, then an interstitial over everything,
/// closed by a click on its close button. Screenshots go to artifacts/screenshots.
/// </summary>
public sealed class AdsWindowTests
{
    private readonly ITestOutputHelper _output;
    public AdsWindowTests(ITestOutputHelper output) => _output = output;

    [WindowFact]
    public void TheBannerAndAnInterstitialAreDrawnAndTheCloseButtonClosesIt() =>
        ChildWindowProcess.Run(typeof(AdsWindowTests), nameof(ShowAdsInThisProcess), _output, TimeSpan.FromMinutes(4));

    [ChildWindowFact]
    public void ShowAdsInThisProcess()
    {
        using var display = XvfbDisplay.Start();
        Assert.True(display.SkipReason is null, display.SkipReason);

        AdsWorldInWindow? world = null;
        static IronSourceAgent Agent() => IronSource.Agent;
        // points of the canvas (which counts from the bottom-left corner) and their window pixels, once the window is up
        var (bottom, card, corner) = (new Vector2(540, 4), new Vector2(540 - 380, 960 + 300), new Vector2(30, 30));
        static Vector2 Pixel(Vector2 canvas) => ScreenViewport.CanvasToScreen(canvas);
        static bool Red((int r, int g, int b) p) => p.r > p.g + 40 && p.r > p.b + 30;
        static bool Blue((int r, int g, int b) p) => p.b > p.r + 40 && p.b > p.g + 30;

        // The window draws every frame, so the steps come once a frame.
        var steps = new WindowSteps("ads-", _output) { RedrawEveryFrame = true };
        steps.Add("the banner asked for", wait: () => steps.Looks > 10, act: () =>
        {
            world!.Ads.ShowBanner();
            world.BottomBar.Finish();
        });
        // the banner's strip (the first house ad, blue) runs along the bottom of the canvas
        steps.Add("the banner along the bottom", wait: () => Agent().IsBannerShowing && steps.Looks > 20, shot: "banner",
            check: shot =>
            {
                var bannerPixel = shot.At(Pixel(bottom));
                Assert.True(Blue(bannerPixel), $"no banner at the bottom: {bannerPixel}");
                var aboveBanner = Pixel(new Vector2(540, 4 + 2 * 90 / ScreenViewport.scale + 10));
                Assert.NotEqual(bannerPixel, shot.At(aboveBanner));
            },
            act: () => world!.Ads.LoadInterstitials());
        steps.Add("an interstitial loaded", wait: () => Agent().isInterstitialReady(), act: () => world!.Ads.ShowInterstitials(InterstitialCase.ContinueMatch));
        // the interstitial (the second house ad, red) covers the middle; the window around it is dimmed
        steps.Add("the interstitial over the window", wait: () => Agent().IsInterstitialShowing && steps.Looks > 20, shot: "interstitial",
            check: shot =>
            {
                var red = shot.At(Pixel(card));
                Assert.True(Red(red), $"no interstitial drawn: {red}");
                var dim = shot.At(Pixel(corner));
                Assert.True(dim.r < 60 && dim.g < 60 && dim.b < 60, $"the window is not dimmed under the interstitial: {dim}");
                // a corner of the button, clear of its "X"
                var close = Agent().CloseButton!.transform.position;
                var closeAt = Pixel(new Vector2(close.X + 45, close.Y + 45));
                var button = shot.At(closeAt);
                Assert.True(button.r < 60 && button.g < 60, $"no close button at {closeAt}: {button}");
            },
            act: () =>
            {
                var close = Agent().CloseButton!.transform.position;
                PointerInput.Click(new Vector2(close.X, close.Y));
            });
        // closed: the card is gone and the banner is back along the bottom
        steps.Add("the interstitial closed", wait: () => !Agent().IsInterstitialShowing && steps.Looks > 90, shot: "closed",
            check: shot =>
            {
                var after = shot.At(Pixel(card));
                Assert.False(Red(after), $"the interstitial is still drawn: {after}");
                Assert.NotEqual(steps["interstitial"].At(Pixel(corner)), shot.At(Pixel(corner)));
                Assert.True(Agent().Calls.Count(c => c == "displayBanner") >= 2, "the banner did not come back after the interstitial");
                var back = shot.At(Pixel(bottom));
                Assert.True(Blue(back), $"no banner at the bottom after the interstitial: {back}");
            });

        // The size is given: the default one depends on the display.
        var host = new WindowHost(new WindowHostOptions { title = "Vantella ads test", width = 540, height = 960, quitAfterFrames = 60 * 60 });
        host.Started += _ =>
        {
            BackgroundScene.Register();
            SceneManager.LoadSceneAsync(BackgroundScene.Name, LoadSceneMode.Single);
            world = new AdsWorldInWindow();
        };
        try
        {
            steps.Run(host);
        }
        finally
        {
            world?.Dispose();
            host.Dispose();
        }
    }

    /// <summary>The ads control with its doubles, set up once the window's engine runs.</summary>
    private sealed class AdsWorldInWindow : IDisposable
    {
        private readonly AdsWorld _world = new(headless: false);

        public AdsWorldInWindow() => _world.OnPanel(SceneConst.HOME);

        public IAdsService Ads => _world.Service;

        public BottomBarDouble BottomBar => _world.BottomBar;

        public void Dispose() => _world.Dispose();
    }
}
