using Vantella.Core;

namespace Vantella.Service.Match
{
    /// <summary>Card queries: natural index, points, trump and strength comparisons.</summary>
    public static class CardExtension
    {
        // Natural index by strength value: Due 1, Quattro 3, Cinque 4, Sei 5, Sette 6, Fante 7, Cavallo 8, Re 9, Tre 2, Asso 0.
        private static readonly int[] NaturalIndex = { 1, 3, 4, 5, 6, 7, 8, 9, 2, 0 };

        public static int GetIndexFromValue(Enums.CardValue value)
        {
            uint v = unchecked((uint)(int)value);
            return v < (uint)NaturalIndex.Length ? NaturalIndex[v] : -1;
        }

        public static int CalculatePoints(Card card) => card.Value switch
        {
            Enums.CardValue.Fante => 2,
            Enums.CardValue.Cavallo => 3,
            Enums.CardValue.Re => 4,
            Enums.CardValue.Tre => 10,
            Enums.CardValue.Asso => 11,
            _ => 0,
        };

        /// <summary>Whether the card is of the running match's trump suit (needs a running match with a deck).</summary>
        public static bool IsTrump(this Card card)
        {
            Card trump = RunningMatch.Require().Deck!.Trump!;
            return card.Suit == trump.Suit;
        }

        public static bool IsHigherThan(this Card card, Enums.CardValue value) => card.Value > value;

        public static bool IsLowerThan(this Card card, Enums.CardValue value) => card.Value < value;
    }
}
