using Vantella.Platform.Engine;
using Vantella.Platform.Render;
using Vantella.Service.Match;

namespace Vantella.Screens.UIServices
{
    /// <summary>The pictures of one deck: the 40 faces by card id, the common front and the back.</summary>
    public sealed class DeckGraphics
    {
        public DeckGraphics(string name, IReadOnlyList<Sprite> cards, Sprite front, Sprite back, Color? medal = null)
        {
            if (cards.Count != 40) throw new ArgumentException("A deck has 40 card pictures, got " + cards.Count, nameof(cards));
            this.name = name;
            Cards = cards.ToList();
            Front = front;
            Back = back;
            Medal = medal;
        }

        public string name { get; }
        public List<Sprite> Cards { get; }
        public Sprite Front { get; }
        public Sprite Back { get; }
        /// <summary>The colour of the medal in the middle of the back, where the deck's style is known; the deck counter's plate takes it.</summary>
        public Color? Medal { get; }

        /// <summary>The face of the card: the picture at its card id (suit × 10 + natural index).</summary>
        public Sprite GetSpriteFromCard(Card card) => Cards[card.ID];
    }
}
