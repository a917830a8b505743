using Vantella.Core;

namespace Vantella.Service.Match
{
    /// <summary>
    /// The computer player of the medium level (and the base of the hard one). It gathers the state of
    /// the trick, then tries three checks in order and falls back to a random card. The checks judge
    /// cards by the category and estimate stored on the cards, as they were last written.
    /// Its reasoning goes straight to the engine console, in Italian.
    /// </summary>
    public class MediumAI : AIBase
    {
        const string Prefix = "[AI] ";
        static readonly Func<Card, Card> Self = CardPick.Self;
        static readonly CardView<Card> View = new CardView<Card>(CardPick.Self, c => c.Category, c => c.WinningProbability);

        protected MediumAI() : base()
        {
        }

        public MediumAI(string name) : base(name)
        {
        }

        public MediumAI(string name, string id) : base(name, id)
        {
        }

        public override void OnTimerEnded()
        {
            Logger.Log(string.Format("[AI] TIMER ENDED {0}", this), false);
        }

        /// <summary>Whether the useless-card rule may keep trumps by playing a low non-trump.</summary>
        protected internal virtual bool CanCheckDontWasteTrump(int pointsDiff) => true;

        /// <summary>Whether an opponent's signal is heeded; a new draw at every read.</summary>
        protected internal virtual bool CanCheckOpponentEmoticons => GameRandom.Value < 0.7f;

        /// <summary>Whether the last player of a trick may let it go instead of taking it.</summary>
        protected internal virtual bool CanCheckLastPlayerNoNeedToTake(int missingPlayers) => false;

        static RunningMatch Service => RunningMatch.Require();

        /// <summary>The seat's team; every seat of a running match has one.</summary>
        Team OwnTeam => Team ?? throw new InvalidOperationException("The seat " + this + " has no team");

        static Deck RunningDeck(RunningMatch service) =>
            service.Deck ?? throw new InvalidOperationException("No running deck");

        static Card RunningTrump(RunningMatch service) =>
            RunningDeck(service).Trump ?? throw new InvalidOperationException("The running deck has no trump");

        protected override Card ChooseCard(int otherPoints, int players)
        {
            RunningMatch service = Service;
            Match match = service.CurrentMatch ?? throw new InvalidOperationException("No running match");
            Team team = OwnTeam;
            Card trump = RunningTrump(service);
            List<Card> table = service.CardsOnTable;

            bool teamMemberWinning = table.Count > 0 && team.Contains(MatchExtensionMethod.GetHandWinner(table, trump));

            int missingPlayers = players - 1 - table.Count;
            Card? winningC = MatchExtensionMethod.GetWinningCard(table, trump);
            int pointsOnTable = 0;
            for (int i = 0; i < table.Count; i++) pointsOnTable += table[i].Points;

            PlayerBase? teamMember = null;
            foreach (PlayerBase member in team.Players)
            {
                if (!ReferenceEquals(member, this))
                {
                    teamMember = member;
                    break;
                }
            }
            int cardsLeft = RunningDeck(service).CardsLeft;

            var opponentEmoticons = new List<string>();
            foreach (PlayerBase p in match.Players)
            {
                if (team.Contains(p) || p.Emoticon == null) continue;
                if (HasPlayedInTrick(table, p) || !CanCheckOpponentEmoticons) continue;
                if (EmoticonToCard(p.Emoticon, trump) != null) opponentEmoticons.Add(p.Emoticon);
            }

            bool teamMemberHasToPlay = missingPlayers > 1 && players == 4;
            int myPoints = team.Points;
            int pointsDiff = myPoints - otherPoints;

            return MediumFirstCheck(teamMemberWinning, winningC, pointsOnTable, trump)
                ?? MediumSecondCheck(teamMemberHasToPlay, teamMember, trump, opponentEmoticons)
                ?? MediumThirdCheck(pointsOnTable, winningC, trump, teamMemberWinning, Hand.Count, pointsDiff,
                    teamMemberHasToPlay, missingPlayers, teamMember, opponentEmoticons, cardsLeft == 0)
                ?? Hand[GameRandom.Range(0, Hand.Count)];
        }

        static bool HasPlayedInTrick(List<Card> table, PlayerBase p)
        {
            for (int i = 0; i < table.Count; i++)
            {
                PlayerBase? owner = table[i].Owner;
                if (owner != null && owner.Index == p.Index) return true;
            }
            return false;
        }

        /// <summary>The partner takes the trick: give it points, or play a card that surely wins the game.</summary>
        protected internal Card? MediumFirstCheck(bool teamMemberWinning, Card? winningC, int pointsOnTable, Card trump)
        {
            if (winningC != null && teamMemberWinning)
            {
                Card? given = PlayChecks.GiveToPartner(Hand, View, winningC.WinningProbability, Prefix);
                if (given != null) return given;
            }

            Card? sure = PlayChecks.SureWin(Hand, View, pointsOnTable, OwnTeam.Points, trump);
            if (sure == null) return null;
            LoggerConsole.Info(string.Format("[AI] {0} vinco 100% giocando questa carta", sure));
            return sure;
        }

        /// <summary>The partner's signal: give it a load to take, or play the trump it asks for.</summary>
        protected internal Card? MediumSecondCheck(bool teamMemberHasToPlay, PlayerBase? teamMember, Card trump,
            List<string> opponentEmoticons)
        {
            if (teamMember == null || !teamMemberHasToPlay || teamMember.Emoticon == null) return null;
            return PlayChecks.FollowPartnerSignal(Hand, Self, teamMember.Emoticon, opponentEmoticons, trump);
        }

        /// <summary>By what the table is worth: take it with a load, points or a low card, else play the useless card.</summary>
        protected internal Card? MediumThirdCheck(int pointsOnTable, Card? winningC, Card trump, bool teamMemberWinning,
            int cardsPerPlayer, int pointsDiff, bool teamMemberHasToPlay, int missingPlayers, PlayerBase? teamMember,
            List<string> opponentsEmoticons, bool lastHand)
        {
            LoggerConsole.Info("[AI] Table value: tableValue");
            float winningEstimate = winningC != null ? winningC.WinningProbability : 0f;
            Card? chosen = PlayChecks.ByTableValue(Hand, View, pointsOnTable, winningC, winningEstimate, trump, teamMemberWinning,
                CanCheckLastPlayerNoNeedToTake(missingPlayers), Prefix);
            if (chosen != null) return chosen;

            RunningMatch service = Service;
            Card? useless = UselessCard(service.CardsOnTable, pointsOnTable, winningC, cardsPerPlayer, trump, RunningDeck(service).Cards,
                pointsDiff, teamMemberHasToPlay, teamMember, opponentsEmoticons, missingPlayers, lastHand);
            if (useless == null) return null;
            LoggerConsole.Info("[AI] non posso fare nulla, gioco carta che fa meno danni");
            return useless;
        }

        /// <summary>The card that does the least harm.</summary>
        Card? UselessCard(List<Card> table, int tableValue, Card? winningCard, int cardsPerPlayer, Card trump, List<Card> deck,
            int pointsDiff, bool teamMemberHasToPlay, PlayerBase? teamMember, List<string> opponentEmoticons,
            int missingPLayers, bool lastHand)
        {
            return PlayChecks.UselessCard(Hand, View, table, tableValue, winningCard, trump, teamMemberHasToPlay,
                () => PlayerWinProbability(trump, winningCard, cardsPerPlayer, deck, teamMember, opponentEmoticons, winningCard,
                    missingPLayers, true, lastHand),
                CanCheckDontWasteTrump(pointsDiff),
                c => "[AI] si " + c.Suit + c.Value,
                Prefix);
        }

        /// <summary>Rates the own hand (writes each card's category and estimate) and returns its best estimate.</summary>
        float PlayerWinProbability(Card trump, Card? winningCard, int cardsPerPlayer, List<Card> deck, PlayerBase? teamMember,
            List<string> opponentEmoticons, Card? winningC, int missingPlayers, bool teamMemberHasToPlay, bool lastHand)
        {
            List<Card> teamMemberCards = teamMember != null ? teamMember.Hand : new List<Card>();
            List<Card> memory = Service.PlayedCards;
            var estimates = new List<float>(Hand.Count);
            foreach (Card c in Hand)
            {
                c.SetCategory(trump);
                c.SetWinningProbability(teamMemberCards, opponentEmoticons, memory, trump, winningC, missingPlayers, Hand.Count,
                    teamMemberHasToPlay, deck, lastHand);
                estimates.Add(c.WinningProbability);
            }
            return WinEstimate.BestOfGroup(Hand, estimates, winningCard, cardsPerPlayer, deck, trump);
        }
    }
}
