/*
 * Drives the ads service against AdsWorld, which supplies the clock, navigator, bottom bar,
 * scripted ad agent and logs. The interstitial tests set the time and the panel, load an ad, ask
 * for a show and then count the agent's calls. The banner tests step the engine while the bottom
 * bar or the hidden panel group holds the banner back. Waiting happens in engine time, so nothing
 * moves on until the host is stepped.
 */
using Vantella.Core;
using Vantella.Platform.Engine;
using Vantella.Platform.Sdk.Ads;
using Vantella.Service.Ads;

namespace Vantella.Game.Tests.Integrations.Ads;

public sealed class AdsServiceTests : IDisposable
{
    private readonly AdsWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>Shows (and closes) one interstitial at the world's time, so the gates count from then.</summary>
    private void ShowOneAt(DateTime when)
    {
        _world.Now = when;
        // HOME is a panel that lets interstitials through. The show has to succeed, since only a
        // shown ad sets the time the gates count from.
        _world.OnPanel(SceneConst.HOME);
        _world.LoadInterstitial();
        Assert.True(_world.ShowAndClose(InterstitialCase.ContinueMatch));
    }

    /// <summary>
    /// The rows sit on both sides of each limit: 45 seconds for LeaveMatch, 180 for ContinueMatch
    /// and Rematch. The limit itself passes, so 44 is refused with one log line and 45 shows
    /// without any.
    /// </summary>
    [Theory]
    [InlineData(InterstitialCase.LeaveMatch, 44, false)]
    [InlineData(InterstitialCase.LeaveMatch, 45, true)]
    [InlineData(InterstitialCase.ContinueMatch, 179, false)]
    [InlineData(InterstitialCase.ContinueMatch, 180, true)]
    [InlineData(InterstitialCase.Rematch, 179, false)]
    [InlineData(InterstitialCase.Rematch, 180, true)]
    public void AnInterstitialWaitsItsCasesTimeAfterTheLastOne(InterstitialCase which, int seconds, bool passes)
    {
        var shownAt = _world.Now;
        ShowOneAt(shownAt);
        _world.Now = shownAt.AddSeconds(seconds);
        Assert.Equal(passes, _world.Ads.CasePassed(which));

        // Another ad is made ready, so that only the time gate can refuse the show. Asking
        // CasePassed beforehand does not use up the pass.
        _world.LoadInterstitial();
        Assert.Equal(passes, _world.ShowAndClose(which));
        Assert.Equal(passes ? 0 : 1, _world.Log.Count(l => l.message == "[ADS] Case not passed"));
    }

    [Fact]
    public void TheFirstRequestOfARunPassesTheGateAndOnlyAShownAdMovesIt()
    {
        // No interstitial has been shown yet, so there is no time to count from and both cases
        // pass.
        Assert.True(_world.Ads.CasePassed(InterstitialCase.ContinueMatch));
        Assert.True(_world.Ads.CasePassed(InterstitialCase.LeaveMatch));
        // a show that fails leaves the time of the last interstitial where it was
        _world.OnPanel(SceneConst.HOME);
        _world.LoadInterstitial();
        _world.Agent.Script.ShowFailures = 1;
        var show = _world.Service.ShowInterstitials(InterstitialCase.ContinueMatch);
        _world.Host.Run(show, 5f);
        Assert.Equal(1, _world.CallsOf("showInterstitial"));
        Assert.False(_world.Agent.IsInterstitialShowing);
        // Had the failed show moved the time, less than 180 seconds would have passed and this
        // case would now be refused.
        Assert.True(_world.Ads.CasePassed(InterstitialCase.ContinueMatch));
    }

    [Theory]
    [InlineData(15.9, false)]
    [InlineData(16.0, true)]
    // the first start on a device: the clock starts now, and nothing shows
    [InlineData(null, false)]
    public void TheAppLaunchInterstitialWaitsSixteenHoursAndAFirstStartStartsTheClock(double? hoursAgo, bool passes)
    {
        // Without a value the key stays unset, which is how the service recognizes a first start.
        if (hoursAgo is double h) _world.Preferences.SetDateTime(Const.APP_LAUNCH_PREF, _world.Now.AddHours(-h));
        var before = _world.Preferences.Values.GetValueOrDefault(Const.APP_LAUNCH_PREF);

        // the current panel refuses the ad, yet a gate that passed has stored its new time
        _world.OnPanel(SceneConst.MATCH);
        _world.LoadInterstitial();
        Assert.False(_world.ShowAndClose(InterstitialCase.AppLaunch));

        // At 16.0 hours and on a first start the stored time becomes the current one; at 15.9
        // hours the old value has to stay.
        Assert.Equal(passes || hoursAgo is null ? _world.Now : before, _world.Preferences.Values.GetValueOrDefault(Const.APP_LAUNCH_PREF));
        // refused once: by the panel when the gate passed, by the gate otherwise
        Assert.Equal(1, _world.Log.Count(l => l.message == "[ADS] Case not passed"));
        // Refused in every row: after 16.0 hours and on a first start the clock has just been set
        // to now, and 15.9 hours are still too few.
        Assert.False(_world.Ads.CasePassed(InterstitialCase.AppLaunch));
    }

    /// <summary>
    /// The first three rows are refused for their panel. The last uses HOME, which is allowed, so
    /// there the running search is the only reason.
    /// </summary>
    [Theory]
    [InlineData(SceneConst.MATCH, false)]
    [InlineData(SceneConst.SETTINGS_IN_GAME, false)]
    [InlineData(SceneConst.EMOJI, false)]
    [InlineData(SceneConst.HOME, true)]
    public void NoInterstitialShowsOverTheMatchItsPanelsOrARandomMatchSearch(string panel, bool searching)
    {
        _world.OnPanel(panel);
        GlobalData.IsLookingForRandomMatch = searching;
        _world.LoadInterstitial();

        Assert.False(_world.ShowAndClose(InterstitialCase.LeaveMatch));

        Assert.Equal(0, _world.CallsOf("showInterstitial"));
        // No interstitial has been shown, so the time gates are open. The refusal came from the
        // panel or the search, and it did not move the time.
        Assert.True(_world.Ads.CasePassed(InterstitialCase.ContinueMatch));
        Assert.Contains(_world.Log, l => l.message == "[ADS] Case not passed");
    }

    [Fact]
    public void AnInterstitialWaitsForTheNavigationToEnd()
    {
        _world.OnPanel(SceneConst.HOME);
        _world.LoadInterstitial();
        _world.Navigator.ReportBusy = true;
        _world.Navigator.BusyFrames = 30;
        var show = _world.Service.ShowInterstitials(InterstitialCase.ContinueMatch);
        // Twenty frames lie within the thirty busy ones, so the loaded ad must still be held back.
        _world.Host.StepFrames(20);
        Assert.False(_world.Agent.IsInterstitialShowing);
        Assert.True(_world.Host.RunUntil(() => _world.Agent.IsInterstitialShowing, 2f));
        _world.Agent.CloseAd();
        _world.Host.Run(show);
    }

    [Fact]
    public void WithoutAReadyAdTheAppLaunchLoadsAndTriesOnceMore()
    {
        _world.OnPanel(SceneConst.HOME);
        // Both the first load and the single retry fail, which gives two loads and no show.
        _world.Agent.Script.InterstitialLoadFailures = 2;
        var show = _world.Service.ShowInterstitials(InterstitialCase.AppLaunch, showAfterLoad: true);
        _world.Host.Run(show, 5f);
        // Gives an unwanted third load time to appear before the calls are counted.
        _world.Host.StepSeconds(1f);

        Assert.Equal(2, _world.CallsOf("loadInterstitial"));
        Assert.Equal(0, _world.CallsOf("showInterstitial"));
        Assert.Equal(2, _world.Log.Count(l => l.message == "[ADS] No ADV ready, loading new one"));
    }

    [Fact]
    public void ACaseOutsideTheFourFailsTheAwaitable()
    {
        _world.OnPanel(SceneConst.HOME);
        _world.LoadInterstitial();
        var show = _world.Service.ShowInterstitials((InterstitialCase)7);
        _world.Host.RunUntil(() => show.IsCompleted, 2f);
        // The call itself does not throw. The exception is kept in the awaitable and comes out
        // when its result is taken.
        Assert.Equal("caseToCheck", Assert.Throws<ArgumentOutOfRangeException>(() => show.GetAwaiter().GetResult()).ParamName);
        Assert.Equal(0, _world.CallsOf("showInterstitial"));
    }

    [Fact]
    public void ASecondShowIsRefusedWhileOneRuns()
    {
        _world.OnPanel(SceneConst.HOME);
        _world.LoadInterstitial();
        var first = _world.Service.ShowInterstitials(InterstitialCase.ContinueMatch);
        Assert.True(_world.Host.RunUntil(() => _world.Agent.IsInterstitialShowing, 2f));

        // With a second ad ready, the refusal can only come from the show that is still open. The
        // second awaitable ends by itself, before the first ad is closed.
        _world.LoadInterstitial();
        var second = _world.Service.ShowInterstitials(InterstitialCase.LeaveMatch);
        _world.Host.Run(second, 2f);
        Assert.Contains("[IronSource] An other ShowAd call is already in progress.", _world.Errors);

        _world.Agent.CloseAd();
        _world.Host.Run(first, 2f);
        Assert.Equal(1, _world.CallsOf("showInterstitial"));
    }

    [Fact]
    public void TheBannerWaitsForTheBottomBarAndTheHiddenGroupAndTellsWhenItShows()
    {
        var shown = 0;
        void OnShow() => shown++;
        // The event is static, so the handler would outlive this test; the finally block takes it
        // off even when an assertion fails.
        AdsService.OnBannerShow += OnShow;
        try
        {
            // Two things hold the banner back: the bar has not finished and the hidden group is
            // active. They are lifted one at a time to show that both count.
            _world.Navigator.ActiveGroups.Add(AdsService.HiddenPanelGroup);
            _world.Service.ShowBanner();
            _world.Host.StepSeconds(3f);
            Assert.Equal(0, _world.CallsOf("displayBanner"));

            _world.BottomBar.Finish();
            _world.Host.StepSeconds(3f);
            Assert.Equal(0, _world.CallsOf("displayBanner"));

            // No second Finish is needed here: the service remembers that the bar is done and
            // waits only for the group.
            _world.Navigator.ActiveGroups.Clear();
            _world.Host.StepSeconds(0.2f);
            Assert.Equal(1, _world.CallsOf("displayBanner"));
            Assert.Equal(1, shown);
            Assert.Contains("loadBanner:SMART,BOTTOM,Classic", _world.Agent.Calls);
            Assert.True(_world.Agent.IsBannerShowing);

            // hiding waits for the next finished animation of the bottom bar
            _world.Service.HideBanner();
            _world.Host.StepSeconds(2f);
            Assert.True(_world.Agent.IsBannerShowing);
            _world.BottomBar.Finish();
            _world.Host.StepSeconds(0.1f);
            Assert.False(_world.Agent.IsBannerShowing);
            Assert.Equal(_world.Ads.BannerHeight, Vantella.Core.UI.NativeUtils.SmartBannerHeightInPixels);
        }
        finally
        {
            AdsService.OnBannerShow -= OnShow;
        }
    }

    [Fact]
    public void ABannerAskedForDuringANavigationIntoAHiddenPanelIsNotShownThere()
    {
        // Home's late banner call, while the navigation to the match runs and "HIDDEN" is not active yet
        _world.Navigator.ReportBusy = true;
        // Keeps the navigator busy until the test ends the navigation itself.
        _world.Navigator.BusyFrames = int.MaxValue;
        _world.Service.ShowBanner();
        _world.BottomBar.Finish();
        _world.Host.StepFrames(10);
        // the navigation ends on the match
        _world.Navigator.ActiveGroups.Add(AdsService.HiddenPanelGroup);
        // The hidden group is already active when the busy state ends, so there is no frame in
        // which the banner would be free to show.
        _world.Navigator.BusyFrames = 0;
        _world.Host.StepSeconds(2f);
        Assert.Equal(0, _world.CallsOf("displayBanner"));

        // back on a visible panel it shows
        _world.Navigator.ActiveGroups.Clear();
        _world.Host.StepSeconds(0.2f);
        Assert.Equal(1, _world.CallsOf("displayBanner"));
    }

    [Fact]
    public void TheLastOfAShowAndAHideThatWaitTogetherWins()
    {
        // shown on Home, still waiting for the hidden group, when a match opens and asks for it hidden
        _world.Navigator.ActiveGroups.Add(AdsService.HiddenPanelGroup);
        _world.Service.ShowBanner();
        _world.Service.HideBanner();
        _world.BottomBar.Finish();
        _world.Host.StepSeconds(0.5f);
        _world.Navigator.ActiveGroups.Clear();
        // If the show had survived the later hide, clearing the group would release it within this
        // second.
        _world.Host.StepSeconds(1f);
        Assert.Equal(0, _world.CallsOf("displayBanner"));
        Assert.False(_world.Agent.IsBannerShowing);

        // and the other way round: hidden, then shown again before the bar finished
        _world.Service.HideBanner();
        _world.Service.ShowBanner();
        _world.BottomBar.Finish();
        _world.Host.StepSeconds(0.5f);
        Assert.Equal(1, _world.CallsOf("displayBanner"));
        Assert.True(_world.Agent.IsBannerShowing);
        // A hide left over from before would run on this finish and take the banner away.
        _world.BottomBar.Finish();
        _world.Host.StepSeconds(0.5f);
        Assert.True(_world.Agent.IsBannerShowing);
    }

    [Fact]
    public void FiveBannerLoadFailuresGiveExactlyFourReloadsASecondApart()
    {
        // The first load and four reloads use up all five failures. Twelve seconds are far more
        // than four one-second waits need, so a fifth reload would be seen.
        _world.Agent.Script.BannerLoadFailures = 5;
        _world.BottomBar.Finish();
        _world.Service.ShowBanner();
        _world.Host.StepSeconds(12f);

        Assert.Equal(5, _world.CallsOf("loadBanner"));
        var failures = _world.Log.Where(l => l.message == "[ADS SERVICE] Banner load failed").Select(l => l.time).ToList();
        var loads = _world.Log.Where(l => l.message == "[ADS SERVICE] Banner should be loaded").Select(l => l.time).ToList();
        Assert.Equal(5, failures.Count);
        // Pairs each reload with the failure before it: loads[1] follows failures[0], and so on.
        // The gap may be one second to two sixtieths more, as a wait ends only on a frame; 1e-6
        // allows for rounding.
        for (var i = 1; i < loads.Count; i++) Assert.InRange(loads[i] - failures[i - 1], 1.0 - 1e-6, 1.0 + 2.0 / 60);
        Assert.False(_world.Agent.IsBannerShowing);

        // a closed interstitial starts the reloads again, and a load that succeeds shows the banner
        _world.OnPanel(SceneConst.HOME);
        _world.LoadInterstitial();
        Assert.True(_world.ShowAndClose(InterstitialCase.ContinueMatch));
        _world.Host.StepSeconds(2f);
        // Five earlier loads plus one. The scripted failures are used up, so this one succeeds.
        Assert.Equal(6, _world.CallsOf("loadBanner"));
        Assert.True(_world.Agent.IsBannerShowing);
    }

    [Fact]
    public void BannerReloadsWaitWhileTheHiddenGroupIsActive()
    {
        _world.Agent.Script.BannerLoadFailures = 1;
        _world.BottomBar.Finish();
        _world.Service.ShowBanner();
        // Long enough for the load to fail, but short of the one-second wait before the reload.
        _world.Host.StepSeconds(0.2f);
        _world.Navigator.ActiveGroups.Add(AdsService.HiddenPanelGroup);
        _world.Host.StepSeconds(3f);
        Assert.Equal(1, _world.CallsOf("loadBanner"));
        _world.Navigator.ActiveGroups.Clear();
        // The reload's one-second wait ran out while the group was active, so it comes almost at
        // once instead of waiting another second.
        _world.Host.StepSeconds(0.2f);
        Assert.Equal(2, _world.CallsOf("loadBanner"));
    }

    [Fact]
    public void TearDownLetsGoOfTheMediationAndTheBottomBar()
    {
        // Confirms the subscriptions exist first; otherwise the zeros after the removal would
        // prove nothing.
        Assert.Equal(1, _world.BottomBar.Subscribers);
        Assert.Equal(1, IronSourceInterstitialEvents.onAdClosedEvent.HandlerCount);
        Assert.Equal(1, IronSourceBannerEvents.onAdLoadFailedEvent.HandlerCount);

        Zentaro.Tamboro.Service.Services.Remove<IAdsService>();

        Assert.Equal(0, _world.BottomBar.Subscribers);
        Assert.Equal(0, IronSourceInterstitialEvents.onAdClosedEvent.HandlerCount);
        Assert.Equal(0, IronSourceBannerEvents.onAdLoadFailedEvent.HandlerCount);
        Assert.Equal(0, IronSourceBannerEvents.onAdLoadedEvent.HandlerCount);

        // made again on the next lookup, it subscribes once more, not twice
        Zentaro.Tamboro.Service.Services.Register<IAdsService>(_world.Ads);
        // Registering alone does not build the service; this lookup does, and with it come the new
        // subscriptions.
        _ = _world.Service;
        Assert.Equal(1, IronSourceBannerEvents.onAdLoadedEvent.HandlerCount);
        Assert.Equal(1, _world.BottomBar.Subscribers);
    }

    [Fact]
    public void RewardedVideosAreNotOffered()
    {
        // The call only logs an error: it neither throws nor reaches the ad agent.
        _world.Service.ShowRewardedVideo();
        Assert.Equal("Rewarded video are not implemented", Assert.Single(_world.Errors));
        Assert.Equal(0, _world.CallsOf("showRewardedVideo"));
    }
}

/// <summary>
/// Checks that BannerScreenResize raises the lower edge of a page when a banner shows without a
/// navigation, and that it stops reacting once its page is destroyed.
/// </summary>
public sealed class BannerPageTests : IDisposable
{
    private readonly AdsWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void ABannerThatShowsBetweenNavigationsMovesThePageClearOfIt()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Vantella.Platform.UI.RectTransform>();
        canvas.AddComponent<Vantella.Platform.UI.Canvas>();
        var page = new GameObject("Page", canvas.transform);
        var rect = page.AddComponent<Vantella.Platform.UI.RectTransform>();
        // The page stretches over the whole canvas with no margins, so offsetMin.Y is exactly the
        // space kept free at the bottom.
        rect.anchorMin = System.Numerics.Vector2.Zero;
        rect.anchorMax = System.Numerics.Vector2.One;
        rect.offsetMin = System.Numerics.Vector2.Zero;
        rect.offsetMax = System.Numerics.Vector2.Zero;
        page.AddComponent<Vantella.Core.UI.BannerScreenResize>();
        _world.Host.Step();
        Assert.Equal(0f, rect.offsetMin.Y);

        _world.Service.ShowBanner();
        _world.BottomBar.Finish();
        _world.Host.StepFrames(3);

        // Turns the banner's pixels into canvas units, with 1920 units to the screen height. On a
        // screen 960 pixels high the factor is 2, so 50 pixels would become 100 units. Max avoids
        // a division by zero.
        var expected = _world.Ads.BannerHeight * 1920f / Math.Max(1, Vantella.Platform.Device.Screen.height);
        Assert.True(expected > 0);
        Assert.Equal(expected, rect.offsetMin.Y, 3);

        // a page that is gone no longer listens
        EngineObject.Destroy(page);
        _world.Host.Step();
        _world.Service.ShowBanner();
        _world.BottomBar.Finish();
        _world.Host.StepFrames(3);
        // A handler still attached to the destroyed page would run on this second show, and an
        // error it logged would turn up here.
        Assert.Empty(_world.Errors);
    }
}
