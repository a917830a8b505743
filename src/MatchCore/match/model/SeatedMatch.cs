using Vantella.Core;

namespace Vantella.Service.Match
{
    /// <summary>
    /// A game of given seats and dealer, as a server's room plays it: two, three or four seats in seat
    /// order, one team a seat (or seats across the table together with four).
    /// </summary>
    public sealed class SeatedMatch : Match
    {
        public SeatedMatch(IReadOnlyList<PlayerBase> seats, int dealerIndex,
            Enums.MatchType type = Enums.MatchType.MultiPlayer, Enums.MatchLength length = Enums.MatchLength.Single)
        {
            if (seats.Count < 2 || seats.Count > 4)
                throw new ArgumentException($"A game has two to four seats, not {seats.Count}", nameof(seats));
            NumberOfPlayers = seats.Count;
            Type = type;
            Length = length;
            foreach (PlayerBase seat in seats)
            {
                Players.Add(seat);
                if (seat is AIBase bot) Bots.Add(bot);
            }
            SeatGivenGame(dealerIndex);
        }

        public override void UpdateBots(List<string> newBots)
        {
        }
    }
}
