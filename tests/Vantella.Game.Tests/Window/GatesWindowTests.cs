/*
 * Judges the start-up screens by the share of ink, link and paper coloured pixels in fixed boxes
 * of a screenshot. The outer test only runs DrawInThisProcess by name through ChildWindowProcess;
 * the drawing and checking happen there. The steps are listed before the host exists, and the
 * host's Started handler then opens the terms. Each screen after that is opened by the act of the
 * step before it, so the steps depend on their order.
 */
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

    /// <summary>
    /// Has no behaviour of its own; it is the component handed to TermsAndConditions.Show.
    /// </summary>
    private sealed class Bootstrap : Component
    {
    }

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

        // Stays null until the terms step's act creates it; both consent steps dereference it, so
        // they must come after that step.
        Usercentrics? platform = null;
        // Text is ink on paper: some dark pixels in each text line's box, but far from a solid block,
        // and none in the empty space between the text and the links.
        void Readable(WindowShot shot, string name, (int x0, int x1, int y0, int y1) box)
        {
            // Links count as ink because their blue is too bright for Ink. A share of 2% or less
            // means the text is missing, 40% or more a filled block.
            var ink = shot.Share(box, p => Ink(p) || Link(p));
            _output.WriteLine($"{name}: {ink:P1} ink");
            Assert.True(ink is > 0.02 and < 0.4, $"{name}: {ink:P1} of the box is ink");
        }
        var steps = new WindowSteps("gates-", _output);
        steps.Add("the terms popup has its title", wait: () => TermsWorld.Popup?.title?.text is { Length: > 0 });
        steps.Add("the terms scene", wait: () => steps.Looks >= 3, shot: "terms",
            check: shot =>
            {
                Readable(shot, "terms title", (60, 480, 200, 260));
                Readable(shot, "terms text", (60, 480, 275, 430));
                Readable(shot, "terms links", (160, 380, 595, 680));
                // The box lies in the gap between the text box, which ends at y 430, and the
                // links, which start at 595, so text running over its area shows up here.
                Assert.True(shot.Share(60, 480, 450, 560, Ink) < 0.002, "ink in the terms popup's empty space");
                Assert.True(shot.Share(60, 480, 450, 560, Paper) > 0.95, "the terms popup's paper is missing");
                Assert.True(shot.Share(160, 380, 720, 760, p => p.g > p.r + 30 && p.g > p.b) > 0.3, "no accept button");
            },
            act: () =>
            {
                platform = new GameObject("Usercentrics").AddComponent<Usercentrics>();
                platform.settingsId = "window-test";
                // The settings layer is later expected to list the IronSource template ID, so the
                // configured services are set before a layer is shown.
                platform.services = UsercentricsConfig.Load().services;
                platform.ShowFirstLayer(_ => { });
            });
        steps.Add("the consent's first layer", wait: () => steps.Looks >= 3, shot: "firstlayer",
            check: shot =>
            {
                Readable(shot, "consent title", (40, 500, 490, 520));
                Readable(shot, "consent text", (40, 500, 535, 625));
                Readable(shot, "consent more options", (60, 480, 845, 885));
                // Pixels only prove that something legible is drawn; the layer's own texts prove
                // which layer it is.
                Assert.Contains(ConsentLayerView.FirstLayerTitle, platform!.CurrentLayer!.Texts);
            },
            act: () => platform!.CurrentLayer!.ShowSettingsLayer());
        steps.Add("the consent's settings layer", wait: () => steps.Looks >= 3, shot: "settingslayer",
            check: shot =>
            {
                Readable(shot, "settings title", (40, 500, 55, 95));
                Readable(shot, "settings services", (45, 390, 160, 450));
                Assert.Contains("Template ID: " + UsercentricsServiceId.IronSource, platform!.CurrentLayer!.Texts);
            });
        try
        {
            // Every box above is in pixels of this 540 x 960 size, so changing it means measuring
            // them again. Being declared inside the try, the host is disposed before the finally
            // block runs.
            using var host = new WindowHost(new WindowHostOptions { quitAfterFrames = 1200, width = 540, height = 960 });
            host.Started += _ =>
            {
                TermsAndConditionsSceneBuilder.Register();
                // The scenes are registered before the load that starts the sequence.
                SceneManager.RegisterScene(TermsWorld.NextScene, _ => new GameObject("Next"));
                SceneManager.RegisterScene("GatesStart", _ => { });
                SceneManager.LoadSceneAsync("GatesStart", LoadSceneMode.Single).completed += _ =>
                    TermsAndConditions.Show(TermsWorld.Settings(endpoint.BaseUrl), new GameObject("Bootstrap").AddComponent<Bootstrap>());
            };
            steps.Run(host);
        }
        finally
        {
            // A null previous value removes the variable again.
            Environment.SetEnvironmentVariable("VANTELLA_DATA_DIR", previousData);
            // Closed before the data folder is deleted below.
            Vantella.Platform.Device.Preferences.Close();
            Vantella.Core.DontDestroyOnLoadManager.DestroyAll();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    private static bool Ink((int r, int g, int b) p) => p.r < 90 && p.g < 90 && p.b < 100;

    /// <summary>
    /// Never overlaps Ink, which needs blue under 100: (30, 90, 200) is a link, (40, 40, 60) is
    /// ink.
    /// </summary>
    private static bool Link((int r, int g, int b) p) => p.b > p.r + 60 && p.b > 120;

    /// <summary>
    /// The lower limit for blue lets a cream such as (250, 245, 210) pass.
    /// </summary>
    private static bool Paper((int r, int g, int b) p) => p.r > 220 && p.g > 220 && p.b > 200;
}
