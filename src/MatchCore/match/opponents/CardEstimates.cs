using Vantella.Core;

namespace Vantella.Service.Match
{
    // The computer players' members of the card: its category and its estimate of taking the trick.
    // Only the medium player's hand rating writes them; they keep the last values written.
    public partial class Card
    {
        static readonly List<Card> NoCards = new List<Card>();

        public void SetCategory(Card trump)
        {
            Category = WinEstimate.CategoryOf(this, trump);
        }

        public void SetWinningProbability(List<Card> teamMemberCards, List<string> opponentsEmoticon, List<Card> memory,
            Card trump, Card? winningCard, int missingP, int cardsP, bool teamMemberHasToPlay, List<Card> deck, bool lastHand)
        {
            if (teamMemberCards.Count > 0 || opponentsEmoticon.Count > 0)
            {
                List<Card> stock = RunningStock();
                var opponentCards = new List<Card>();
                for (int i = 0; i < stock.Count; i++)
                {
                    Card s = stock[i];
                    if (!teamMemberCards.Contains(s) && !memory.Contains(s)) opponentCards.Add(s);
                }
                WinningProbability = InformedWinProbability(trump, winningCard, missingP, cardsP, opponentCards, teamMemberCards,
                    teamMemberHasToPlay, deck, memory, lastHand, opponentsEmoticon);
            }
            else
            {
                WinningProbability = WinProbability(winningCard, missingP, cardsP, memory, LastIsBetter(this, deck, trump),
                    teamMemberHasToPlay, trump);
            }
        }

        float InformedWinProbability(Card trump, Card? winningCard, int missingPlayers, int cardsPerPlayer,
            List<Card> opponentCards, List<Card> teamCards, bool teamMemberHasToPlay, List<Card> deck, List<Card> memory,
            bool lastHand, List<string> opponentsEmoticon)
        {
            return WinEstimate.Informed(this, trump, winningCard, missingPlayers, cardsPerPlayer, opponentCards, teamCards,
                teamMemberHasToPlay, deck, memory, lastHand, opponentsEmoticon, RunningStock());
        }

        float WinProbability(Card? winningCard, int missingPlayers, int cardsPerPlayer, List<Card> memory, bool lastIsBetter,
            bool teamMemberHasToPlay, Card trump)
        {
            return WinEstimate.Plain(this, winningCard, missingPlayers, cardsPerPlayer, memory, lastIsBetter, teamMemberHasToPlay, trump);
        }

        static bool LastIsBetter(Card? c, List<Card> deck, Card trump) => WinEstimate.LastIsBetter(c, deck, trump);

        static Card? EmoticonToCard(string emo, Card trump, List<Card> deck) => SignalWords.Find(emo, trump, deck);

        static List<Card> RunningStock()
        {
            var service = RunningMatch.Current;
            return service?.Deck?.Cards ?? NoCards;
        }
    }
}
