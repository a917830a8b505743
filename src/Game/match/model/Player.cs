using Vantella.Core;
using Vantella.Service.Multiplayer;
using Zentaro.Tamboro.Service;

namespace Vantella.Service.Match
{
    /// <summary>The user's seat: plays the card chosen on the table.</summary>
    public class Player : PlayerBase
    {
        public Player(string name, string id, string pic = "")
            : base(Enums.PlayerType.Me, name, id, pic)
        {
            CardController.OnSelectionMade += PlayCard;
        }

        /// <summary>Plays the card; in an online match a card that is really played is sent as the user's move.</summary>
        public override void PlayCard(Card c)
        {
            // Online, the move goes out before the card is played: the last card of a game ends the game, and
            // the room is left, while it is being played.
            if (Services.Get<MatchService>().CurrentMatch is IOnlineMatch online && c != null && Hand.Contains(c)
                && Running.IsAwaitingPlayFrom(this))
                online.SendMove(c);
            TryPlayCard(c);
        }

        /// <summary>The online turn timer ran out on the user's turn: a random held card is played.</summary>
        public override void OnTimerEnded()
        {
            Card? card = GetRandomCard();
            if (card != null) PlayCard(card);
        }

        public override void Clean()
        {
            CardController.OnSelectionMade -= PlayCard;
        }
    }
}
