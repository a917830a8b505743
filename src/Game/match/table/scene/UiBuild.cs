/*
 * Builds the pieces of the table's UI as objects with their components attached, and hands back
 * the component the caller goes on to configure. Everything but the canvas starts from a rectangle
 * placed under a given parent, so the parent has to exist first. The richer widgets stack on the
 * simpler ones: a button and a slider both begin as an image. No state is kept between calls.
 */
using System.Numerics;
using Vantella.Platform.Engine;
using Vantella.Platform.Render;
using Vantella.Platform.UI;

namespace Vantella.Service.Match
{
    /// <summary>Small helpers for building the table's UI in code, in canvas units (origin bottom-left).</summary>
    internal static class UiBuild
    {
        public static Canvas Canvas(string name, int sortingOrder, Transform? parent = null)
        {
            var go = new GameObject(name, parent);
            go.AddComponent<RectTransform>();
            var canvas = go.AddComponent<Canvas>();
            canvas.sortingOrder = sortingOrder;
            return canvas;
        }

        /// <summary>A rectangle whose pivot sits at <paramref name="at"/> in canvas units.</summary>
        public static RectTransform Rect(string name, Transform parent, Vector2 at, Vector2 size) => UiBuilder.Rect(name, parent, at, size);

        public static Image Image(string name, Transform parent, Vector2 at, Vector2 size, Sprite? sprite, Color color)
        {
            var image = Rect(name, parent, at, size).gameObject.AddComponent<Image>();
            image.sprite = sprite;
            image.color = color;
            return image;
        }

        public static Text Text(string name, Transform parent, Vector2 at, Vector2 size, string text, int fontSize, Color color)
        {
            var label = Rect(name, parent, at, size).gameObject.AddComponent<Text>();
            label.text = text;
            label.fontSize = fontSize;
            label.color = color;
            label.alignment = TextAnchor.MiddleCenter;
            // Keeps the label out of hit testing, so a press on a button's caption reaches the
            // button beneath it.
            label.raycastTarget = false;
            return label;
        }

        public static Button Button(string name, Transform parent, Vector2 at, Vector2 size, Sprite? sprite, Color color)
        {
            var image = Image(name, parent, at, size, sprite, color);
            var button = image.gameObject.AddComponent<Button>();
            // The image that gives the button its area also shows its state changes.
            button.targetGraphic = image;
            return button;
        }

        public static Slider Slider(string name, Transform parent, Vector2 at, Vector2 size, Color back, Color fill)
        {
            var root = Image(name, parent, at, size, null, back);
            root.raycastTarget = false;
            // Centred in the bar's own units, so a 140 x 16 bar puts it at (70, 8); the anchors
            // set below replace this placement.
            var fillImage = Image("Fill", root.transform, new Vector2(size.X / 2f, size.Y / 2f), size, null, fill);
            fillImage.raycastTarget = false;
            // The fill spans the bar by its anchors alone, which the slider moves with its value.
            var fillRect = fillImage.rectTransform;
            fillRect.anchorMin = Vector2.Zero;
            fillRect.anchorMax = Vector2.One;
            // With stretched anchors this is added to the anchored span: left at 140, the fill
            // would overshoot a 140-wide bar.
            fillRect.sizeDelta = Vector2.Zero;
            fillRect.anchoredPosition = Vector2.Zero;
            var slider = root.gameObject.AddComponent<Slider>();
            slider.fillRect = fillImage.rectTransform;
            // Display only: code sets the value, the player can't drag it.
            slider.interactable = false;
            return slider;
        }
    }
}
