using Vantella.Core;

namespace Vantella.Service.Match
{
    /// <summary>
    /// The computer player of the hard level. It hands every decision to the static engine <see cref="AI"/>,
    /// which reads the partner's real hand; the medium player's checks are not used.
    /// </summary>
    public class HardAI : MediumAI
    {
        List<Card> TeamHand;

        public HardAI(string name) : base(name)
        {
            TeamHand = new List<Card>();
            RunningMatch.OnLookAtTeamCards += OnLookAtTeamCards;
        }

        public HardAI(string name, string id) : base(name, id)
        {
            TeamHand = new List<Card>();
            RunningMatch.OnLookAtTeamCards += OnLookAtTeamCards;
        }

        /// <summary>Takes over the seat of a person who left: same hand, taken cards, team and place.</summary>
        public HardAI(HumanPlayer player) : base()
        {
            TeamHand = new List<Card>();
            Name = player.Name;
            ID = player.ID;
            Pic = player.Pic;
            Order = player.Order;
            Hand = player.Hand;
            Taken = player.Taken;
            Emoticon = player.Emoticon;
            Team = player.Team;
            Index = player.Index;
            Type = Enums.PlayerType.AI;
            // The cards now belong to this seat: a trick won with one of them is credited to the player who
            // sits here, not to the person who left.
            foreach (var card in Hand) card.SetOwner(this);
            foreach (var card in Taken) card.SetOwner(this);
            RunningMatch.OnTurnStarted += StartPlay;
            RunningMatch.OnLookAtTeamCards += OnLookAtTeamCards;
        }

        /// <summary>The partner's hand as seen at the team-card reveal (kept for the record; the engine reads the real hand).</summary>
        internal IReadOnlyList<Card> SeenTeamHand => TeamHand;

        protected internal override bool CanCheckDontWasteTrump(int pointsDiff) => pointsDiff >= -14;

        protected internal override bool CanCheckOpponentEmoticons => true;

        protected internal override bool CanCheckLastPlayerNoNeedToTake(int missingPlayers) => missingPlayers == 0;

        protected override Card ChooseCard(int otherPoints, int players)
        {
            RunningMatch running = Running;
            return (running.CurrentMatch is { } match ? AI.ChooseCard(this, match, running) : null)!;
        }

        void OnLookAtTeamCards()
        {
            Match? match = Running.CurrentMatch;
            if (match == null) return;
            foreach (PlayerBase p in match.Players)
            {
                if (p.Index != Index && p.Team != null && p.Team.Contains(this)) TeamHand = p.Hand;
            }
        }

        public override void Clean()
        {
            base.Clean();
            RunningMatch.OnLookAtTeamCards -= OnLookAtTeamCards;
        }
    }
}
