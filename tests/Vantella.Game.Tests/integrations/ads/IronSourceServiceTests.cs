using System.Text.Json;
using Vantella.Game.Tests.Integrations.Analytics;
using Vantella.Platform.Engine;
using Vantella.Platform.Sdk.Ads;
using Zentaro.Analytics;
using Zentaro.IS;
using Zentaro.IS.Events;

namespace Vantella.Game.Tests.Integrations.Ads;

public sealed class IronSourceServiceTests : IDisposable
{
    private readonly AdsWorld _world = new();
    /// <summary>
    /// Holds the wrappers in the order Make built them: Dispose goes through the list, and the
    /// metadata test picks its first and second wrapper by index.
    /// </summary>
    private readonly List<IronSourceService> _made = new();

    public void Dispose()
    {
        // The wrappers go first, while the engine and the registered services they were made under
        // still exist; the world then takes those down.
        foreach (var service in _made) service.Dispose();
        _world.Dispose();
    }

    private IronSourceService Make(string amazonAppId = "", IEnumerable<IronSourceMetadata>? metadata = null)
    {
        // Sets the main thread's context before a wrapper exists, so that the awaits of calls
        // started from the test body resume when the host steps and not on the test framework's
        // context.
        AdsWorld.BindMainThread();
        var service = new IronSourceService("key", amazonAppId, false, true, false, true, true, metadata, new ApsSlotIds(), null);
        _made.Add(service);
        return service;
    }

    /// <summary>
    /// The agent is static, so wrappers made in one test share it, and counts over its Calls cover
    /// them together.
    /// </summary>
    private IronSourceAgent Agent => IronSource.Agent;

    private T Run<T>(Task<T> task) => _world.Host.Run(task, 10f);

    /// <summary>Waits until the ad of a show is on screen.</summary>
    private void UntilShowing() => Assert.True(_world.Host.RunUntil(() => Agent.IsInterstitialShowing || Agent.IsRewardedShowing, 5f));

    /// <summary>
    /// Null and the empty string both have to end up as the placement name DefaultInterstitial in
    /// the call the agent records.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void AShowWithoutPlacementUsesTheDefaultOne(string? placement)
    {
        var service = Make();
        var show = service.ShowAd(IronSourceAdUnit.Interstitial, placement);
        UntilShowing();
        Agent.CloseAd();
        Assert.True(Run(show));
        Assert.Contains("showInterstitial:DefaultInterstitial", Agent.Calls);
    }

    /// <summary>
    /// For the banner unit both calls end with false instead of throwing, and the prefix check
    /// proves that no load or show of any unit reached the agent.
    /// </summary>
    [Fact]
    public void TheBannerUnitIsNeitherLoadedNorShownHere()
    {
        var service = Make();
        Assert.False(Run(service.LoadAd(IronSourceAdUnit.Banner)));
        Assert.False(Run(service.ShowAd(IronSourceAdUnit.Banner)));
        Assert.DoesNotContain(Agent.Calls, c => c.StartsWith("show") || c.StartsWith("load"));
    }

    [Fact]
    public void AReadyInterstitialIsNotLoadedAgainAndACappedPlacementShowsNothing()
    {
        var service = Make();
        Assert.True(Run(service.LoadAd(IronSourceAdUnit.Interstitial)));
        // The second load also answers true, but the agent has recorded a single loadInterstitial:
        // the ad that is already ready satisfies it.
        Assert.True(Run(service.LoadAd(IronSourceAdUnit.Interstitial)));
        Assert.Single(Agent.Calls, "loadInterstitial");

        // An ad is ready at this point, so the false result comes from the cap on the placement
        // and not from a missing ad. The wrapper has to find the cap beforehand, since no
        // showInterstitial call may be recorded.
        Agent.Script.CappedPlacements.Add("EndMatch");
        Assert.False(Run(service.ShowAd(IronSourceAdUnit.Interstitial, "EndMatch")));
        Assert.DoesNotContain(Agent.Calls, c => c.StartsWith("showInterstitial"));
    }

    [Fact]
    public void ASecondShowFailsWhileTheFirstWaitsAndAThirdIsTakenAfterIt()
    {
        var service = Make();
        var first = service.ShowAd(IronSourceAdUnit.Interstitial, "EndMatch");
        UntilShowing();

        var second = service.ShowAd(IronSourceAdUnit.Interstitial, "EndMatch");
        // Checked without a step in between: the refusal is there as soon as ShowAd returns, as a
        // faulted task and not as an exception thrown by the call itself.
        Assert.True(second.IsFaulted);
        Assert.Equal("[IronSource] An other ShowAd call is already in progress.",
            Assert.Throws<InvalidOperationException>(() => second.GetAwaiter().GetResult()).Message);

        Agent.CloseAd();
        // The first show has to run to its end before the third is asked for; closing the ad alone
        // does not yet complete the call that holds the guard.
        Assert.True(Run(first));
        var third = service.ShowAd(IronSourceAdUnit.Interstitial, "Navigation");
        UntilShowing();
        Agent.CloseAd();
        Assert.True(Run(third));
    }

    [Fact]
    public void AfterAPauseANewShowIsTakenAndTheOldOneEndsWithoutFreeingItsGuard()
    {
        var service = Make();
        var first = service.ShowAd(IronSourceAdUnit.Interstitial, "EndMatch");
        UntilShowing();
        // The pause is what lets the next call through: without it a second show during a pending
        // one is refused, as the test above demonstrates.
        service.OnApplicationPause(true);
        Assert.Contains("onApplicationPause:True", Agent.Calls);

        // the new show replaces the pending one, which ends with false
        var second = service.ShowAd(IronSourceAdUnit.Interstitial, "Navigation");
        // Running the first task to its end also runs its clean-up, which is the moment when it
        // could wrongly release the guard now held by the second show.
        Assert.False(Run(first));
        Assert.False(second.IsCompleted);
        // the first call has ended, yet the guard still belongs to the second
        Assert.True(service.ShowAd(IronSourceAdUnit.Interstitial).IsFaulted);

        Agent.CloseAd();
        Run(second);
        // Only the absence of a fault matters here. A banner call shows nothing, so the test
        // leaves no new ad on screen.
        Assert.False(service.ShowAd(IronSourceAdUnit.Banner).IsFaulted);
    }

    [Fact]
    public void RewardedVideosEndWithTheirRewardOrWithFalse()
    {
        var service = Make();
        var rewarded = service.ShowAd(IronSourceAdUnit.RewardedVideo, "Coins");
        UntilShowing();
        Agent.CloseAd();
        Assert.True(Run(rewarded));

        Agent.Script.ShowFailures = 1;
        // The ad is loaded before the clock is read, so the measured time covers the failing show
        // alone.
        Assert.True(Run(service.LoadAd(IronSourceAdUnit.RewardedVideo)));
        var started = Time.unscaledTimeAsDouble;
        var failed = service.ShowAd(IronSourceAdUnit.RewardedVideo, "Coins");
        Assert.False(Run(failed));
        // This is engine time, which advances with the host's steps, so a slow test machine does
        // not affect the limit of 0.5.
        Assert.True(Time.unscaledTimeAsDouble - started < 0.5, "a failed show waits for no close");
    }

    [Fact]
    public void MetadataWithoutKeyOrValueIsLeftOutAndTheMediationIsInitialisedOnce()
    {
        Make(metadata: new[]
        {
            new IronSourceMetadata { key = "do_not_sell", value = "true" },
            new IronSourceMetadata { key = "", value = "x" },
            new IronSourceMetadata { key = "is_child_directed", value = "" },
        });
        // A finished load by the first wrapper comes before the second is made, so the second one
        // meets a mediation that is already initialised.
        Run(_made[0].LoadAd(IronSourceAdUnit.Interstitial));
        Make();

        // Of the three entries only do_not_sell has both a key and a value, so one setMetaData
        // call remains; the second wrapper is given no metadata and adds none.
        Assert.Single(Agent.Calls, c => c.StartsWith("setMetaData"));
        Assert.Contains("setMetaData:do_not_sell=true", Agent.Calls);
        Assert.Single(Agent.Calls, c => c.StartsWith("init:"));
        Assert.Contains("init:rewardedvideo,interstitial,banner", Agent.Calls);
        // The second wrapper must still be able to load, although it sent no init call of its own.
        Assert.True(Run(_made[1].LoadAd(IronSourceAdUnit.Interstitial)));
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("aps-app", true)]
    public void HeaderBiddingStartsOnlyWithAnAppId(string appId, bool started)
    {
        Make(amazonAppId: appId);
        Assert.Equal(started, Vantella.Platform.Sdk.Ads.Amazon.IsInitialized);
        Assert.Equal(started, _world.Log.Any(l => l.message == "[IronSource] APS initialized successfully!"));
        // NetworkInfo is read only in the started case; the other case makes no claim about it.
        if (started) Assert.Equal(DTBAdNetwork.IRON_SOURCE, Vantella.Platform.Sdk.Ads.Amazon.NetworkInfo!.Network);
    }

    /// <summary>
    /// The fraction of a millionth is dropped: 1.2345e-3 dollars are 1234.5 millionths and give
    /// 1234, and 1.5e-7 are 0.15 and give 0. Negative, NaN, infinite and missing revenue also count
    /// as 0, so no such value can reach an event. The comparison has no tolerance.
    /// </summary>
    [Theory]
    [InlineData(0.000249, 249)]
    [InlineData(1.2345e-3, 1234)]
    [InlineData(1.5e-7, 0)]
    [InlineData(0.5, 500000)]
    [InlineData(-0.1, 0)]
    [InlineData(double.NaN, 0)]
    [InlineData(double.PositiveInfinity, 0)]
    [InlineData(null, 0)]
    public void RevenueIsCountedInWholeMillionthsOfADollar(double? revenue, double micros)
    {
        Assert.Equal(micros, IronSourceService.RevenueMicros(revenue));
    }

    [Fact]
    public void AnImpressionOfTheStandInReachesTheCollector()
    {
        using var collector = new CollectorDouble();
        // The folder name is unique, so events queued on disk by another run cannot turn up in
        // this collector.
        var dir = Path.Combine(Path.GetTempPath(), "vantella-ads-" + Guid.NewGuid().ToString("N"));
        var store = new PreferencesKeyValueStore(new Vantella.Platform.Device.PreferencesStore(dir, PreferencesKeyValueStore.DefaultFileName));
        var sender = new ZentaroAnalytics(collector.Url, new FixedClock(),
            new ZentaroAnalytics.OptionalArgs { persistence = new AnalyticsPrefsPersistence(store: store) });
        // Takes the place of the recording double that the world registered, so the impression
        // travels through the real queue and over HTTP.
        Zentaro.Tamboro.Service.Services.RegisterInstance<IAnalyticsSender>(sender);
        try
        {
            var service = Make();
            var show = service.ShowAd(IronSourceAdUnit.Interstitial, "EndMatch");
            UntilShowing();
            Agent.CloseAd();
            Assert.True(Run(show));
            Assert.True(_world.StepUntilReal(() => collector.Count > 0), "no impression reached the collector");

            // Exactly one request with one envelope is expected. Its data member is a string that
            // itself holds JSON, so the comparison is of text and the order of the members counts
            // too.
            var envelope = JsonDocument.Parse(Assert.Single(collector.Requests).Lines.Single()).RootElement;
            Assert.Equal("{\"adv_source\":\"house\",\"adv_type\":\"EndMatch\",\"admob_value\":249,\"admob_precision\":\"BID\",\"admob_currency\":\"USD\"," +
                "\"type\":\"economy\",\"action\":\"adv\",\"_schema\":\"depot:com.zentaro/analytics/economy_adv/1-0-0\"}",
                envelope.GetProperty("data").GetString());
            Assert.Contains(_world.Log, l => l.message.StartsWith("[IronSource] OnImpressionDataReady: allData - {\"adNetwork\":\"house\""));
        }
        finally
        {
            // The sender is stopped before its folder is deleted, because its queue is stored
            // there; a folder that cannot be removed does not fail the test.
            sender.Stop();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static string Json(AnalyticsEvent record)
    {
        using var buffer = new MemoryStream();
        // The writer is disposed at the end of this statement, which flushes it; reading the
        // buffer earlier could miss the end of the JSON.
        using (var writer = new Utf8JsonWriter(buffer)) record.WriteJson(writer);
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    [Fact]
    public void AnImpressionWithoutPlacementOrPrecisionLeavesThemClearedEvenAfterAFullOne()
    {
        Make();
        Agent.RaiseImpressionData(new IronSourceImpressionData { adNetwork = "house", placement = "EndMatch", precision = "BID", revenue = 0.5, allData = "{}" });
        Assert.True(_world.StepUntilReal(() => _world.Analytics.Events.Count == 1));
        // The double keeps the event object and not a copy, so the first event is turned into text
        // before the second impression is raised and can change a reused record.
        Assert.Contains("\"adv_type\":\"EndMatch\",\"admob_value\":500000,\"admob_precision\":\"BID\"", Json(_world.Analytics.Events[0]));

        Agent.RaiseImpressionData(new IronSourceImpressionData { adNetwork = "other", placement = "", precision = "", revenue = null, allData = "{}" });
        Assert.True(_world.StepUntilReal(() => _world.Analytics.Events.Count == 2));
        Assert.Equal("{\"adv_source\":\"other\",\"adv_type\":null,\"admob_value\":0,\"admob_precision\":null,\"admob_currency\":\"USD\"," +
            "\"type\":\"economy\",\"action\":\"adv\",\"_schema\":\"depot:com.zentaro/analytics/economy_adv/1-0-0\"}", Json(_world.Analytics.Events[1]));
    }

    [Fact]
    public void AMissingImpressionIsReportedAndNothingIsSent()
    {
        var breadcrumbs = new List<string>();
        // Both hooks are static, so their values are saved here and put back in the finally block;
        // otherwise later tests would keep writing into this list.
        var (wasReady, wasLog) = (Logger.FirebaseInitialized, Logger.CrashReporterLog);
        Logger.FirebaseInitialized = true;
        Logger.CrashReporterLog = breadcrumbs.Add;
        try
        {
            Make();
            Agent.RaiseImpressionData(null);
            // The error line is the signal that the impression was handled; only after it does an
            // empty event list mean that nothing was sent.
            Assert.True(_world.StepUntilReal(() => _world.Errors.Any()));
            Assert.Contains("[IronSource] OnImpressionDataReady: impressionData is null", _world.Errors);
            Assert.Empty(_world.Analytics.Events.OfType<EconomyAdv>());
            // the wrapper writes to the engine console alone, not into the crash reporter's breadcrumbs
            Assert.DoesNotContain(breadcrumbs, b => b.StartsWith("[IronSource]"));
        }
        finally
        {
            (Logger.FirebaseInitialized, Logger.CrashReporterLog) = (wasReady, wasLog);
        }
    }

    [Fact]
    public void TheProviderHandsTheEnginesPauseToTheWrapperOnceItIsMade()
    {
        // The wrapper comes from the provider here and not from Make, so the context has to be
        // bound by hand.
        AdsWorld.BindMainThread();
        var provider = new GameObject("Ads").AddComponent<IronSourceServiceProvider>();
        _world.Host.SetApplicationPaused(true);
        _world.Host.Step();
        Assert.DoesNotContain(Agent.Calls, c => c.StartsWith("onApplicationPause"));

        provider.Get();
        _world.Host.SetApplicationPaused(false);
        _world.Host.Step();
        _world.Host.SetApplicationPaused(true);
        _world.Host.Step();
        // The pause from before Get must not be delivered late: the list holds just the two
        // changes made afterwards, in their order.
        Assert.Equal(new[] { "onApplicationPause:False", "onApplicationPause:True" }, Agent.Calls.Where(c => c.StartsWith("onApplicationPause")));
        provider.TearDown();
    }
}
