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

    private sealed record Shot(byte[] Pixels, int Width, int Height)
    {
        public (int r, int g, int b) At(Vector2 pixel)
        {
            var i = ((int)pixel.Y * Width + (int)pixel.X) * 4;
            return (Pixels[i], Pixels[i + 1], Pixels[i + 2]);
        }
    }

    [ChildWindowFact]
    public void ShowAdsInThisProcess()
    {
        using var display = XvfbDisplay.Start();
        Assert.True(display.SkipReason is null, display.SkipReason);

        var shots = new Dictionary<string, Shot>();
        var step = "start";
        var waited = 0;
        Exception? failure = null;
        AdsWorldInWindow? world = null;
        Vector2 closeAt = default;
        var bannerDisplays = 0;

        // The size is given: the default one depends on the display.
        var host = new WindowHost(new WindowHostOptions { title = "Vantella ads test", width = 540, height = 960 });
        string? pending = null;
        // The steps run once a frame; a screenshot is taken from the next drawn frame, which is asked for.
        void Advance()
        {
            try
            {
                var agent = IronSource.Agent;
                waited++;
                if (host.framesRun > 60 * 60 || failure != null) { host.Exit(); return; }
                if (pending != null) { host.RequestRedraw(); return; }
                switch (step)
                {
                    case "start" when waited > 10:
                        world!.Ads.ShowBanner();
                        world.BottomBar.Finish();
                        (step, waited) = ("banner", 0);
                        break;
                    case "banner" when agent.IsBannerShowing && waited > 20:
                        pending = "banner";
                        world!.Ads.LoadInterstitials();
                        (step, waited) = ("loading", 0);
                        break;
                    case "loading" when agent.isInterstitialReady():
                        world!.Ads.ShowInterstitials(InterstitialCase.ContinueMatch);
                        (step, waited) = ("showing", 0);
                        break;
                    case "showing" when agent.IsInterstitialShowing && waited > 20:
                        pending = "interstitial";
                        (step, waited) = ("click", 0);
                        break;
                    case "click":
                        var close = agent.CloseButton!.transform.position;
                        // a corner of the button, clear of its "X"
                        closeAt = ScreenViewport.CanvasToScreen(new Vector2(close.X + 45, close.Y + 45));
                        PointerInput.Click(new Vector2(close.X, close.Y));
                        (step, waited) = ("closing", 0);
                        break;
                    case "closing" when !agent.IsInterstitialShowing && waited > 90:
                        bannerDisplays = agent.Calls.Count(c => c == "displayBanner");
                        pending = "closed";
                        step = "done";
                        break;
                    case "done" when shots.ContainsKey("closed"):
                        host.Exit();
                        break;
                }
            }
            catch (Exception e) { failure = e; }
        }
        host.Started += _ =>
        {
            BackgroundScene.Register();
            SceneManager.LoadSceneAsync(BackgroundScene.Name, LoadSceneMode.Single);
            world = new AdsWorldInWindow();
            EngineLoop.AddSystem(FrameStage.EndOfFrame, Advance);
        };
        host.FrameDrawn += h =>
        {
            if (pending == null) return;
            shots[pending] = new Shot(h.ReadBackBuffer(), h.backBufferSize.X, h.backBufferSize.Y);
            pending = null;
        };

        try
        {
            host.Run();
        }
        finally
        {
            world?.Dispose();
            host.Dispose();
        }
        if (failure != null) throw failure;
        Assert.Equal("done", step);

        var folder = ChildWindowProcess.ScreenshotFolder();
        foreach (var (name, shot) in shots)
        {
            var texture = new Texture2D(shot.Width, shot.Height);
            texture.LoadRawTextureData(shot.Pixels);
            var path = Path.Combine(folder, $"ads-{name}.png");
            File.WriteAllBytes(path, texture.EncodeToPNG());
            _output.WriteLine("screenshot: " + path);
        }

        // the banner's strip (the first house ad, blue) runs along the bottom of the canvas
        // (canvas points count from the bottom-left corner)
        var bottom = ScreenViewport.CanvasToScreen(new Vector2(540, 4));
        var bannerPixel = shots["banner"].At(bottom);
        Assert.True(bannerPixel.b > bannerPixel.r + 40 && bannerPixel.b > bannerPixel.g + 30, $"no banner at the bottom: {bannerPixel}");
        var aboveBanner = ScreenViewport.CanvasToScreen(new Vector2(540, 4 + 2 * 90 / ScreenViewport.scale + 10));
        Assert.NotEqual(bannerPixel, shots["banner"].At(aboveBanner));

        // the interstitial (the second house ad, red) covers the middle; the window around it is dimmed
        var card = ScreenViewport.CanvasToScreen(new Vector2(540 - 380, 960 + 300));
        var red = shots["interstitial"].At(card);
        Assert.True(red.r > red.g + 40 && red.r > red.b + 30, $"no interstitial drawn: {red}");
        var corner = ScreenViewport.CanvasToScreen(new Vector2(30, 30));
        var dim = shots["interstitial"].At(corner);
        Assert.True(dim.r < 60 && dim.g < 60 && dim.b < 60, $"the window is not dimmed under the interstitial: {dim}");
        var button = shots["interstitial"].At(closeAt);
        Assert.True(button.r < 60 && button.g < 60, $"no close button at {closeAt}: {button}");

        // closed: the card is gone and the banner is back along the bottom
        var after = shots["closed"].At(card);
        Assert.False(after.r > after.g + 40 && after.r > after.b + 30, $"the interstitial is still drawn: {after}");
        Assert.NotEqual(dim, shots["closed"].At(corner));
        Assert.True(bannerDisplays >= 2, "the banner did not come back after the interstitial");
        var back = shots["closed"].At(bottom);
        Assert.True(back.b > back.r + 40 && back.b > back.g + 30, $"no banner at the bottom after the interstitial: {back}");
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
