using Vantella.Game.Tests.Integrations.Terms;
using Vantella.Game.Tests.Match.Table;
using Vantella.Platform.Engine;
using Vantella.Platform.Hosting;
using Vantella.Platform.Sdk.Consent;
using Xunit.Abstractions;
using Zentaro.Consent;
using Zentaro.TaC;

namespace Vantella.Game.Tests.Window;

/// <summary>The start-up gates in a real window: the terms scene reached through a loopback legal
/// endpoint, then the consent platform's first layer and its settings layer.</summary>
public class GatesWindowTests
{
    private readonly ITestOutputHelper _output;

    public GatesWindowTests(ITestOutputHelper output) => _output = output;

    private sealed class Bootstrap : Component
    {
    }

    private enum Step { WaitTerms, Terms, FirstLayer, SettingsLayer, Done }

    [WindowFact]
    public void TheTermsSceneAndTheConsentLayersAreDrawnWithReadableText()
    {
        ChildWindowProcess.Run(typeof(GatesWindowTests), nameof(DrawInThisProcess), _output, TimeSpan.FromMinutes(3));
    }

    [ChildWindowFact]
    public void DrawInThisProcess()
    {
        using var display = XvfbDisplay.Start();
        Assert.True(display.SkipReason is null, display.SkipReason);
        using var endpoint = new LegalEndpoint { StatusReply = (200, "{}") };
        var data = Path.Combine(Path.GetTempPath(), "vantella-gates-" + Guid.NewGuid().ToString("N"));
        var previousData = Environment.GetEnvironmentVariable("VANTELLA_DATA_DIR");
        Environment.SetEnvironmentVariable("VANTELLA_DATA_DIR", data);

        var shots = new Dictionary<Step, byte[]>();
        var texts = new Dictionary<Step, IReadOnlyList<string>>();
        int width = 0, height = 0;
        var step = Step.WaitTerms;
        var drawsInStep = 0;
        Usercentrics? platform = null;
        try
        {
            using var host = new WindowHost(new WindowHostOptions { quitAfterFrames = 1200, width = 540, height = 960 });
            host.Started += _ =>
            {
                TermsAndConditionsSceneBuilder.Register();
                SceneManager.RegisterScene(TermsWorld.NextScene, _ => new GameObject("Next"));
                SceneManager.RegisterScene("GatesStart", _ => { });
                SceneManager.LoadSceneAsync("GatesStart", LoadSceneMode.Single).completed += _ =>
                    TermsAndConditions.Show(TermsWorld.Settings(endpoint.BaseUrl), new GameObject("Bootstrap").AddComponent<Bootstrap>());
            };
            host.FrameDrawn += h =>
            {
                drawsInStep++;
                switch (step)
                {
                    case Step.WaitTerms:
                        if (TermsWorld.Popup?.title?.text is { Length: > 0 }) (step, drawsInStep) = (Step.Terms, 0);
                        break;
                    case Step.Terms when drawsInStep >= 3:
                        shots[step] = h.ReadBackBuffer();
                        (width, height) = (h.backBufferSize.X, h.backBufferSize.Y);
                        platform = new GameObject("Usercentrics").AddComponent<Usercentrics>();
                        platform.settingsId = "window-test";
                        platform.services = UsercentricsConfig.Load().services;
                        platform.ShowFirstLayer(_ => { });
                        (step, drawsInStep) = (Step.FirstLayer, 0);
                        break;
                    case Step.FirstLayer when drawsInStep >= 3:
                        shots[step] = h.ReadBackBuffer();
                        texts[step] = platform!.CurrentLayer!.Texts;
                        platform.CurrentLayer.ShowSettingsLayer();
                        (step, drawsInStep) = (Step.SettingsLayer, 0);
                        break;
                    case Step.SettingsLayer when drawsInStep >= 3:
                        shots[step] = h.ReadBackBuffer();
                        texts[step] = platform!.CurrentLayer!.Texts;
                        step = Step.Done;
                        h.Exit();
                        break;
                }
            };
            host.Run();
        }
        finally
        {
            Environment.SetEnvironmentVariable("VANTELLA_DATA_DIR", previousData);
            Vantella.Platform.Device.Preferences.Close();
            Vantella.Core.DontDestroyOnLoadManager.DestroyAll();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }

        Assert.Equal(Step.Done, step);
        foreach (var (shot, rgba) in shots) Save(rgba, width, height, "gates-" + shot.ToString().ToLowerInvariant() + ".png");
        // Text is ink on paper: some dark pixels in each text line's box, but far from a solid block,
        // and none in the empty space between the text and the links.
        foreach (var (name, shot, box) in new[]
        {
            ("terms title", Step.Terms, (60, 480, 200, 260)),
            ("terms text", Step.Terms, (60, 480, 275, 430)),
            ("terms links", Step.Terms, (160, 380, 595, 680)),
            ("consent title", Step.FirstLayer, (40, 500, 490, 520)),
            ("consent text", Step.FirstLayer, (40, 500, 535, 625)),
            ("consent more options", Step.FirstLayer, (60, 480, 845, 885)),
            ("settings title", Step.SettingsLayer, (40, 500, 55, 95)),
            ("settings services", Step.SettingsLayer, (45, 390, 160, 450)),
        })
        {
            var ink = Share(shots[shot], width, box.Item1, box.Item2, box.Item3, box.Item4, p => Ink(p) || Link(p));
            _output.WriteLine($"{name}: {ink:P1} ink");
            Assert.True(ink is > 0.02 and < 0.4, $"{name}: {ink:P1} of the box is ink");
        }
        Assert.True(Share(shots[Step.Terms], width, 60, 480, 450, 560, Ink) < 0.002, "ink in the terms popup's empty space");
        Assert.True(Share(shots[Step.Terms], width, 60, 480, 450, 560, Paper) > 0.95, "the terms popup's paper is missing");
        Assert.True(Share(shots[Step.Terms], width, 160, 380, 720, 760, p => p.g > p.r + 30 && p.g > p.b) > 0.3, "no accept button");
        Assert.Contains(ConsentLayerView.FirstLayerTitle, texts[Step.FirstLayer]);
        Assert.Contains("Template ID: " + UsercentricsServiceId.IronSource, texts[Step.SettingsLayer]);
    }

    private static bool Ink((int r, int g, int b) p) => p.r < 90 && p.g < 90 && p.b < 100;

    private static bool Link((int r, int g, int b) p) => p.b > p.r + 60 && p.b > 120;

    private static bool Paper((int r, int g, int b) p) => p.r > 220 && p.g > 220 && p.b > 200;

    /// <summary>The share of pixels of the area (window pixels, top-left origin) that match.</summary>
    private static double Share(byte[] rgba, int width, int x0, int x1, int y0, int y1, Func<(int r, int g, int b), bool> match)
    {
        int hits = 0, all = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var i = (y * width + x) * 4;
                all++;
                if (match((rgba[i], rgba[i + 1], rgba[i + 2]))) hits++;
            }
        return (double)hits / all;
    }

    private void Save(byte[] rgba, int width, int height, string name)
    {
        var texture = new Vantella.Platform.Render.Texture2D(width, height);
        texture.LoadRawTextureData(rgba);
        var path = Path.Combine(ChildWindowProcess.ScreenshotFolder(), name);
        File.WriteAllBytes(path, texture.EncodeToPNG());
        _output.WriteLine($"screenshot: {path}");
    }
}
