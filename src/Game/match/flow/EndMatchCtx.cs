using Vantella.Service.Match;
using Zentaro.Tamboro.Navigation.Core;

namespace Vantella.Core
{
    /// <summary>The record that opens the "EndMatch" panel.</summary>
    public record struct EndMatchCtx : IPanelContext
    {
        public Enums.MatchLength MatchLength;
        /// <summary>The first team of the game that contains the user's seat.</summary>
        public Team? MyTeam;
        public List<Team> Teams;
        /// <summary>The series totals by team index: the match service's own map.</summary>
        public Dictionary<int, int> MultiMatchData;
        public StartMatchCtx StartMatchCtx;
        public Enums.MatchResult Result;
        public int NumberOfPlayers;
        public bool IsMatchOver;
        /// <summary>The panel to go to when the user leaves the end panel.</summary>
        public string LeaveScene;
        /// <summary>The winners at a final end (none for a draw); none at a partial end.</summary>
        public Team? Winners;
        public Action ResetMatchCall;
        public Action ResetMultiMatchData;
    }
}
