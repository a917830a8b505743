using Vantella.Core;

namespace Vantella.Service.Match
{
    // The computer players' members of the card: its category and its estimate of taking the trick.
    // Only the medium player's hand rating writes them; they keep the last values written.
    public partial class Card
    {
        public void SetCategory(Card trump)
        {
            Category = WinEstimate.CategoryOf(this, trump);
        }

        /// <param name="deck">The running deck's stock; the signals and the partner's hand are read against it.</param>
        public void SetWinningProbability(List<Card> teamMemberCards, List<string> opponentsEmoticon, List<Card> memory,
            Card trump, Card? winningCard, int missingP, int cardsP, bool teamMemberHasToPlay, List<Card> deck, bool lastHand)
        {
            WinningProbability = WinEstimate.Entry(this, trump, missingP, cardsP, memory, deck, winningCard, teamMemberHasToPlay,
                lastHand, teamMemberCards, opponentsEmoticon, deck);
        }
    }
}
