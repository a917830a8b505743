using Vantella.Core;

namespace Vantella.Service.Match
{
    /// <summary>
    /// The signal words a player of a four-seat table uses to hint at the cards it holds, both ways:
    /// from a card to its word, and from a word to the card id that represents it.
    /// </summary>
    internal static class SignalWords
    {
        internal const string Asso = "Asso";
        internal const string Tre = "Tre";
        internal const string Fermini = "Fermini";
        internal const string Fante = "Fante";
        internal const string Re = "Re";
        internal const string Vuoto = "Vuoto";
        internal const string Carichi = "Carichi";

        /// <summary>The word a card signals; the empty text for a card that signals nothing.</summary>
        internal static string WordFor(Card c, Enums.CardSuit trumpSuit)
        {
            if (c.Suit == trumpSuit)
            {
                switch (c.Value)
                {
                    case Enums.CardValue.Cavallo: return Fante;
                    case Enums.CardValue.Re: return Re;
                    case Enums.CardValue.Tre: return Tre;
                    case Enums.CardValue.Asso: return Asso;
                    default: return Fermini;
                }
            }
            return c.Points > 9 ? Carichi : "";
        }

        /// <summary>The card id (suit x 10 + natural index) a word stands for; -1 for any other word.</summary>
        internal static int CardIdFor(string? word, Enums.CardSuit trumpSuit)
        {
            int suit = (int)trumpSuit * 10;
            switch (word)
            {
                case Asso: return suit + 0;
                case Tre: return suit + 2;
                case Fermini: return suit + 4;
                case Fante: return suit + 8;
                case Re: return suit + 9;
                case Vuoto: return trumpSuit == Enums.CardSuit.Bastoni ? 11 : 1;
                case Carichi: return trumpSuit == Enums.CardSuit.Bastoni ? 10 : 0;
                default: return -1;
            }
        }

        /// <summary>The first card of <paramref name="cards"/> that represents the word, or none.</summary>
        internal static Card? Find(string? word, Card? trump, List<Card>? cards)
        {
            if (trump == null || cards == null) return null;
            int id = CardIdFor(word, trump.Suit);
            if (id < 0) return null;
            for (int i = 0; i < cards.Count; i++)
            {
                if (cards[i].ID == id) return cards[i];
            }
            return null;
        }
    }
}
