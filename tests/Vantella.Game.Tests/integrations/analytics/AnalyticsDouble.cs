using Vantella.Core;
using Zentaro.Analytics;

namespace Vantella.Game.Tests.Integrations.Analytics;

/// <summary>
/// Records every analytics event sent and, for the events of a game, a copy of the game record as it was
/// when the event left.
/// </summary>
public sealed class AnalyticsDouble : IAnalyticsSender
{
    public readonly List<AnalyticsEvent> Events = new();
    public readonly List<(string name, VantellaGameCtx copy, string? outcome)> Sent = new();

    /// <summary>The sign-in and sign-out events as they left (their records are reused by the next event).</summary>
    public readonly List<(string name, string? socialId, string? socialType)> Social = new();

    public void SendEvent(AnalyticsEvent analyticsEvent, params AnalyticsContext[] contexts)
    {
        Events.Add(analyticsEvent);
        if (analyticsEvent is Zentaro.Analytics.Events.ProfileSociallogin login) Social.Add((login.EventName, login.social_id, login.social_type));
        if (analyticsEvent is Zentaro.Analytics.Events.ProfileSociallogout logout) Social.Add((logout.EventName, logout.social_id, logout.social_type));
        var r = contexts.OfType<Zentaro.Analytics.Events.GameCtx>().SingleOrDefault();
        if (r == null) return;
        var copy = new VantellaGameCtx
        {
            match_id = r.match_id ?? "", type = r.type ?? "", mode = r.mode ?? "", players = r.players, humans = r.humans,
            target_score = r.target_score, our_score = r.our_score, their_score = r.their_score,
        };
        string? outcome = analyticsEvent is Zentaro.Analytics.Events.GameplayEndmatch end ? end.outcome : null;
        Sent.Add((analyticsEvent.EventName, copy, outcome));
    }
}
