/*
 * Picks the card a computer seat plays. The match-level ChooseCard gathers the seat's team, the
 * best rival score, the partner's hand, the trump and the stock, and passes them to the engine
 * overload. That one values the table, turns signals into cards and wraps each held card in an
 * AICard whose figures come from WinEstimate. It then tries its steps in order, and the first to
 * yield a card ends the decision, so moving a step changes the play. PlayChecks and CardPick read
 * the records through View; UselessCard and a random card are the last resorts.
 */
using Vantella.Core;
using Vantella.Service.Match;
using Cat = Vantella.Core.Enums.AiCardCategory;

/// <summary>
/// The engine of the hard computer player: builds a fresh record for every card it judges at each
/// decision and walks a fixed sequence of steps. Keeps nothing between decisions, and reads only what it is
/// given: <c>deck</c> is always the running deck's stock, against which the partner's hand and the signals are
/// judged. Its reasoning goes straight to the engine console.
/// </summary>
public static class AI
{
    /// <summary>
    /// Easy plays a random held card, Medium walks the general steps, and Hard adds the steps
    /// guarded by the hard flag. The overloads that take a match pass Hard.
    /// </summary>
    public enum AILevel
    {
        Easy = 0,
        Medium = 1,
        Hard = 2,
    }

    /// <summary>One card judged for one decision: its category and its estimate of taking the trick.</summary>
    public class AICard
    {
        public enum Cat
        {
            Carico = 0,
            Punti = 1,
            Liscio = 2,
            CaricoVantella = 3,
            PuntiVantella = 4,
            Vantella = 5,
            VantellaBassa = 6,
        }

        /// <summary>
        /// Stays at the zero value, Carico, in a record built for a null card, so read it only when
        /// Card is set.
        /// </summary>
        public Cat Category;
        public Card? Card;
        /// <summary>
        /// An exact 1 is what the end-game count in ChooseCard takes as a certain trick.
        /// </summary>
        public float WinningProbability;

        public AICard(Card? c, Card trump, int missingP, int cardsP, List<Card> memory, List<Card> deck, Card? winningCard,
            bool teamMemberHasToPlay, bool lastHand, List<Card> teamMemberCards, List<string> opponentsEmoticon)
        {
            Card = c;
            if (c == null)
            {
                // A null card arises when the table is empty and there is no winning card to
                // judge; its estimate of 0 then counts as a trick nobody holds.
                WinningProbability = 0f;
                return;
            }
            // Inside this class Cat is the nested enum, not the file's alias for AiCardCategory.
            // The conversion goes by number, here and back again in View, so the values of the two
            // enums must stay aligned.
            Category = (Cat)WinEstimate.CategoryOf(c, trump);
            WinningProbability = WinEstimate.Entry(c, trump, missingP, cardsP, memory, deck, winningCard, teamMemberHasToPlay,
                lastHand, teamMemberCards, opponentsEmoticon, deck);
        }
    }

    /// <summary>
    /// Lets the shared PlayChecks steps read a record's card, category and estimate without knowing
    /// AICard. Card is taken as non-null, which holds for records built from a hand.
    /// </summary>
    static readonly CardView<AICard> View = new CardView<AICard>(r => r.Card!, r => (Cat)(int)r.Category, r => r.WinningProbability);

    public static float WinProbability(Card trump, Card? card, Card? winningCard, int missingPlayers, int cardsPerPlayer,
        List<Card> memory, bool lastIsBetter, bool teamMemberHasToPlay)
    {
        // No card can take no trick, so null gives 0 instead of reaching the estimator.
        if (card == null) return 0f;
        return WinEstimate.Plain(card, winningCard, missingPlayers, cardsPerPlayer, memory, lastIsBetter, teamMemberHasToPlay, trump);
    }

    public static float InformedWinProbability(Card trump, Card? card, Card? winningCard, int missingPlayers, int cardsPerPlayer,
        List<Card> opponentCards, List<Card> teamCards, bool teamMemberHasToPlay, List<Card> deck, List<Card> memory,
        bool lastHand, List<string> opponentsEmoticon)
    {
        if (card == null) return 0f;
        return WinEstimate.Informed(card, trump, winningCard, missingPlayers, cardsPerPlayer, opponentCards, teamCards,
            teamMemberHasToPlay, deck, memory, lastHand, opponentsEmoticon, deck);
    }

    public static bool LastIsBetter(Card? c, List<Card> deck, Card trump) => WinEstimate.LastIsBetter(c, deck, trump);

    /// <summary>The best estimate among a group of cards (the hard engine passes the partner's hand).</summary>
    public static float PlayerWinProbability(List<Card> hand, Card trump, Card? winningCard, int missingPlayers, int cardsPerPlayer,
        List<Card> deck, List<Card> memory, bool lastHand, List<Card> teamMemberCards, List<string> opponentEmoticons)
    {
        // Filled in hand order, so estimates[i] belongs to hand[i] when BestOfGroup receives both
        // lists.
        var estimates = new List<float>(hand.Count);
        foreach (Card card in hand)
        {
            // The partner is marked as not still to play, because the cards judged here are the
            // partner's own when the engine calls this.
            var record = new AICard(card, trump, missingPlayers, cardsPerPlayer, memory, deck, winningCard, false, lastHand,
                teamMemberCards, opponentEmoticons);
            estimates.Add(record.WinningProbability);
        }
        return WinEstimate.BestOfGroup(hand, estimates, winningCard, cardsPerPlayer, deck, trump);
    }

    /// <summary>The representative card of a signal word among the stock <paramref name="deck"/>, or none.</summary>
    public static Card? EmoticonToCard(string? emo, Card? trump, List<Card> deck) => SignalWords.Find(emo, trump, deck);

    /// <summary>The signal word of a card; the empty text for a card that signals nothing.</summary>
    public static string CardToEmoticon(Card c, Enums.CardSuit trump) => SignalWords.WordFor(c, trump);

    /// <summary>The hard player's choice for seat <paramref name="p"/> in the running match.</summary>
    public static Card? ChooseCard(PlayerBase? p, Match? match) =>
        p == null || match == null ? null : ChooseCard(p, match, RunningMatch.Require());

    /// <summary>The hard player's choice for seat <paramref name="p"/> of <paramref name="match"/>, run by <paramref name="service"/>.</summary>
    public static Card? ChooseCard(PlayerBase p, Match match, RunningMatch service)
    {
        Team myTeam = p.Team ?? throw new InvalidOperationException("The seat " + p + " has no team");
        Deck deck = service.Deck ?? throw new InvalidOperationException("No running deck");
        Card trump = deck.Trump ?? throw new InvalidOperationException("The running deck has no trump");

        int otherPoints = 0;
        bool foundOther = false;
        // Keeps the highest score among the other teams, not their sum: rivals at 20 and 35 give
        // 35. The flag makes the first rival count whatever its score.
        foreach (Team team in match.Teams)
        {
            if (ReferenceEquals(team, myTeam)) continue;
            int points = team.Points;
            if (!foundOther || points > otherPoints)
            {
                otherPoints = points;
                foundOther = true;
            }
        }

        List<Card>? teamMemberCards = null;
        // With a single seat in the team nothing is found, and the engine gets an empty list
        // instead of null.
        foreach (PlayerBase member in myTeam.Players)
        {
            if (!ReferenceEquals(member, p)) teamMemberCards = member.Hand;
        }

        return ChooseCard(p.Index, p.Hand, service.CardsOnTable, AILevel.Hard, service.PlayedCards, myTeam, otherPoints,
            match.NumberOfPlayers, trump, deck.Cards, teamMemberCards ?? new List<Card>(), match.Players);
    }

    static string TextOf(Card? c) => c == null ? "" : c.ToString();

    static string SeatArrow(int me) => me switch
    {
        0 => "v",
        1 => "<",
        2 => "^",
        3 => ">",
        _ => "",
    };

    /// <summary>The engine: one decision for the seat <paramref name="me"/> holding <paramref name="hand"/>.</summary>
    public static Card? ChooseCard(int me, List<Card> hand, List<Card> table, AILevel level, List<Card> memory, Team myTeam,
        int otherPoints, int players, Card trump, List<Card> deck, List<Card> teamMemberCards, List<PlayerBase> matchPlayers)
    {
        // The hand must not be empty, since the random and last-resort picks index into it.
        LoggerConsole.Info(SeatArrow(me) + " - Trump: " + TextOf(trump) + "====================");

        int tableValue = 0;
        for (int i = 0; i < table.Count; i++) tableValue += table[i].Points;
        Card? winningCard = null;
        bool teamMemberWinning = false;
        if (table.Count > 0)
        {
            winningCard = MatchExtensionMethod.GetWinningCard(table, trump);
            // This seat has not played yet, so a winning card owned by its team is the partner's.
            teamMemberWinning = winningCard != null && winningCard.Owner != null && myTeam.Contains(winningCard.Owner);
        }

        int handCount = hand.Count;
        int deckCount = deck.Count;
        // Negative when behind; only UselessCard uses it, to decide whether trumps are still worth
        // saving.
        int pointsDiff = myTeam.Points - otherPoints;
        // Counts the seats that play after this one: with four players and one card on the table,
        // 4 - 1 - 1 = 2.
        int missingPlayers = players - 1 - table.Count;

        var composition = new System.Text.StringBuilder();
        composition.Append("My team (").Append(myTeam.Name).Append(") is composed by players: ");
        PlayerBase? teammate = null;
        foreach (PlayerBase member in myTeam.Players)
        {
            composition.Append(member.Index).Append(' ');
            if (member.Index != me) teammate = member;
        }
        LoggerConsole.Info(composition.ToString());

        bool teamMemberHasToPlay = false;
        // Partners sit across the table, two turns apart, so the partner is still to play only
        // when at least two seats follow. With one seat left, that seat is an opponent.
        if (missingPlayers >= 2 && players == 4 && myTeam.Players.Count >= 2)
        {
            teamMemberHasToPlay = true;
            if (deckCount > 0 && teammate != null && teammate.Emoticon != null)
            {
                // The word is looked up in the stock, so a signal whose representative card is no
                // longer there gives null and the hand passed in stays in use.
                Card? rep = EmoticonToCard(teammate.Emoticon, trump, deck);
                if (rep != null)
                {
                    LoggerConsole.Info("Emoticon said my team member has " + rep);
                    // Vuoto describes the whole hand, so its card is repeated for every held card,
                    // three times with three in hand; any other word stands for one card.
                    int copies = teammate.Emoticon == SignalWords.Vuoto ? handCount : 1;
                    // A new list replaces the parameter, leaving the list the caller passed in
                    // untouched.
                    teamMemberCards = new List<Card>(copies);
                    for (int i = 0; i < copies; i++) teamMemberCards.Add(rep);
                }
            }
        }

        var opponentEmoticons = new List<string>();
        foreach (PlayerBase p in matchPlayers)
        {
            if (myTeam.Contains(p) || p.Emoticon == null) continue;
            bool played = false;
            for (int i = 0; i < table.Count; i++)
            {
                PlayerBase? owner = table[i].Owner;
                if (owner != null && owner.Index == p.Index) played = true;
            }
            // An opponent whose card is already on the table cannot affect this trick any more, so
            // its signal is dropped.
            if (played) continue;
            // Drawn before the level is checked, so Hard uses up a random number too. Below Hard
            // the signal counts only when the draw is under 0.7.
            float r = GameRandom.Value;
            if (level != AILevel.Hard && !(r < 0.7f)) continue;
            Card? rep = EmoticonToCard(p.Emoticon, trump, deck);
            if (rep == null) continue;
            LoggerConsole.Info("Emoticon said opponent has " + rep);
            opponentEmoticons.Add(p.Emoticon);
        }

        // True for every trick played once the stock is empty, not just for the final one.
        bool lastHand = deckCount == 0;
        // The card now winning is judged with no card to beat, giving the chance that it holds
        // against the seats still to play. The held cards below are judged against it.
        var winning = new AICard(winningCard, trump, missingPlayers, handCount, memory, deck, null, teamMemberHasToPlay, lastHand,
            teamMemberCards, opponentEmoticons);
        var records = new List<AICard>(handCount);
        foreach (Card c in hand)
        {
            records.Add(new AICard(c, trump, missingPlayers, handCount, memory, deck, winningCard, teamMemberHasToPlay, lastHand,
                teamMemberCards, opponentEmoticons));
        }
        float pWinning = winning.WinningProbability;

        // Easy leaves here, so every later step concerns only Medium and Hard.
        if (level == AILevel.Easy) return hand[GameRandom.Range(0, handCount)];
        bool hard = level == AILevel.Hard;

        // Second-to-last deal: the face-up trump goes to whoever takes the next trick but one.
        bool secondToLast = hard && deckCount == players && deckCount > 0 && deck[deckCount - 1].Points >= 3 && tableValue <= 9;
        // The stock holds one card per player and its last card is the face-up one, worth at least
        // 3 points, with no more than 9 on the table. Both branches prefer not to take this trick
        // over; if neither fits, the normal steps follow.
        if (secondToLast)
        {
            Card faceUp = deck[deckCount - 1];
            Card? h = null;
            foreach (Card c in hand)
            {
                // Trumps are passed over, so h is the highest plain card, the first held on a tie,
                // and stays null when the hand is all trumps.
                if (WinEstimate.IsTrump(c, trump)) continue;
                if (h == null || c.Value > h.Value) h = c;
            }
            // A face-up load is worth fighting for with more than a Cavallo; a face-up Cavallo or Re is not worth a load.
            bool passes = h != null && (faceUp.Points >= 10 ? h.Points > 3 : h.Points <= 8);
            if (teamMemberWinning)
            {
                if (h != null && passes)
                {
                    LoggerConsole.Info(h + " il compagno sta prendendo la penultima mano, gioco di conseguenza");
                    return h;
                }
            }
            else
            {
                // The card is given up only if it would not take the trick and the current winner
                // is below 0.75. An empty table passes both tests, since pWinning is then 0.
                if (h != null && pWinning < 0.75f && (!WinEstimate.Beats(h, winningCard, trump) || table.Count == 0) && passes)
                {
                    LoggerConsole.Info(h + " provo a far prendere gli avversari per prendere la vantella sul tavolo");
                    return h;
                }
            }
        }

        if (teamMemberWinning)
        {
            // A null answer means no card suits, and the search goes on with the steps below.
            AICard? given = PlayChecks.GiveToPartner(records, View, pWinning, "");
            if (given != null) return given.Card;
        }

        AICard? sure = PlayChecks.SureWin(records, View, tableValue, myTeam.Points, trump);
        if (sure != null)
        {
            LoggerConsole.Info(sure.Card + " vinco 100% giocando questa carta");
            return sure.Card;
        }

        if (hard)
        {
            // Accepts a little less than certainty, above 0.95, but only for Carico and Punti, so
            // cards of the Vantella categories are not spent here.
            AICard? good = CardPick.MostPoints(records, View.Card,
                r => r.WinningProbability > 0.95f && (r.Category == AICard.Cat.Carico || r.Category == AICard.Cat.Punti));
            if (good != null)
            {
                LoggerConsole.Info(good.Card + " prendo con buona percentuale");
                return good.Card;
            }
        }

        // Works from the word itself, so it also runs when the signal had no representative card
        // in the stock.
        if (teammate != null && teamMemberHasToPlay && teammate.Emoticon != null)
        {
            Card? asked = PlayChecks.FollowPartnerSignal(hand, CardPick.Self, teammate.Emoticon, opponentEmoticons, trump);
            if (asked != null) return asked;
        }

        // With the stock empty, the sure cards of this hand, plus the partner's if it is still to
        // play, are counted against the tricks left. One here and two there cover a hand of three.
        if (hard && deckCount == 0)
        {
            int count = 0;
            foreach (AICard r in records)
            {
                if (r.WinningProbability == 1f) count++;
            }
            if (teamMemberHasToPlay)
            {
                // The signal step needs a non-empty stock, so these are the partner's cards
                // exactly as the caller passed them.
                foreach (Card c in teamMemberCards)
                {
                    var r = new AICard(c, trump, missingPlayers, handCount, memory, deck, winningCard, false, true, teamMemberCards,
                        opponentEmoticons);
                    if (r.WinningProbability == 1f) count++;
                }
            }
            if (count >= handCount)
            {
                LoggerConsole.Info("abbiamo vinto tutte le mani mancanti");
                if (teamMemberWinning && pWinning >= 1f)
                {
                    // The partner's trick is already certain, so a plain card that does not beat
                    // it goes first, keeping trumps and stronger cards for later; hand[0] serves
                    // when there is none.
                    Card? keep = CardPick.First(hand, c => !WinEstimate.Beats(c, winningCard, trump) && !WinEstimate.IsTrump(c, trump));
                    return keep ?? hand[0];
                }
                AICard? sureCard = CardPick.First(records, r => r.WinningProbability == 1f);
                // The count can be reached by the partner's cards alone, in which case this hand
                // has no sure card and a random one is played.
                return sureCard != null ? sureCard.Card : hand[GameRandom.Range(0, handCount)];
            }
        }

        LoggerConsole.Info("Table value: " + tableValue);
        // The last flag is set only at Hard when this seat closes the trick and nobody can answer
        // its card.
        AICard? byValue = PlayChecks.ByTableValue(records, View, tableValue, winningCard, pWinning, trump, teamMemberWinning,
            hard && missingPlayers == 0, "");
        if (byValue != null) return byValue.Card;

        Card? useless = UselessCard(table, tableValue, records, winningCard, missingPlayers, handCount, level, memory, players,
            trump, deck, teamMemberCards, teamMemberHasToPlay, lastHand, pointsDiff, opponentEmoticons);
        if (useless != null)
        {
            LoggerConsole.Info("non posso fare nulla, gioco carta che fa meno danni");
            return useless;
        }
        LoggerConsole.Info("NULL");
        return hand[GameRandom.Range(0, handCount)];
    }

    static Card? UselessCard(List<Card> table, int tableValue, List<AICard> hand, Card? winningCard, int missingPlayers,
        int cardsPerPlayer, AILevel level, List<Card> memory, int players, Card trump, List<Card> deck, List<Card> teamMemberCards,
        bool teamMemberHasToPlay, bool lastHand, int pointsDiff, List<string> opponentEmoticons)
    {
        // Medium holds trumps back whatever the score. Hard does so until it trails by more than
        // 14: 30 against 44 gives -14 and still keeps them, 30 against 45 does not.
        bool keepTrumps = level == AILevel.Medium || (level == AILevel.Hard && pointsDiff >= -14);
        // The partner's best chance is passed as a function, so its records are built only if
        // PlayChecks asks for it.
        AICard? chosen = PlayChecks.UselessCard(hand, View, table, tableValue, winningCard, trump, teamMemberHasToPlay,
            () => PlayerWinProbability(teamMemberCards, trump, winningCard, missingPlayers, cardsPerPlayer, deck, memory, lastHand,
                teamMemberCards, opponentEmoticons),
            keepTrumps, _ => "si", "");
        // Null when no card was chosen, which sends the engine on to its random pick.
        return chosen?.Card;
    }
}
