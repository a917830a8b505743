using Vantella.Core;

namespace Vantella.Service.Match
{
    /// <summary>
    /// Card categories and the estimates of how likely a card takes the trick. Pure functions over the
    /// cards and lists they are given; the running stock is passed in by the callers (the players pass the
    /// running deck they were given). All arithmetic is single precision
    /// and follows the loops below step by step, so that the thresholds of the players fall exactly.
    /// </summary>
    internal static class WinEstimate
    {
        static readonly List<Card> NoCards = new List<Card>();
        static readonly List<string> NoWords = new List<string>();

        internal static bool IsTrump(Card c, Card trump) => c.Suit == trump.Suit;

        /// <summary>Whether <paramref name="c"/>, played after <paramref name="d"/>, takes it (every card beats none).</summary>
        internal static bool Beats(Card? c, Card? d, Card trump) => MatchExtensionMethod.WinsAgainst(c, d, trump);

        internal static Enums.AiCardCategory CategoryOf(Card c, Card trump)
        {
            bool isTrump = IsTrump(c, trump);
            if (c.Points >= 10) return isTrump ? Enums.AiCardCategory.CaricoVantella : Enums.AiCardCategory.Carico;
            if (c.Points >= 1) return isTrump ? Enums.AiCardCategory.PuntiVantella : Enums.AiCardCategory.Punti;
            if (!isTrump) return Enums.AiCardCategory.Liscio;
            return (int)c.Value < 3 ? Enums.AiCardCategory.VantellaBassa : Enums.AiCardCategory.Vantella;
        }

        /// <summary>Whether the last card of the stock (the face-up trump) beats <paramref name="c"/>.</summary>
        internal static bool LastIsBetter(Card? c, List<Card> deck, Card trump)
        {
            if (c == null) return true;
            if (deck.Count == 0) return false;
            return Beats(deck[deck.Count - 1], c, trump);
        }

        /// <summary>The plain estimate: how likely <paramref name="c"/> takes the trick, from the unseen cards alone.</summary>
        internal static float Plain(Card c, Card? winningCard, int missingPlayers, int cardsPerPlayer, List<Card> memory,
            bool lastIsBetter, bool teamMemberHasToPlay, Card trump)
        {
            if (!Beats(c, winningCard, trump)) return 0f;
            int m = teamMemberHasToPlay ? missingPlayers - 1 : missingPlayers;
            if (m <= 0) return 1f;

            bool cIsTrump = IsTrump(c, trump);
            float s = cIsTrump ? 10f - (int)c.Value : 20f - (int)c.Value;
            for (int i = 0; i < memory.Count; i++)
            {
                Card seen = memory[i];
                bool beatsAnyway = (IsTrump(seen, trump) && !cIsTrump) || (seen.Suit == c.Suit && seen.Value > c.Value);
                if (beatsAnyway) s -= 1f;
            }

            float u = 40f - memory.Count;
            float q = lastIsBetter ? (s - 1f) / (u - 1f) : s / u;

            float t = 0f;
            for (int player = 0; player < m; player++)
            {
                float sum = 0f;
                for (int k = 0; k < cardsPerPlayer; k++) sum += q;
                float product = 1f;
                for (int k = 0; k < cardsPerPlayer; k++) product *= q;
                t += sum - product;
            }

            float r = 1f - t / (cardsPerPlayer * m);
            if (r < 0f) return 0f;
            return Math.Min(r, 1f);
        }

        /// <summary>The informed estimate: uses what is known of the partner's cards and the opponents' signals.</summary>
        internal static float Informed(Card c, Card trump, Card? winningCard, int missingPlayers, int cardsPerPlayer,
            List<Card> opponentCards, List<Card> teamCards, bool teamMemberHasToPlay, List<Card> deck, List<Card> memory,
            bool lastHand, List<string> opponentsEmoticon, List<Card> runningStock)
        {
            if (!Beats(c, winningCard, trump) && !ReferenceEquals(c, winningCard)) return 0f;

            for (int i = 0; i < opponentsEmoticon.Count; i++)
            {
                Card? signalled = SignalWords.Find(opponentsEmoticon[i], trump, runningStock);
                if (signalled != null && Beats(signalled, c, trump)) return 0f;
            }

            int m = teamMemberHasToPlay ? missingPlayers - 1 : missingPlayers;
            if (m < 1) return 1f;

            if (deck.Count > 0)
            {
                return Plain(c, winningCard, m, cardsPerPlayer, memory, LastIsBetter(c, deck, trump), teamMemberHasToPlay, trump);
            }

            var left = new List<Card>(teamCards);
            int d = 0;
            for (int i = 0; i < opponentCards.Count; i++)
            {
                Card o = opponentCards[i];
                if (!Beats(o, c, trump)) continue;
                Card? cover = null;
                if (teamMemberHasToPlay)
                {
                    for (int j = 0; j < left.Count; j++)
                    {
                        Card x = left[j];
                        if (!Beats(x, o, trump)) continue;
                        if (cover == null || x.Value < cover.Value || (!IsTrump(x, trump) && IsTrump(cover, trump))) cover = x;
                    }
                }
                if (cover != null) left.Remove(cover);
                else d++;
            }

            bool hasBest = false;
            float best = 0f;
            if (teamMemberHasToPlay)
            {
                for (int j = 0; j < left.Count; j++)
                {
                    float e = Entry(left[j], trump, m, cardsPerPlayer, memory, deck, winningCard, false, lastHand,
                        NoCards, NoWords, runningStock);
                    if (!hasBest || e > best)
                    {
                        best = e;
                        hasBest = true;
                    }
                }
            }

            if (d > cardsPerPlayer) return 0f;
            if (m >= 2 && d > 0) return 0f;

            float h = 1f - (float)d / (cardsPerPlayer * m);
            if (hasBest && best > h) return best;
            if (d == 0) return 1f;
            if (h < 0f) return 0f;
            return Math.Min(h, 1f);
        }

        /// <summary>
        /// The estimate of one card as the players use it: the informed estimate when partner cards or
        /// opponent signals are known, the plain one otherwise.
        /// </summary>
        internal static float Entry(Card c, Card trump, int missingP, int cardsP, List<Card> memory, List<Card> deck,
            Card? winningCard, bool teamMemberHasToPlay, bool lastHand, List<Card> teamMemberCards,
            List<string> opponentsEmoticon, List<Card> runningStock)
        {
            if (teamMemberCards.Count > 0 || opponentsEmoticon.Count > 0)
            {
                var opponentCards = new List<Card>();
                for (int i = 0; i < runningStock.Count; i++)
                {
                    Card s = runningStock[i];
                    if (!teamMemberCards.Contains(s) && !memory.Contains(s)) opponentCards.Add(s);
                }
                return Informed(c, trump, winningCard, missingP, cardsP, opponentCards, teamMemberCards, teamMemberHasToPlay,
                    deck, memory, lastHand, opponentsEmoticon, runningStock);
            }
            return Plain(c, winningCard, missingP, cardsP, memory, LastIsBetter(c, deck, trump), teamMemberHasToPlay, trump);
        }

        /// <summary>
        /// The best estimate of a group of cards (a hand). <paramref name="estimates"/> holds the estimate of
        /// each judged card and <paramref name="judged"/> the cards themselves, in the same order.
        /// </summary>
        internal static float BestOfGroup(List<Card> judged, List<float> estimates, Card? winningCard, int cardsPerPlayer,
            List<Card> deck, Card trump)
        {
            float best = 0f;
            for (int i = 0; i < estimates.Count; i++)
            {
                if (estimates[i] > 0f && estimates[i] > best) best = estimates[i];
            }

            int judgedCount = judged.Count;
            if (judgedCount < cardsPerPlayer && deck.Count > 0)
            {
                int a = 0;
                for (int i = 0; i < deck.Count; i++)
                {
                    if (Beats(deck[i], winningCard, trump)) a++;
                }
                int b = 0;
                for (int i = 0; i < judgedCount; i++)
                {
                    if (Beats(judged[i], winningCard, trump)) b++;
                }
                int k = cardsPerPlayer - judgedCount;
                float f = (float)(a - b) / deck.Count;
                float sum = 0f;
                for (int i = 0; i < k; i++) sum += f;
                float product = 1f;
                for (int i = 0; i < k; i++) product *= f;
                return (best + sum - product) / cardsPerPlayer;
            }
            return best;
        }
    }
}
