/*
 * Picks a card for a computer player by running the hand through ordered steps, where the first
 * step that finds a card ends the check. A null result means "no answer here", and the caller
 * moves on to its next check. The medium player asks in this order: feed the partner, win the game
 * outright, follow the partner's signal, play by table value, and finally the useless card. The
 * checks are generic, reading cards through a CardView so that stored values and separate records
 * go through the same rules. They keep no state between calls, but UselessCard runs a callback
 * that may rewrite the values the view reads.
 */
using Vantella.Core;
using Cat = Vantella.Core.Enums.AiCardCategory;

namespace Vantella.Service.Match
{
    /// <summary>How a check reads a judged card: the card itself, its category and its estimate.</summary>
    internal sealed class CardView<T> where T : class
    {
        /// <summary>
        /// Values and points are compared on the card this returns, while the checks hand back the
        /// T itself, so a caller working with records gets its own record.
        /// </summary>
        internal readonly Func<T, Card> Card;
        /// <summary>
        /// Called anew at each test, not captured once. With the medium player's view it reads the
        /// category stored on the card, so a rating done halfway through a check is seen by the
        /// steps after it.
        /// </summary>
        internal readonly Func<T, Cat> Category;
        internal readonly Func<T, float> Estimate;

        internal CardView(Func<T, Card> card, Func<T, Cat> category, Func<T, float> estimate)
        {
            Card = card;
            Category = category;
            Estimate = estimate;
        }
    }

    /// <summary>
    /// The checks the medium player runs on the values stored in its cards and the hard engine runs on
    /// its fresh records. <c>prefix</c> is what the log lines start with ("[AI] " for the medium player,
    /// nothing for the hard engine).
    /// </summary>
    internal static class PlayChecks
    {
        /// <summary>The partner takes the trick with estimate <paramref name="p"/>: give it a load or points.</summary>
        internal static T? GiveToPartner<T>(List<T> hand, CardView<T> v, float p, string prefix) where T : class
        {
            LoggerConsole.Info(prefix + "probabilità vittoria compagno: " + p);
            // The limits are strict: 0.86 allows a load, 0.85 drops to the points-only band, and
            // 0.7 gives nothing.
            if (p > 0.85f)
            {
                LoggerConsole.Info(prefix + "posso dargli carichi?");
                // Load and points compete in one search, so the richest card goes to the partner,
                // and the first in hand order on a tie. The trump categories are separate values
                // and do not match, so a card categorised as trump is not given away.
                T? load = CardPick.MostPoints(hand, v.Card, x => v.Category(x) == Cat.Carico || v.Category(x) == Cat.Punti);
                if (load != null) return Answer(load, prefix + "si");
            }
            else if (p > 0.7f)
            {
                LoggerConsole.Info(prefix + "posso dargli punti?");
                T? points = CardPick.MostPoints(hand, v.Card, x => v.Category(x) == Cat.Punti);
                if (points != null) return Answer(points, prefix + "si");
            }
            return null;
        }

        /// <summary>A card that surely takes a trick bringing the team to 62 points or more.</summary>
        internal static T? SureWin<T>(List<T> hand, CardView<T> v, int pointsOnTable, int teamPoints, Card trump) where T : class
        {
            T? choice = null;
            foreach (T x in hand)
            {
                Card c = v.Card(x);
                // Counts what is on the table plus this card, not what later players may add. With
                // 45 team points and 8 on the table, a card of 8 is skipped (16 <= 16, total 61)
                // and a card of 10 passes (18 > 16, total 63). The estimate must be exactly 1;
                // 0.99 is not a sure win.
                if (pointsOnTable + c.Points <= 61 - teamPoints || v.Estimate(x) != 1f) continue;
                if (choice == null) choice = x;
                else if (WinEstimate.IsTrump(v.Card(choice), trump) && !WinEstimate.IsTrump(c, trump)) choice = x;
                else if (c.Value < v.Card(choice).Value) choice = x;
            }
            return choice;
        }

        /// <summary>The card the partner's signal asks for, or none.</summary>
        internal static T? FollowPartnerSignal<T>(List<T> hand, Func<T, Card> card, string word, List<string> opponentEmoticons,
            Card trump) where T : class
        {
            // An opponent's signalled ace makes a partner's Tre, or an own Re or Tre of trumps, no
            // longer good enough below; the partner's own ace signal is followed regardless.
            bool opponentHasAsso = opponentEmoticons.Contains(SignalWords.Asso);
            if (word == SignalWords.Asso || (word == SignalWords.Tre && !opponentHasAsso))
            {
                // Takes the first plain card above 9 points in hand order, not the richest. If
                // there is none the result is null, and the caller goes on to its next check.
                return CardPick.First(hand, x => !WinEstimate.IsTrump(card(x), trump) && card(x).Points > 9);
            }
            if (word == SignalWords.Carichi)
            {
                return CardPick.First(hand, x =>
                {
                    Card c = card(x);
                    // The trump ace qualifies in either case; Re and Tre qualify only while no
                    // heeded opponent signal names the ace. The first match in hand order is
                    // played, even if a stronger one follows.
                    return WinEstimate.IsTrump(c, trump)
                        && (c.Value == Enums.CardValue.Asso
                            || ((c.Value == Enums.CardValue.Re || c.Value == Enums.CardValue.Tre) && !opponentHasAsso));
                });
            }
            return null;
        }

        /// <summary>
        /// The three branches by the table's value. <paramref name="winningEstimate"/> is the estimate of the
        /// trick's winning card; <paramref name="lastPlayerStep"/> enables the "let it go as last player" step.
        /// None when no step finds a card (the caller goes on with the useless card).
        /// </summary>
        internal static T? ByTableValue<T>(List<T> hand, CardView<T> v, int pointsOnTable, Card? winningC, float winningEstimate,
            Card trump, bool teamMemberWinning, bool lastPlayerStep, string prefix) where T : class
        {
            // Cards that beat the current winning card, kept in hand order, so the first-on-ties
            // rule of the pickers still follows the hand.
            var winners = new List<T>();
            foreach (T x in hand)
            {
                if (WinEstimate.Beats(v.Card(x), winningC, trump)) winners.Add(x);
            }

            if (pointsOnTable < 4)
            {
                // The other trump categories are left out, so with under 4 points on the table a
                // hand that can win only with them returns null and those trumps are kept.
                var candidates = winners.FindAll(x =>
                {
                    Cat k = v.Category(x);
                    return k == Cat.Carico || k == Cat.Punti || k == Cat.Liscio || k == Cat.VantellaBassa;
                });
                if (candidates.Count == 0) return null;

                LoggerConsole.Info(prefix + "posso caricare e prendere con p = 100%?");
                T? c1 = CardPick.MostPoints(candidates, v.Card, x => v.Category(x) == Cat.Carico && v.Estimate(x) >= 1f);
                if (c1 != null) return Answer(c1, prefix + "si");

                LoggerConsole.Info(prefix + "Ho punti?");
                T? c2 = CardPick.MostPoints(candidates, v.Card, x => v.Category(x) == Cat.Punti);
                if (c2 != null) return Answer(c2, prefix + "si, gioco punti + alti");

                if (lastPlayerStep)
                {
                    LoggerConsole.Info(prefix + "sono ultimo e non ha senso prendere, posso lasciare?");
                    // Searches the whole hand for a card that loses the trick: plain, under 9
                    // points, lowest value.
                    T? c3 = CardPick.LowestValue(hand, v.Card, x => !WinEstimate.Beats(v.Card(x), winningC, trump)
                        && !WinEstimate.IsTrump(v.Card(x), trump) && v.Card(x).Points < 9);
                    // This step ends the branch even without a find, so the two steps below do not
                    // run for a last player allowed to let the trick go.
                    return c3 != null ? Answer(c3, prefix + "si") : null;
                }

                LoggerConsole.Info(prefix + "posso lisciare?");
                // Searches the hand rather than the candidates, so the card played may lose the
                // trick. The candidates only decide whether this branch goes on at all.
                T? c4 = CardPick.LowestValue(hand, v.Card, x => v.Category(x) == Cat.Liscio);
                if (c4 != null) return Answer(c4, prefix + "si");
                // A low trump is considered unless the partner already holds the trick with an
                // estimate of 1; at 0.99 the step still runs.
                if (!teamMemberWinning || (winningC != null && winningEstimate < 1f))
                {
                    LoggerConsole.Info(prefix + "compagno non sta prendendo o ha p < 100%, ho vantella bassa?");
                    T? c5 = CardPick.LowestValue(hand, v.Card, x => v.Category(x) == Cat.VantellaBassa);
                    if (c5 != null) return Answer(c5, prefix + "gioco vantella + bassa");
                }
                return null;
            }

            // Tables worth 4 to 9 points. Steps here pick from the candidates alone, so a card
            // returned by this branch beats the current winner.
            if (pointsOnTable <= 9)
            {
                var candidates = winners.FindAll(x =>
                {
                    Cat k = v.Category(x);
                    // Medium trumps up to Sette join the low ones, since the table is now worth
                    // more; higher trumps are still held back.
                    return k == Cat.Carico || k == Cat.Punti || k == Cat.Liscio || k == Cat.VantellaBassa
                        || (k == Cat.Vantella && v.Card(x).Value <= Enums.CardValue.Sette);
                });
                if (candidates.Count == 0) return null;

                LoggerConsole.Info(prefix + "posso caricare e prendere con p > 95%?");
                T? c1 = CardPick.MostPoints(candidates, v.Card, x => v.Category(x) == Cat.Carico && v.Estimate(x) > 0.95f);
                if (c1 != null) return Answer(c1, prefix + "si");

                LoggerConsole.Info(prefix + "posso giocare punti e prendere con p > 90%?");
                T? c2 = CardPick.MostPoints(candidates, v.Card, x => v.Category(x) == Cat.Punti && v.Estimate(x) > 0.9f);
                if (c2 != null) return Answer(c2, prefix + "si");

                LoggerConsole.Info(prefix + "posso lisciare e prendere con p > 90%?");
                T? c3 = CardPick.LowestValue(candidates, v.Card, x => v.Category(x) == Cat.Liscio && v.Estimate(x) > 0.9f);
                if (c3 != null) return Answer(c3, prefix + "si");

                if (!teamMemberWinning || (winningC != null && winningEstimate < 1f))
                {
                    LoggerConsole.Info(prefix + "compagno non sta prendendo o ha p < 100%, ho vantella bassa (max 7)?");
                    // No estimate is required here, unlike the three steps above: a trump that
                    // beats the table now is played even if a later player might overtake it.
                    T? c4 = CardPick.LowestValue(candidates, v.Card, x => v.Category(x) == Cat.VantellaBassa
                        || (v.Category(x) == Cat.Vantella && v.Card(x).Value < Enums.CardValue.Fante));
                    if (c4 != null) return Answer(c4, prefix + "gioco vantella + bassa (max 7)");
                }
                return null;
            }

            // From 10 points up there is no category filter, so the strongest trumps may be spent
            // too.
            if (winners.Count == 0) return null;

            LoggerConsole.Info(prefix + "posso caricare e prendere con p > 98%?");
            // A load needs the highest certainty because it adds the most to what is lost if the
            // trick is overtaken; 0.97 fails here but is enough for points or a worthless card
            // below.
            T? h1 = CardPick.MostPoints(winners, v.Card, x => v.Category(x) == Cat.Carico && v.Estimate(x) > 0.98f);
            if (h1 != null) return Answer(h1, prefix + "si");

            LoggerConsole.Info(prefix + "posso giocare punti e prendere con p > 95%?");
            T? h2 = CardPick.MostPoints(winners, v.Card, x => v.Category(x) == Cat.Punti && v.Estimate(x) > 0.95f);
            if (h2 != null) return Answer(h2, prefix + "si");

            LoggerConsole.Info(prefix + "posso lisciare e prendere con p > 95%?");
            T? h3 = CardPick.LowestValue(winners, v.Card, x => v.Category(x) == Cat.Liscio && v.Estimate(x) > 0.95f);
            if (h3 != null) return Answer(h3, prefix + "si");

            if (!teamMemberWinning || (winningC != null && winningEstimate < 0.95f))
            {
                LoggerConsole.Info(prefix + "compagno non sta prendendo o ha p < 95%, ho vantella?");
                T? h4 = null;
                foreach (T x in winners)
                {
                    if (!IsTrumpCategory(v.Category(x))) continue;
                    // A higher trump must also raise the estimate, and a lower one replaces the
                    // choice when the estimate is equal. After a trump at 0.6, a higher one at 0.8
                    // takes over, and then one lower than that, also at 0.8, replaces it, sparing
                    // the stronger card.
                    if (h4 == null
                        || (v.Card(x).Value > v.Card(h4).Value && v.Estimate(x) > v.Estimate(h4))
                        || (v.Card(x).Value < v.Card(h4).Value && v.Estimate(x) == v.Estimate(h4)))
                    {
                        h4 = x;
                    }
                }
                if (h4 != null) return Answer(h4, prefix + "gioco vantella + alta");
            }
            return null;
        }

        /// <summary>
        /// The card that does the least harm. <paramref name="partnerEstimate"/> is asked only when the partner
        /// still plays; <paramref name="keepTrumps"/> says whether the "don't waste a trump" step runs;
        /// <paramref name="zeroTrumpAnswer"/> makes the answer line of a zero-point trump.
        /// </summary>
        internal static T? UselessCard<T>(List<T> hand, CardView<T> v, List<Card> table, int tableValue, Card? winningCard,
            Card trump, bool teamMemberHasToPlay, Func<float> partnerEstimate, bool keepTrumps, Func<Card, string> zeroTrumpAnswer,
            string prefix) where T : class
        {
            LoggerConsole.Info(prefix + "scelgo carta inutile");
            LoggerConsole.Info(prefix + "posso lisciare o se tavolo vale meno di 5 mettere punti?");
            // Points are thrown in only on a table worth 4 or less. The lowest value is taken
            // across both categories together.
            T? low = CardPick.LowestValue(hand, v.Card, x => !WinEstimate.IsTrump(v.Card(x), trump)
                && (v.Category(x) == Cat.Liscio || (v.Category(x) == Cat.Punti && tableValue < 5)));
            if (low != null) return Answer(low, prefix + "si");

            if (teamMemberHasToPlay)
            {
                // For the medium player this call rates the hand again and overwrites the stored
                // categories and estimates. The step above therefore read the older values and the
                // tests below read the new ones, so moving this call changes the choice. It runs
                // even on an empty table, where its result is not used but the writes remain.
                float e = partnerEstimate();
                if (e > 0.9f && table.Count > 0)
                {
                    LoggerConsole.Info(prefix + "il compagno avrà buone probabilità (> 90%), posso mettere punti o caricare?");
                    T? load = CardPick.MostPoints(hand, v.Card, x => !WinEstimate.IsTrump(v.Card(x), trump)
                        && (v.Category(x) == Cat.Carico || v.Category(x) == Cat.Punti));
                    if (load != null) return Answer(load, prefix + "si");
                }
            }

            LoggerConsole.Info(prefix + "Posso buttare una vantella che vale 0?");
            // Tests the suit and points directly, so this step does not depend on how recent the
            // stored category is.
            T? zeroTrump = CardPick.LowestValue(hand, v.Card, x => WinEstimate.IsTrump(v.Card(x), trump) && v.Card(x).Points == 0);
            if (zeroTrump != null) return Answer(zeroTrump, zeroTrumpAnswer(v.Card(zeroTrump)));

            LoggerConsole.Info(prefix + "se ho + di 15 punti di distanza (o livello mid), posso non sprecare vantella evitando carichi?");
            // The medium player always allows this step; the hard player's rule allows it down to
            // 14 points behind, so -14 passes and -15 does not.
            if (keepTrumps)
            {
                // Plain cards above 9 points are excluded, so saving a trump does not cost a load.
                T? lowPlain = CardPick.LowestValue(hand, v.Card, x => !WinEstimate.IsTrump(v.Card(x), trump) && v.Card(x).Points <= 9);
                if (lowPlain != null) return Answer(lowPlain, prefix + "si");
            }

            // Zero-point trumps are already ruled out here. If the step above ran as well, what
            // remains is trumps with points and plain cards above 9 points.
            T? m = LeastHarm(hand, v.Card, winningCard, trump);
            LoggerConsole.Info(prefix + "non ho scelta, gioco carta che vale meno");
            return m;
        }

        /// <summary>The last resort of the useless card: walks the whole hand keeping the least harmful card.</summary>
        internal static T? LeastHarm<T>(List<T> hand, Func<T, Card> card, Card? winningCard, Card trump) where T : class
        {
            // Stays null only for an empty hand, since the first card is taken without a test.
            T? m = null;
            foreach (T item in hand)
            {
                if (m == null)
                {
                    m = item;
                    continue;
                }
                Card c = card(item);
                Card mc = card(m);
                bool cTrump = WinEstimate.IsTrump(c, trump);
                bool mTrump = WinEstimate.IsTrump(mc, trump);
                // Three ways to replace the kept card: a plain card that wins where the kept one
                // does not, at most 2 points apart; a lower value, unless it is a trump above 9
                // points; or a plain card instead of a trump. The last is refused when it would
                // give up a load to save a small trump: plain 11 against trump 4 fails it, plain
                // 11 against trump 10 passes.
                if ((WinEstimate.Beats(c, winningCard, trump) && !cTrump && !WinEstimate.Beats(mc, winningCard, trump)
                        && Math.Abs(c.Points - mc.Points) < 3)
                    || (c.Value < mc.Value && (!cTrump || c.Points <= 9))
                    || (mTrump && !cTrump && (c.Points <= 9 || mc.Points > 9)))
                {
                    m = item;
                }
            }
            return m;
        }

        /// <summary>
        /// Goes by the category the view reports, not by comparing suits with the trump card, so it
        /// is only as current as the last rating.
        /// </summary>
        static bool IsTrumpCategory(Cat category) => category == Cat.CaricoVantella || category == Cat.PuntiVantella
            || category == Cat.Vantella || category == Cat.VantellaBassa;

        /// <summary>
        /// Logs and returns in one expression, so the reported line and the card played stay
        /// together.
        /// </summary>
        internal static T Answer<T>(T choice, string line)
        {
            LoggerConsole.Info(line);
            return choice;
        }
    }
}
