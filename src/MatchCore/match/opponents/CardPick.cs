namespace Vantella.Service.Match
{
    /// <summary>
    /// The selection words of the computer players over lists in hand order: the first card is kept and
    /// is replaced only by a strictly better one.
    /// </summary>
    internal static class CardPick
    {
        /// <summary>The item with the most points among those that match; the first on ties.</summary>
        internal static T? MostPoints<T>(List<T> items, Func<T, Card> card, Func<T, bool> match) where T : class
        {
            T? choice = null;
            for (int i = 0; i < items.Count; i++)
            {
                T item = items[i];
                if (!match(item)) continue;
                if (choice == null || card(item).Points > card(choice).Points) choice = item;
            }
            return choice;
        }

        /// <summary>The item with the lowest value among those that match; the first on ties.</summary>
        internal static T? LowestValue<T>(List<T> items, Func<T, Card> card, Func<T, bool> match) where T : class
        {
            T? choice = null;
            for (int i = 0; i < items.Count; i++)
            {
                T item = items[i];
                if (!match(item)) continue;
                if (choice == null || card(item).Value < card(choice).Value) choice = item;
            }
            return choice;
        }

        /// <summary>The first item that matches.</summary>
        internal static T? First<T>(List<T> items, Func<T, bool> match) where T : class
        {
            for (int i = 0; i < items.Count; i++)
            {
                if (match(items[i])) return items[i];
            }
            return null;
        }

        internal static Card Self(Card c) => c;
    }
}
