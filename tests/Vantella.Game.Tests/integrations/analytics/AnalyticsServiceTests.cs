/*
 * Tests AnalyticsService from its activation to the envelopes that arrive at an in-process
 * collector. Create sets up the component on an inactive object and activates it last; a test then
 * sends through the registered IAnalyticsSender, steps the world until the request has been
 * answered and reads the recorded lines. The service registry and the environment are shared by
 * the whole process, so the tests clear or restore what they touch there.
 */
using System.Text.Json;
using Vantella.Core;
using Vantella.Platform.Device;
using Vantella.Platform.Engine;
using Vantella.Service.Analytics;
using Zentaro.Analytics;
using Zentaro.Analytics.Events;
using Zentaro.Tamboro.Service;

namespace Vantella.Game.Tests.Integrations.Analytics;

public sealed class AnalyticsServiceTests : IDisposable
{
    private readonly AnalyticsWorld _world = new();
    /// <summary>
    /// The service's context source hands out this very object, so a reset made through the service
    /// is visible here.
    /// </summary>
    private readonly VantellaGameCtx _game = new()
    {
        match_id = "m-7", type = "SinglePlayer", mode = "Single", players = 4, humans = 1, target_score = 60, our_score = 0, their_score = 0,
    };

    public AnalyticsServiceTests() => Services.RemoveAll(false);

    public void Dispose()
    {
        // Services are removed while the engine still runs; the world disposes its host
        // afterwards.
        Services.RemoveAll(true);
        _world.Dispose();
    }

    private AnalyticsService Create(string url)
    {
        var target = new GameObject("Analytics");
        // The object stays inactive while the component is added and its fields are filled, so its
        // start-up code first runs at SetActive(true) and finds the address, clock, store and
        // sources in place. Anything set after that point comes too late for start-up.
        target.SetActive(false);
        var service = target.AddComponent<AnalyticsService>();
        service.endpointUrl = url;
        service.safeTimeProvider = new FixedClock();
        service.args = new ZentaroAnalytics.OptionalArgs { persistence = new AnalyticsPrefsPersistence(store: _world.OpenStore()) };
        service.gameContextSource = () => _game;
        service.userSource = () => ("player-1", "Ada");
        ServiceRegistrar.AddTo(target, false, service);
        target.SetActive(true);
        return service;
    }

    private static JsonElement Parse(string text) => JsonDocument.Parse(text).RootElement;

    [Fact]
    public void AGameplayEventCarriesTheAppDeviceUserAndTwiceTheGameContext()
    {
        using var collector = new CollectorDouble();
        var service = Create(collector.Url);
        _world.Host.Step();

        // The game context is passed explicitly here and the service adds its own from the context
        // source, which is why the envelope carries it twice.
        Services.Get<IAnalyticsSender>().SendEvent(GameplayStartmatch.Instance, _game.Get);
        Services.Get<IAnalyticsSender>().SendEvent(GlobalChoosedeck.GetWith("Sarde"));
        // The collector counts a request before it answers, so the count alone could end the wait
        // while the client is still busy with the response.
        _world.StepUntil(() => collector.Count == 1 && service.Client!.CurrentOp.IsCompleted);

        var lines = collector.Requests[0].Lines;
        // Contexts are strings that hold JSON inside the envelope's JSON, hence the second Parse.
        var contexts = Parse(lines[0]).GetProperty("contexts").EnumerateArray().Select(c => Parse(c.GetString()!)).ToList();
        // The schema name is the third part between slashes:
        // depot:com.zentaro/analytics/economy_adv/1-0-0 would give economy_adv.
        Assert.Equal(new[] { "app_ctx", "device_ctx", "user_ctx", "game_ctx", "game_ctx" },
            contexts.Select(c => c.GetProperty("_schema").GetString()!.Split('/')[2]));
        Assert.Equal(Application.version, contexts[0].GetProperty("v").GetString());
        var device = contexts[1];
        Assert.Equal("Android", device.GetProperty("os_name").GetString());
        Assert.Equal("portrait", device.GetProperty("orientation").GetString());
        Assert.Equal(SystemInfo.deviceUniqueIdentifier, device.GetProperty("id").GetString());
        Assert.Equal(SystemInfo.systemLanguageName, device.GetProperty("lang").GetString());
        Assert.Equal(("player-1", "Ada", Application.isDebugBuild),
            (contexts[2].GetProperty("id").GetString(), contexts[2].GetProperty("name").GetString(), contexts[2].GetProperty("is_developer").GetBoolean()));
        Assert.Equal("m-7", contexts[3].GetProperty("match_id").GetString());
        Assert.Equal(contexts[3].ToString(), contexts[4].ToString());
        // other events carry the three global contexts only
        Assert.Equal(3, Parse(lines[1]).GetProperty("contexts").GetArrayLength());
        Assert.Empty(_world.Errors);

        service.ResetGameCtx();
        Assert.Equal("", _game.match_id);
    }

    [Fact]
    public void WithoutAGameTheGameplayEventIsDroppedAndOthersStillGo()
    {
        using var collector = new CollectorDouble();
        var service = Create(collector.Url);
        // Replaced after activation, so this works only because the service calls the source when
        // an event is sent. The exception must not reach the caller of SendEvent: it is logged as
        // the one error, and the single line at the collector is the event that needs no game.
        service.gameContextSource = () => throw new ArgumentException("No Service provider of type MatchService found");

        Services.Get<IAnalyticsSender>().SendEvent(GameplayContinuematch.Instance);
        Services.Get<IAnalyticsSender>().SendEvent(GlobalOpenapp.Instance);
        _world.StepUntil(() => collector.Count == 1 && service.Client!.CurrentOp.IsCompleted);

        Assert.Single(collector.Requests[0].Lines);
        Assert.Contains("MatchService", Assert.Single(_world.Errors));
    }

    /// <summary>
    /// An empty address is a plain log line, while an address the client refuses is an error; in
    /// both cases no client exists and sending does not throw.
    /// </summary>
    [Theory]
    [InlineData("", LogType.Log, "[Analytics] No collector address is set")]
    [InlineData("http://collector.example.com/", LogType.Error, "[Analytics] The analytics client cannot start: endpointUrl")]
    public void WithoutAUsableAddressItSaysSoOnceAndEventsGoNowhere(string url, LogType type, string line)
    {
        var service = Create(url);
        _world.Host.Step();
        var sender = Services.Get<IAnalyticsSender>();
        sender.SendEvent(GlobalOpenapp.Instance);
        sender.SendEvent(GlobalOpenapp.Instance);
        _world.Host.StepFrames(3);

        Assert.Null(service.Client);
        // The filter takes warnings and errors from any source as well as the service's own lines,
        // so a second message caused by either of the two sends would fail the test.
        var logged = Assert.Single(_world.Log, l => l.type is LogType.Warning or LogType.Error || l.message.StartsWith("[Analytics]"));
        Assert.Equal(type, logged.type);
        Assert.StartsWith(line, logged.message);
        // Events without a client are not queued for later either: the store file is never
        // created.
        Assert.False(File.Exists(_world.StorePath));
    }

    [Fact]
    public void TheSettingsAddressCanBeOverriddenFromTheEnvironment()
    {
        var previous = Environment.GetEnvironmentVariable(AnalyticsSettings.EndpointVariable);
        try
        {
            var settings = new AnalyticsSettings { endpointUrl = "https://configured.example/" };
            // Null removes the variable, so a value set on the test machine cannot hide the
            // configured address. The same settings object is asked again after the change, so the
            // variable has to be read at each call.
            Environment.SetEnvironmentVariable(AnalyticsSettings.EndpointVariable, null);
            Assert.Equal("https://configured.example/", settings.CollectorAddress());
            Environment.SetEnvironmentVariable(AnalyticsSettings.EndpointVariable, "https://override.example/");
            Assert.Equal("https://override.example/", settings.CollectorAddress());
        }
        finally
        {
            Environment.SetEnvironmentVariable(AnalyticsSettings.EndpointVariable, previous);
        }
    }
}
