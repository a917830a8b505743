/*
 * Turns match events into changes of the current player. A finished match raises statistics,
 * advances achievements and adds to the leaderboard of its kind, then recomputes the luck score; a
 * match the user left only adds to the abandons. Handlers for events inside a match advance single
 * achievements and save nothing themselves. Scores change locally first and are then sent to the
 * online store by unawaited workers, while the player as a whole is saved online and in the local
 * cache at the end of the update.
 */
using Vantella.Core;
using Vantella.Platform.Engine;
using Vantella.Platform.Tasks;
using Vantella.Service.Match;
using Vantella.Service.Multiplayer;
using Vantella.Service.SafeTime;
using Zentaro.Tamboro.Service;
using MatchModel = Vantella.Service.Match.Match;

namespace Vantella.Service.UserData
{
    // After every match, and on a few events inside one: statistics, achievements and leaderboard scores.
    public partial class UserDataService
    {
        /// <summary>The statistics and the leaderboard one kind of match feeds.</summary>
        internal sealed record MatchKindIds(
            StatisticID Played2, StatisticID Played3, StatisticID Played4,
            StatisticID Wins2, StatisticID Wins3, StatisticID Wins4,
            StatisticID Trumps, StatisticID Carichi, StatisticID Points, LeaderboardType Leaderboard)
        {
            /// <summary>
            /// Seat counts other than 2 and 3 fall to the four-seat statistic.
            /// </summary>
            public StatisticID Played(int seats) => seats switch { 2 => Played2, 3 => Played3, _ => Played4 };
            public StatisticID Wins(int seats) => seats switch { 2 => Wins2, 3 => Wins3, _ => Wins4 };
        }

        internal static readonly MatchKindIds SinglePlayerIds = new(
            StatisticID.SinglePlayed2, StatisticID.SinglePlayed3, StatisticID.SinglePlayed4,
            StatisticID.SingleWins2, StatisticID.SingleWins3, StatisticID.SingleWins4,
            StatisticID.SingleTrumps, StatisticID.SingleCarichi, StatisticID.SinglePoints, LeaderboardType.SinglePlayer);

        internal static readonly MatchKindIds OnlineIds = new(
            StatisticID.MultiPlayed2, StatisticID.MultiPlayed3, StatisticID.MultiPlayed4,
            StatisticID.MultiWins2, StatisticID.MultiWins3, StatisticID.MultiWins4,
            StatisticID.MultiTrumps, StatisticID.MultiCarichi, StatisticID.MultiPoints, LeaderboardType.Multiplayer);

        /// <summary>
        /// Single-player and online matches together: their sum is the match count behind the luck
        /// score, which spans both kinds.
        /// </summary>
        private static readonly StatisticID[] PlayedIds =
        {
            StatisticID.SinglePlayed2, StatisticID.SinglePlayed3, StatisticID.SinglePlayed4,
            StatisticID.MultiPlayed2, StatisticID.MultiPlayed3, StatisticID.MultiPlayed4,
        };

        public const long MaxLuckScore = 10;

        public void UpdateAchievement(AchievementID id)
        {
            // The loop runs over a copy, so a change to the player's list during UpdateProgress
            // cannot break it.
            foreach (var achievement in User.Achievements.ToList())
                if (achievement.ID == id) achievement.UpdateProgress();
        }

        public void UpdateStatistic(StatisticID id, int valueToAdd)
        {
            // Values change before achievements advance, so an achievement that looks at the
            // statistic finds the new total. Each matching achievement gets one UpdateProgress per
            // call, whatever the amount added.
            foreach (var statistic in User.Statistics)
                if (statistic.Id == id) statistic.Value += valueToAdd;
            foreach (var achievement in User.Achievements.ToList())
            {
                if (achievement.Statistics != null && achievement.Statistics.Count > 0 && achievement.Statistics.Contains(id))
                    achievement.UpdateProgress();
            }
        }

        /// <summary>Sets the statistic; achievements are not re-evaluated.</summary>
        public void SetStatistic(StatisticID id, int value)
        {
            foreach (var statistic in User.Statistics)
                if (statistic.Id == id) statistic.Value = value;
        }

        public void UpdateScore(LeaderboardType type, long points)
        {
            // Only an existing entry is changed; a player without a score of this type gets none
            // here.
            var score = User.Scores.FirstOrDefault(s => s.LeaderboardType == type);
            if (score != null) score.Points += points;
        }

        /// <summary>
        /// A missing entry reads as 0, just like a stored zero.
        /// </summary>
        public long GetScore(LeaderboardType type) => User.Scores.FirstOrDefault(s => s.LeaderboardType == type)?.Points ?? 0;

        public void SetScore(LeaderboardType type, long points)
        {
            var score = User.Scores.FirstOrDefault(s => s.LeaderboardType == type);
            if (score != null) score.Points = points;
        }

        public Achievement? GetAchievement(AchievementID id) => User.Achievements.FirstOrDefault(a => a.ID == id);

        /// <summary>The luck score after a finished match: the running mean of trumps per match, rounded half to
        /// even and limited to 0..10.</summary>
        public static long LuckScore(long old, long matches, long trumps)
        {
            // With no counted match there is no mean to continue, so this match's trumps stand
            // alone, within the limits.
            if (matches <= 0) return Math.Clamp(trumps, 0, MaxLuckScore);
            // The old score stands for all earlier matches, and matches already includes the new
            // one: old 4, matches 5, trumps 9 gives (16 + 9) / 5 = 5. The cast keeps the fraction
            // for the rounding: old 2, matches 2, trumps 3 gives 2.5, which becomes 2.
            var mean = (old * (matches - 1) + trumps) / (double)matches;
            var rounded = (long)Math.Round(mean, MidpointRounding.ToEven);
            return Math.Clamp(rounded, 0, MaxLuckScore);
        }

        private void OnMatchEnded(MatchModel match) => UpdateUserDataAfterMatch(match, true, false);

        /// <summary>
        /// When someone other than the user left, both flags are false: no statistic or score
        /// changes, but the player is still saved.
        /// </summary>
        private void OnMatchLeft(MatchModel match, bool userLeft) => UpdateUserDataAfterMatch(match, false, userLeft);

        private void OnEmoticonSelected(string emoticon) => UpdateAchievement(AchievementID.Emoticon);

        private void OnGotLastTrump() => UpdateAchievement(AchievementID.TakeLastTrump);

        /// <summary>The last three cards: four cards left in the deck and both the Asso and the Tre of trumps in the user's hand.</summary>
        private void OnHandFinished()
        {
            var service = Services.GetIfRegistered<MatchService>();
            var deck = service?.Deck;
            var me = service?.CurrentMatch?.Me;
            // Without a running match, a trump card or the user's seat there is nothing to check.
            if (deck?.Trump == null || me == null || deck.CardsLeft != 4) return;
            var suit = deck.Trump.Suit;
            bool HasTrump(Enums.CardValue value) => me.Hand.Any(c => c.Suit == suit && c.Value == value);
            if (HasTrump(Enums.CardValue.Asso) && HasTrump(Enums.CardValue.Tre))
                UpdateAchievement(AchievementID.Ace3Last);
        }

        public void UpdateUserDataAfterMatch(MatchModel match, bool isMatchOver, bool userLeft)
        {
            var me = match.Me;
            // Without a team the points count as 0 and the trumps as an empty list, so the update
            // still runs through.
            var team = me == null ? null : match.Teams.FirstOrDefault(t => t.Contains(me));
            var result = match.GetMatchFinalResult();
            var won = result == Enums.MatchResult.Win;
            var teamPoints = team?.Points ?? 0;
            var trumps = team == null ? new List<Card>() : TeamTrumps(team);

            if (isMatchOver)
            {
                var ids = match is IOnlineMatch ? OnlineIds : SinglePlayerIds;
                var seats = match.NumberOfPlayers;
                // Must come before the luck score below, which counts this match among those
                // played.
                UpdateStatistic(ids.Played(seats), 1);
                if (won && teamPoints == 61) UpdateAchievement(AchievementID.Win61Points);
                if (won && teamPoints >= 100) UpdateAchievement(AchievementID.Win100PlusPoints);
                // Six or more trumps earn this one and at most four the win below; exactly five
                // earn neither.
                if (trumps.Count >= 6) UpdateAchievement(AchievementID.More5Trumps);
                if (result == Enums.MatchResult.Draw) UpdateAchievement(AchievementID.Draw);
                if (won && trumps.Count <= 4) UpdateAchievement(AchievementID.WinLess5Trumps);
                // One trump worth 10 or more points rules this out; a win without trumps passes.
                if (won && trumps.All(c => c.Points <= 9)) UpdateAchievement(AchievementID.WinNoTopTrumps);
                // A win lengthens the streak and advances its achievements; a draw or defeat
                // resets it through SetStatistic, which leaves achievements alone.
                if (won) UpdateStatistic(StatisticID.Hidden_WonMatchesInARow, 1);
                else SetStatistic(StatisticID.Hidden_WonMatchesInARow, 0);
                if (me != null && match.Winners != null && match.Winners.Contains(me)) UpdateStatistic(ids.Wins(seats), 1);
                UpdateStatistic(ids.Points, teamPoints);
                UpdateStatistic(ids.Trumps, trumps.Count);
                UpdateStatistic(ids.Carichi, team == null ? 0 : team.GetTeamBigPoints().Count);

                UpdateScore(ids.Leaderboard, teamPoints);
                // The store receives only this match's points to add, whereas the luck score is
                // sent whole, since a mean cannot be built by adding.
                IncrementLeaderboardOnline(ids.Leaderboard, teamPoints);

                // In a first match the sum is 1, so the old score has weight 0 and the luck is
                // simply the trump count, limited to 10.
                var matches = PlayedIds.Sum(id => (long)User.GetStatisticValue(id));
                var luck = LuckScore(GetScore(LeaderboardType.Lucky), matches, trumps.Count);
                SetScore(LeaderboardType.Lucky, luck);
                SetLeaderboardOnline(LeaderboardType.Lucky, luck);
            }
            else if (userLeft)
            {
                UpdateScore(LeaderboardType.Abandons, 1);
                IncrementLeaderboardOnline(LeaderboardType.Abandons, 1);
            }

            // Saving comes last so that both copies hold every change made above.
            SaveUserOnline();
            SaveCachedUser();
        }

        private static List<Card> TeamTrumps(Team team)
        {
            // A failure here costs only the trump count; points, wins and saving still go ahead.
            try
            {
                return team.GetTeamTrumps();
            }
            catch (Exception e)
            {
                Logger.LogError(Tag + "The team's trumps cannot be counted: " + e.Message, true);
                return new List<Card>();
            }
        }

        private DateTime UtcNow()
        {
            try
            {
                // Loaded on first need and then kept. If loading fails the field stays empty, so
                // the next call tries again, and this one uses the device's clock.
                safeTimeProvider ??= ConfigAssets.Load<SafeTimeProvider>("SafeTimeProvider");
                return safeTimeProvider.UtcNow;
            }
            catch (Exception e)
            {
                Logger.LogError(Tag + "The trusted clock is not available: " + e.Message, true);
                return DateTime.UtcNow;
            }
        }

        // The values a cloud write sends are taken here, on the main thread; the write runs on a worker.
        private void IncrementLeaderboardOnline(LeaderboardType type, long points)
        {
            var online = ResolveOnlineStore();
            if (online == null) return;
            var (id, date, name, pic) = (User.ID, UtcNow(), GetDisplayName(), GetPicURL());
            // Nothing waits for the write, so writes started by one match may finish in any order.
            Task.Run(() => online.IncrementLeaderboardScore(id, type, points, date, name, pic)).Forget();
        }

        private void SetLeaderboardOnline(LeaderboardType type, long score)
        {
            var online = ResolveOnlineStore();
            // Without a store the score stays in the local player only.
            if (online == null) return;
            var (id, date, name, pic) = (User.ID, UtcNow(), GetDisplayName(), GetPicURL());
            Task.Run(() => online.SetLeaderboardScore(id, type, score, date, name, pic)).Forget();
        }
    }
}
