using Vantella.Core;

namespace Vantella.Service.Match
{
    /// <summary>
    /// One playing card of the 40-card deck. Cards are made by the deck and then travel by reference
    /// (deck, hand, table, taken cards); they compare by identity only.
    /// The computer players add their rating members to this class in their own file.
    /// </summary>
    public partial class Card
    {
        /// <summary>Card id: suit x 10 + natural index (Asso 0 .. Re 9).</summary>
        public int ID { get; }
        public Enums.CardValue Value { get; }
        public Enums.CardSuit Suit { get; }
        /// <summary>Index the card got in its owner's hand when it was added; -1 for a new card.</summary>
        public int HandPosition { get; private set; }
        public int Points { get; }
        /// <summary>The seat holding the card or, after a trick, the seat that took it.</summary>
        public PlayerBase? Owner { get; private set; }
        public Enums.AiCardCategory Category { get; private set; }
        public float WinningProbability { get; private set; }

        /// <param name="valueID">suit x 10 + strength value, 0..39.</param>
        public Card(int valueID)
        {
            Value = (Enums.CardValue)(valueID % 10);
            Suit = (Enums.CardSuit)(valueID / 10);
            ID = (int)Suit * 10 + CardExtension.GetIndexFromValue(Value);
            Points = CardExtension.CalculatePoints(this);
            Owner = null;
            HandPosition = -1;
            Category = Enums.AiCardCategory.NotSet;
            WinningProbability = 0f;
        }

        public void SetOwner(PlayerBase? newOwner) => Owner = newOwner;

        public void SetHandPosition(int newPosition) => HandPosition = newPosition;

        public override string ToString() => string.Format("{0} - {1} di {2}", ID, Value, Suit);
    }
}
