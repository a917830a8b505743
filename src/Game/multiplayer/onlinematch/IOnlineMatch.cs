using Vantella.Service.Match;

namespace Vantella.Service.Multiplayer
{
    /// <summary>What the match engine uses of the online match (a <see cref="Match"/> seated from the server's teams).</summary>
    public interface IOnlineMatch
    {
        /// <summary>Sends the card as the user's move to the room, without waiting for an answer.</summary>
        void SendMove(Card card);
    }
}
