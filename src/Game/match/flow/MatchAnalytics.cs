using Vantella.Core;
using Zentaro.Analytics;

namespace Vantella.Service.Match
{
    /// <summary>
    /// The analytics record of a game (<see cref="VantellaGameCtx"/>): made when the game starts, its
    /// counts and scores refreshed when it ends, and sent as the one extra context of the gameplay events.
    /// </summary>
    internal static class MatchAnalytics
    {
        /// <summary>A new record of <paramref name="match"/>: its id, seats, type, mode and target score.</summary>
        public static VantellaGameCtx NewRecord(Match match) => new()
        {
            match_id = Guid.NewGuid().ToString("D"),
            players = match.Players.Count,
            type = match.Type.ToString(),
            mode = match.Length.ToString(),
            target_score = match.Length switch
            {
                Enums.MatchLength.FirstTo3Wins => 3,
                Enums.MatchLength.FirstTo120 => 120,
                Enums.MatchLength.Single => 60,
                _ => 0,
            },
        };

        /// <summary>Writes the game's people count and the two sides' scores into <paramref name="record"/>.</summary>
        public static VantellaGameCtx Refresh(VantellaGameCtx record, Match match)
        {
            record.humans = match.Players.Count(p => p.Type != Enums.PlayerType.AI);
            PlayerBase? me = match.Me;
            Team? ours = me == null ? null : match.Teams.FirstOrDefault(t => t.Contains(me));
            Team? theirs = me == null ? match.Teams.FirstOrDefault() : match.Teams.FirstOrDefault(t => !t.Contains(me));
            record.our_score = ours?.Points ?? -1;
            record.their_score = theirs?.Points ?? -1;
            return record;
        }

        public static void Send(AnalyticsEvent analyticsEvent, VantellaGameCtx record)
        {
            MatchService.UseService<IAnalyticsSender>(a => a.SendEvent(analyticsEvent, record.Get), "sending " + analyticsEvent.EventName);
        }
    }
}
