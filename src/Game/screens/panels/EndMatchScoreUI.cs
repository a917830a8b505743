using Vantella.Platform.Engine;
using Vantella.Platform.Tween;
using Vantella.Platform.Render;
using Vantella.Platform.UI;
using Vantella.Screens.UIServices;
using Vantella.Service.Match;

namespace Vantella.Core.UI
{
    /// <summary>One side's score block on the end-of-match screen.</summary>
    public class EndMatchScoreUI : Component
    {
        public const float CountTime = 1f;

        public Text? scoreName;
        /// <summary>What the main score is (the game's points, the series total), under it.</summary>
        public Text? scoreCaption;
        public GameObject? partialSection;
        public Text? partialScoreValue;
        /// <summary>What the series detail is (this game's points, the games won), under it.</summary>
        public Text? partialCaption;
        public GameObject? cupsParent;
        public GameObject[] winCups = Array.Empty<GameObject>();
        public Text? scoreValue;
        /// <summary>The looks of the main score: between games, won, lost.</summary>
        public Color defaultTextMaterial = Color.white;
        public Color wonTextMaterial = new(1f, 0.85f, 0.25f, 1f);
        public Color loseTextMaterial = new(0.75f, 0.75f, 0.78f, 1f);

        public void SetName(string name)
        {
            if (scoreName != null) scoreName.text = name;
        }

        /// <summary>Says what the main score and the series detail count.</summary>
        public void SetCaptions(string score, string partial)
        {
            if (scoreCaption != null) scoreCaption.text = score;
            if (partialCaption != null) partialCaption.text = partial;
        }

        public Sequence SetPartialScore(int score)
        {
            partialSection?.SetActive(true);
            partialScoreValue?.gameObject.SetActive(true);
            var s = Tweens.Sequence();
            if (partialScoreValue != null) s.Append(partialScoreValue.DoCounter(0, score, CountTime));
            return s;
        }

        public Sequence SetScore(int score, bool matchEnded, bool won)
        {
            var s = Tweens.Sequence();
            if (scoreValue == null) return s;
            s.Append(scoreValue.DoCounter(0, score, CountTime));
            if (matchEnded)
            {
                var label = scoreValue;
                var look = won ? wonTextMaterial : loseTextMaterial;
                s.AppendCallback(() => label.color = look);
            }
            return s;
        }

        public void SetVictories(int victories)
        {
            partialSection?.SetActive(true);
            cupsParent?.SetActive(true);
            for (var i = 0; i < winCups.Length; i++) winCups[i].SetActive(i < victories);
        }

        public void ResetUI()
        {
            foreach (var t in new[] { scoreValue, partialScoreValue })
            {
                if (t == null) continue;
                t.text = "0";
                t.color = defaultTextMaterial;
            }
            partialSection?.SetActive(false);
            partialScoreValue?.gameObject.SetActive(false);
            cupsParent?.SetActive(false);
            foreach (var cup in winCups) cup.SetActive(false);
        }
    }

    /// <summary>A row of small card pictures in the selected deck's graphics.</summary>
    public class CardListUI : Component
    {
        public CardUI? cardUITemplate;
        /// <summary>Shown in place of the row when it has no card, so the row's title never stands over nothing.</summary>
        public GameObject? emptyNote;

        public void LoadCards(List<Card> cards, DeckGraphics graphics)
        {
            emptyNote?.SetActive(cards.Count == 0);
            foreach (var card in cards)
            {
                var copy = EngineObject.Instantiate(cardUITemplate!.gameObject, transform, false);
                copy.SetActive(true);
                copy.GetComponent<CardUI>()!.InitCard(graphics.GetSpriteFromCard(card), graphics.Front);
            }
        }

        public void ResetUI()
        {
            emptyNote?.SetActive(false);
            for (var i = transform.childCount - 1; i >= 0; i--) EngineObject.Destroy(transform.GetChild(i).gameObject);
        }
    }

    /// <summary>One small card: its face and the deck's front frame.</summary>
    public class CardUI : Component
    {
        public Image? cardIcon;
        public Image? frontIcon;

        public void InitCard(Sprite icon, Sprite front)
        {
            if (cardIcon != null) cardIcon.sprite = icon;
            if (frontIcon != null) frontIcon.sprite = front;
        }
    }
}
