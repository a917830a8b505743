/*
 * Runs the terms check from the status request to the next scene, against a loopback endpoint and
 * a headless world. ShowAndWait returns true when the terms scene is shown and false when the flow
 * goes straight on; the tests then look at the loaded scenes, the recorded requests, the stored
 * flags and the console. Replies have to be set before ShowAndWait, because the status request
 * goes out during that call. Failures of the server or the network never hold the player back in
 * these cases: the flow goes on to the next scene.
 */
using Vantella.Game.Tests.Framework.Async;
using Vantella.Platform.Device;
using Vantella.Platform.Engine;
using Vantella.Platform.Tests.Net;
using Vantella.Platform.UI;
using Zentaro.TaC;

namespace Vantella.Game.Tests.Integrations.Terms;

public sealed class TermsFlowTests : IDisposable
{
    private readonly TermsWorld _world = new();
    private readonly LegalEndpoint _endpoint = new();

    public void Dispose()
    {
        // The endpoint goes first, which releases requests it is still holding in silent mode
        // before the world is taken down.
        _endpoint.Dispose();
        _world.Dispose();
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("only policy")]
    [InlineData("only terms")]
    public void AReplyWithADocumentNotAcceptedShowsTheTermsScene(string reply)
    {
        // The bare "{}" names neither document, and a missing document has to count as not
        // accepted; the other two cases leave exactly one open.
        _endpoint.StatusReply = (200, reply switch
        {
            "only policy" => LegalEndpoint.Reply(termsAccepted: false, policyAccepted: true),
            "only terms" => LegalEndpoint.Reply(termsAccepted: true, policyAccepted: false),
            _ => reply,
        });

        Assert.True(_world.ShowAndWait(TermsWorld.Settings(_endpoint.BaseUrl)));

        Assert.True(TermsWorld.IsLoaded(TermsAndConditionsSceneBuilder.SceneName));
        Assert.False(TermsWorld.IsLoaded(TermsWorld.NextScene));
        // The settings are kept while the terms scene is up; the tests that pass straight through
        // find them null.
        Assert.NotNull(TermsAndConditions.settings);
        var popup = TermsWorld.Popup!;
        Assert.Equal("Terms and Conditions", popup.title!.text);
        Assert.Equal("Accept", popup.accept!.text);
        Assert.True(popup.content!.activeSelf);
        Assert.False(popup.spinner!.activeSelf);
    }

    [Fact]
    public void BothAcceptedGoesOnToTheNextScene()
    {
        _endpoint.StatusReply = (200, LegalEndpoint.Reply(termsAccepted: true, policyAccepted: true));

        Assert.False(_world.ShowAndWait(TermsWorld.Settings(_endpoint.BaseUrl)));

        Assert.True(TermsWorld.IsLoaded(TermsWorld.NextScene));
        Assert.False(TermsWorld.IsLoaded(TermsAndConditionsSceneBuilder.SceneName));
        Assert.Null(TermsAndConditions.settings);
        Assert.True(TermsAndConditions.consentStatus.termsConditions.accepted);
        // The version written by LegalEndpoint.Reply for the terms; the policy carries "3", so a
        // mix-up of the two documents would show.
        Assert.Equal("4", TermsAndConditions.consentStatus.termsConditions.version);
    }

    /// <summary>
    /// Three kinds of failure are told apart: an HTTP error gives a [TaC] warning, an empty body
    /// gives nothing, and an unreadable body gives a logged exception but no warning. The text
    /// "null" is valid JSON, yet it holds no reply and so belongs to the unreadable ones.
    /// </summary>
    [Theory]
    [InlineData(500, "{\"error\":\"down\"}", "[TaC] HTTP Error: 500", false)]
    [InlineData(200, "", null, false)]
    [InlineData(200, "<html>not json</html>", null, true)]
    [InlineData(200, "[1,2]", null, true)]
    [InlineData(200, "null", null, true)]
    public void AFailedReplyGoesOnWithTheCallbackFalse(int status, string body, string? warning, bool unreadable)
    {
        _endpoint.StatusReply = (status, body);

        Assert.False(_world.ShowAndWait(TermsWorld.Settings(_endpoint.BaseUrl)));

        Assert.True(TermsWorld.IsLoaded(TermsWorld.NextScene));
        Assert.Null(TermsAndConditions.settings);
        if (warning != null) Assert.Contains(_world.Console, l => l.type == LogType.Warning && l.message.StartsWith(warning));
        else Assert.DoesNotContain(_world.Console, l => l.type == LogType.Warning && l.message.StartsWith("[TaC]"));
        // a body that does not read as a reply goes to the exception log; an empty one is answered quietly
        Assert.Equal(unreadable, _world.Console.Any(l => l.type == LogType.Exception));
    }

    [Fact]
    public void ARefusedConnectionGoesOnAsANetworkError()
    {
        // Nothing accepts connections at this address, so the request fails at once without
        // waiting for the timeout. The slash is trimmed because the settings hold the base address
        // without one.
        var settings = TermsWorld.Settings(LoopbackHttpServer.RefusingUrl().TrimEnd('/'));

        Assert.False(_world.ShowAndWait(settings));

        Assert.True(TermsWorld.IsLoaded(TermsWorld.NextScene));
        Assert.Contains(_world.Console, l => l.type == LogType.Warning && l.message.StartsWith("[TaC] Network Error: "));
    }

    [Fact]
    public void ASilentServerTimesOutAsANetworkError()
    {
        _endpoint.Silent = true;

        // The one-second timeout is what ends the wait, since the endpoint gives no answer while
        // the test runs.
        Assert.False(_world.ShowAndWait(TermsWorld.Settings(_endpoint.BaseUrl, timeoutSeconds: 1)));

        Assert.True(TermsWorld.IsLoaded(TermsWorld.NextScene));
        Assert.Contains(_world.Console, l => l.type == LogType.Warning && l.message == "[TaC] Network Error: Request timeout");
    }

    [Fact]
    public void TheConfigurationFilesTimeoutIsTheOneTheCheckWaits()
    {
        // the shipped file, with a short timeout and this test's silent endpoint
        _endpoint.Silent = true;
        // Comments are skipped because the parser throws on them by default. Starting from the
        // shipped file keeps its field names under test, so a renamed timeout field would show up
        // here.
        var file = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(ConfigAssets.Root, TermsAndConditionsConfig.AssetName + ".json")),
            documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        var fields = file["settings"]!;
        // Only these four fields change; the others keep their shipped values.
        fields["requestTimeoutSeconds"] = 1;
        fields["liveEndpointUrl"] = _endpoint.BaseUrl;
        fields["nextScene"] = TermsWorld.NextScene;
        fields["prefsKey"] = "TaC_Test";
        var root = Path.Combine(Path.GetTempPath(), "vantella-terms-config-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        File.WriteAllText(Path.Combine(root, TermsAndConditionsConfig.AssetName + ".json"), file.ToJsonString());
        var shippedRoot = ConfigAssets.Root;
        // Cleared before the root changes, so that Load reads the copy and not an asset loaded
        // earlier. The finally block clears again for the opposite reason: later tests must not
        // get this copy.
        ConfigAssets.Clear();
        ConfigAssets.Root = root;
        try
        {
            var settings = TermsAndConditionsConfig.Load().settings;
            // Times the whole flow. At least 0.9 seconds shows that the check did wait, with a
            // little room for timer inaccuracy, and the limit of 10 lies below the fallback of
            // fifteen, so ignoring the file would fail.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            Assert.False(_world.ShowAndWait(settings));
            // one second, not the fifteen the code falls back on
            Assert.InRange(clock.Elapsed.TotalSeconds, 0.9, 10);
            Assert.Contains(_world.Console, l => l.type == LogType.Warning && l.message == "[TaC] Network Error: Request timeout");
        }
        finally
        {
            ConfigAssets.Clear();
            ConfigAssets.Root = shippedRoot;
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// An empty endpoint is a normal setting and is only noted in the log. The other two are
    /// mistakes and log an exception: one is no address at all, the other is well formed but has a
    /// scheme that cannot be used.
    /// </summary>
    [Theory]
    [InlineData("", LogType.Log)]
    [InlineData("not an address", LogType.Exception)]
    [InlineData("file:///etc", LogType.Exception)]
    public void AnUnsetOrUnusableEndpointGoesOnWithoutARequest(string endpoint, LogType logged)
    {
        Assert.False(_world.ShowAndWait(TermsWorld.Settings(endpoint)));

        Assert.True(TermsWorld.IsLoaded(TermsWorld.NextScene));
        Assert.Empty(_endpoint.Requests);
        Assert.Contains(_world.Console, l => l.type == logged && l.message.Contains(endpoint.Length == 0 ? "No legal endpoint is set" : "is not an http or https address"));
    }

    [Fact]
    public void TheStatusRequestSendsTheDeviceAndTheLanguageCode()
    {
        // The language has to change before ShowAndWait, because the request is built during that
        // call. The variable exists only to restore the old language when the test ends.
        using var world = Italian();
        Assert.True(_world.ShowAndWait(TermsWorld.Settings(_endpoint.BaseUrl)));

        var fields = _endpoint.Fields("/v1/consent-status");
        // Compares names and order, which lets the checks below pick fields by index.
        Assert.Equal(new[] { "id", "game", "lang" }, fields.Select(f => f.Key));
        Assert.Equal(SystemInfo.deviceUniqueIdentifier, fields[0].Value);
        Assert.Equal(Application.identifier, fields[1].Value);
        Assert.Equal("it", fields[2].Value);
    }

    [Fact]
    public void AcceptSendsTheConsentWithTheLanguageNameAndGoesOn()
    {
        using var world = Italian();
        // Addresses that differ from the fallback ones, so the upload can be seen to repeat what
        // the server named.
        _endpoint.StatusReply = (200, LegalEndpoint.Reply(false, false, "https://docs.test/t-v4.html", "https://docs.test/p-v3.html"));
        Assert.True(_world.ShowAndWait(TermsWorld.Settings(_endpoint.BaseUrl)));
        var popup = TermsWorld.Popup!;
        Assert.Equal("Accetto", popup.accept!.text);

        Click(popup.accept);
        // The upload needs host steps and network time, and the next scene loads only after it has
        // ended.
        Assert.True(_world.Host.StepUntilNetwork(() => TermsWorld.IsLoaded(TermsWorld.NextScene)));

        var fields = _endpoint.Fields("/v1/consents");
        Assert.Equal(new[] { "id", "game", "lang", "legal.terms_conditions", "legal.privacy_policy" }, fields.Select(f => f.Key));
        // The upload carries the language's English name, whereas the status request sends the
        // code "it".
        Assert.Equal("Italian", fields[2].Value);
        Assert.Equal("https://docs.test/t-v4.html", fields[3].Value);
        Assert.Equal("https://docs.test/p-v3.html", fields[4].Value);
        Assert.True(_world.Flags.Seen);
        Assert.True(_world.Flags.Accepted);
    }

    [Fact]
    public void AFailedConsentUploadLeavesTheAcceptancePendingAndStillGoesOn()
    {
        // Only the upload fails. The status reply stays "{}", so the terms scene appears and the
        // fallback addresses are used.
        _endpoint.ConsentsReply = (503, "busy");
        Assert.True(_world.ShowAndWait(TermsWorld.Settings(_endpoint.BaseUrl)));

        Click(TermsWorld.Popup!.accept!);
        Assert.True(_world.Host.StepUntilNetwork(() => TermsWorld.IsLoaded(TermsWorld.NextScene)));

        Assert.True(_world.Flags.Seen);
        // Seen without Accepted marks an acceptance that the server has not received. The stored
        // address records which terms it was given for, so that a later start can compare them.
        Assert.False(_world.Flags.Accepted);
        Assert.Equal("https://legal.test/terms/en.html", _world.Flags.AcceptedTermsUrl);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void APendingAcceptanceIsResentWithoutATapOnlyForTheSameDocuments(bool sameDocuments, bool resent)
    {
        var flags = _world.Flags;
        // Builds by hand the state that a failed upload leaves behind. In the second case the
        // stored terms are v3 while the server now names v4, so the old acceptance must not be
        // sent for the new text.
        flags.Seen = true;
        flags.Accepted = false;
        flags.AcceptedTermsUrl = sameDocuments ? "https://docs.test/t-v4.html" : "https://docs.test/t-v3.html";
        flags.AcceptedPolicyUrl = "https://docs.test/p-v3.html";
        _endpoint.StatusReply = (200, LegalEndpoint.Reply(false, true, "https://docs.test/t-v4.html", "https://docs.test/p-v3.html"));

        // True in both cases: the terms scene loads even when the pending acceptance is then sent
        // without a tap.
        Assert.True(_world.ShowAndWait(TermsWorld.Settings(_endpoint.BaseUrl)));

        if (resent)
        {
            Assert.True(_world.Host.StepUntilNetwork(() => TermsWorld.IsLoaded(TermsWorld.NextScene)));
            // One upload and no more; a repeated resend would fail here.
            Assert.Single(_endpoint.Requests, r => r.path == "/v1/consents");
            Assert.True(_world.Flags.Accepted);
        }
        else
        {
            // Thirty frames give a wrong resend the chance to happen before its absence is
            // checked.
            _world.Host.StepFrames(30);
            Assert.True(TermsWorld.Popup!.content!.activeSelf);
            Assert.DoesNotContain(_endpoint.Requests, r => r.path == "/v1/consents");
            Assert.False(_world.Flags.Accepted);
        }
    }

    /// <summary>
    /// Absolute http and https addresses are opened as they are. An empty one falls back to the
    /// configured page quietly, while another scheme or a relative path falls back with a warning.
    /// </summary>
    [Theory]
    [InlineData("https://docs.test/terms.html", "https://docs.test/terms.html", false)]
    [InlineData("http://docs.test/terms.html", "http://docs.test/terms.html", false)]
    [InlineData("", "https://legal.test/terms/en.html", false)]
    [InlineData("javascript:alert(1)", "https://legal.test/terms/en.html", true)]
    [InlineData("/relative/terms.html", "https://legal.test/terms/en.html", true)]
    [InlineData("file:///etc/passwd", "https://legal.test/terms/en.html", true)]
    public void TheLinkOpensOnlyAWebAddressFromTheReply(string fromReply, string opened, bool logged)
    {
        // The policy address is left empty, so the second link must open the fallback page in each
        // case.
        _endpoint.StatusReply = (200, LegalEndpoint.Reply(false, false, fromReply, ""));
        Assert.True(_world.ShowAndWait(TermsWorld.Settings(_endpoint.BaseUrl)));
        var popup = TermsWorld.Popup!;

        popup.Link1ButtonClicked();
        popup.Link2ButtonClicked();

        // The list of opened addresses is static and may hold entries from earlier tests, so only
        // the last two, from the clicks above, are compared.
        Assert.Equal(new[] { opened, "https://legal.test/policy/en.html" }, UrlOpener.opened.TakeLast(2));
        Assert.Equal(logged, _world.Console.Any(l => l.type == LogType.Warning && l.message.Contains("[TaC] The terms address")));
    }

    [Fact]
    public void TheSceneLoadedSomeOtherWayFailsLoudly()
    {
        // Loading the scene directly bypasses Show, so there are no settings for it to work with.
        // The error surfaces in the log during the steps and not from this call.
        SceneManager.LoadSceneAsync(TermsAndConditionsSceneBuilder.SceneName, LoadSceneMode.Single);
        _world.Host.StepFrames(5);

        Assert.Contains(_world.Console, l => l.type == LogType.Exception
            && l.message.Contains("You need to load this scene with 'TermsAndConditions.Show(settings)'"));
    }

    /// <summary>
    /// Goes from the label up to its button and calls the click handlers directly, so no pointer
    /// position or raycast is involved.
    /// </summary>
    private static void Click(Text label)
    {
        var button = label.GetComponentInParent<Button>()!;
        button.onClick.Invoke();
    }

    /// <summary>Switches the device to Italian for one test.</summary>
    private static IDisposable Italian()
    {
        // Read before the change, so that disposing the result brings back the language that was
        // in force and not a fixed default.
        var previous = System.Globalization.CultureInfo.CurrentUICulture;
        System.Globalization.CultureInfo.CurrentUICulture = new System.Globalization.CultureInfo("it-IT");
        return new Restore(() => System.Globalization.CultureInfo.CurrentUICulture = previous);
    }

    /// <summary>
    /// Turns an action into something a using declaration can run, which means the undo also
    /// happens when an assertion throws.
    /// </summary>
    private sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}
