/*
 * Stands in for the table animation, music, toasts and ads so that a match can run in tests
 * without a screen. The music, toast and ad doubles record the calls they get in lists or a
 * counter, and their tasks are already complete. TableDouble takes an active part: it listens to
 * static game events, puts the match into Animate, and counts frames in Update until it sets
 * Evaluate. Attach must come before the match starts, and Detach must follow, because the static
 * events would otherwise keep the component subscribed.
 */
using System.Numerics;
using Vantella.Core;
using Vantella.Platform.Engine;
using Vantella.Screens.UIServices;
using Vantella.Service.Ads;
using Vantella.Service.Match;
using Zentaro.Analytics;
using Zentaro.Tamboro.Navigation.Core;

namespace Vantella.Game.Tests.Match.Flow;

/// <summary>
/// The table presentation's part of the handshake: each card movement (and the team-card reveal) starts an
/// animation that sets Animate and, a few frames later, hands the state back with Evaluate.
/// </summary>
public sealed class TableDouble : Component
{
    public int AnimationFrames = 3;
    /// <summary>
    /// Zero means that no animation runs. A new event during an animation sets the count back to
    /// AnimationFrames, so a burst of card movements ends in one Evaluate, counted from the last
    /// movement.
    /// </summary>
    private int _framesLeft;
    private MatchService? _service;

    public void Attach(MatchService service)
    {
        _service = service;
        PlayerBase.OnCardPlayed += OnCardPlayed;
        MatchService.OnLookAtTeamCards += StartAnimation;
        Deck.OnDeckInitialized += OnDeck;
    }

    public void Detach()
    {
        PlayerBase.OnCardPlayed -= OnCardPlayed;
        MatchService.OnLookAtTeamCards -= StartAnimation;
        Deck.OnDeckInitialized -= OnDeck;
    }

    private void OnDeck(Deck deck) => StartAnimation();

    private void OnCardPlayed(Card card, bool isLast, Enums.CardMovement movement) => StartAnimation();

    private void StartAnimation()
    {
        // Without a running match there is no state to hand over, so the event is dropped.
        if (_service?.CurrentMatch == null) return;
        _service.CurrentMatch.State = Enums.MatchState.Animate;
        _framesLeft = AnimationFrames;
    }

    protected override void Update()
    {
        if (_framesLeft <= 0 || _service?.CurrentMatch == null) return;
        // With 3 frames, the count goes 2, 1, 0 over three updates, and the third sets Evaluate.
        if (--_framesLeft == 0)
            _service.CurrentMatch.State = Enums.MatchState.Evaluate;
    }
}

public sealed class MusicDouble : IMusicService
{
    public readonly List<string> Calls = new();
    public void Play() => Calls.Add("Play");
    public void Stop() => Calls.Add("Stop");
    public void Pause() => Calls.Add("Pause");
    public void SelectTrack(int trackIndex) => Calls.Add("SelectTrack");
    public void Toggle(bool on) => Calls.Add("Toggle");
}

public sealed class ToastDouble : IToastService
{
    public readonly List<(string key, float duration)> Shown = new();
    public void Show(string localizationKey, float duration, Vantella.Platform.Engine.Transform? position = null) => Shown.Add((localizationKey, duration));
}

public sealed class AdsDouble : IAdsService
{
    public int Loads;
    public Task LoadInterstitials()
    {
        Loads++;
        return Task.CompletedTask;
    }
    public readonly List<string> Calls = new();
    public Task ShowInterstitials(InterstitialCase caseToCheck, bool showAfterLoad = false)
    {
        Calls.Add("interstitial " + caseToCheck + " " + showAfterLoad);
        return Task.CompletedTask;
    }
    public void ShowBanner() => Calls.Add("show banner");
    public void HideBanner() => Calls.Add("hide banner");
    public void LoadBanner() => Calls.Add("load banner");
    public void ShowRewardedVideo() => Calls.Add("rewarded video");
    public float BannerHeight => 0;
}

