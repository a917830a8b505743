using Vantella.Core;

namespace Vantella.Service.Match
{
    /// <summary>The deal: three cards each at the start, one each after a trick, the given seat first.</summary>
    public static class Dealing
    {
        /// <summary>
        /// Deals from the deck starting with <paramref name="nextPlayer"/> (who also leads the next trick) and
        /// numbers the playing order from it. <paramref name="beforeCard"/> is told of each seat about to get a card.
        /// </summary>
        public static void Deal(Match match, Deck deck, PlayerBase nextPlayer, Action<PlayerBase>? beforeCard = null)
        {
            if (deck.CardsLeft > 0 && nextPlayer.Hand.Count <= 2)
            {
                int held = nextPlayer.Hand.Count;
                PlayerBase p = nextPlayer;
                for (int pass = 0; pass < 3 - held; pass++)
                {
                    for (int seat = 0; seat < match.Players.Count && deck.CardsLeft > 0; seat++)
                    {
                        beforeCard?.Invoke(p);
                        deck.GiveCard(p, held != 0);
                        p = match.GetNextPlayer(p);
                    }
                }
            }

            PlayerBase q = nextPlayer;
            for (int order = 1; order <= match.Players.Count; order++)
            {
                q.Order = order;
                q = match.GetNextPlayer(q);
            }
        }
    }
}
