using Vantella.Platform.Engine;

namespace Vantella.Service.Match
{
    /// <summary>
    /// The table's places for the seats of the running match: the four configured places of each kind with
    /// the unused ones left out (the partner's place at two seats, the fourth at two and three), so that a
    /// seat's index in the match is its index here.
    /// </summary>
    internal sealed class TableSeats
    {
        public List<CardLayout> Hands { get; } = new();
        public List<Transform> Played { get; } = new();
        public List<Transform> Collected { get; } = new();

        public void Remap(CardManager table, int players)
        {
            Remap(table.handSockets, players, Hands);
            Remap(table.playedCardSockets, players, Played);
            Remap(table.collectedSockets, players, Collected);
        }

        public static void Remap<T>(List<T> socketsList, int playersAmount, List<T> remappedSocketsList)
        {
            var copy = new List<T>(socketsList);
            if (playersAmount < 4)
            {
                copy.RemoveAt(3);
                if (playersAmount == 2) copy.RemoveAt(1);
            }
            remappedSocketsList.Clear();
            remappedSocketsList.AddRange(copy);
        }

        /// <summary>Whether a seat index has a place at the table.</summary>
        public bool Has(int index) => index >= 0 && index < Hands.Count;
    }
}
