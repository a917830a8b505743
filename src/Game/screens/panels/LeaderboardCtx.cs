using Zentaro.Tamboro.Navigation.Core;

namespace Vantella.Core
{
    /// <summary>The record that opens "Leaderboard": which leaderboard to show.</summary>
    public record struct LeaderboardCtx(LeaderboardType Leaderboard) : IPanelContext;
}
