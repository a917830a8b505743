using Vantella.Core;

namespace Vantella.Service.Match
{
    /// <summary>A remote person's seat in an online game; its plays come from the server.</summary>
    public class HumanPlayer : PlayerBase
    {
        public HumanPlayer(string name, string id, string pic = "")
            : base(Enums.PlayerType.Human, name, id, pic)
        {
        }

        /// <summary>The person's turn timer ran out: the game waits for the server.</summary>
        public override void OnTimerEnded()
        {
            RunningMatch.Require().WaitingForPlayer();
        }
    }
}
