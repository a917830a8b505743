/*
 * Builds the views of full-screen and banner ads in code, out of game objects, images, labels and
 * buttons. IronSourceAgent picks a HouseAd by a running count, passes it to ShowOverlay or
 * ShowBanner, and keeps the returned record to hide or destroy the view later. Each view hangs
 * under a root canvas of its own that outlives scene loads, so it stays until its Destroy is
 * called. The buttons only run the callback they were given; no view removes itself.
 */
using System.Numerics;
using Vantella.Platform.Engine;
using Vantella.Platform.Render;
using Vantella.Platform.UI;

namespace Vantella.Platform.Sdk.Ads;

/// <summary>One house ad of the catalogue: the game's own decks and modes, drawn in code.</summary>
internal sealed record HouseAd(string Title, string Line, Color Background, Color Accent, string[] Cards);

internal static class HouseAds
{
    private static readonly HouseAd[] Catalogue =
    {
        new("First to three wins", "A longer series against the hard computer player", new Color(0.1f, 0.17f, 0.42f, 1f),
            new Color(0.85f, 0.92f, 1f, 1f), new[] { "3", "A", "2" }),
        new("Try the Sarde deck", "New card faces for every match, free in the settings", new Color(0.42f, 0.09f, 0.12f, 1f),
            new Color(1f, 0.93f, 0.8f, 1f), new[] { "F", "C", "7" }),
        new("Four at the table", "Team up with the seat across and play first to 120", new Color(0.05f, 0.32f, 0.2f, 1f),
            new Color(0.98f, 0.86f, 0.45f, 1f), new[] { "A", "3", "R" }),
    };

    /// <summary>
    /// The remainder makes the catalogue repeat: with three ads, indexes 0, 1, 2, 3 give ads 0, 1,
    /// 2, 0. The index must not be negative, since C# would then give a negative remainder and the
    /// lookup would throw.
    /// </summary>
    public static HouseAd Pick(int index) => Catalogue[index % Catalogue.Length];
}

/// <summary>The views of the shown ads, over every other canvas.</summary>
internal static class AdViews
{
    /// <summary>
    /// Higher than the banner's order, so a full-screen ad covers a banner that is still up.
    /// </summary>
    public const int OverlaySortingOrder = 32000;
    public const int BannerSortingOrder = 31000;

    /// <summary>
    /// Rewarded is how the agent tells the two full-screen kinds apart; the back key closes only an
    /// overlay where it is false.
    /// </summary>
    internal sealed record Overlay(GameObject Root, Button Close, bool Rewarded)
    {
        public void Destroy()
        {
            if (Root) EngineObject.Destroy(Root);
        }
    }

    internal sealed record Banner(GameObject Root)
    {
        public void SetVisible(bool visible)
        {
            // Switches the whole tree on or off without rebuilding it, so a hidden banner can be
            // shown again.
            if (Root) Root.SetActive(visible);
        }

        public void Destroy()
        {
            if (Root) EngineObject.Destroy(Root);
        }
    }

    private static GameObject CanvasRoot(string name, int sortingOrder)
    {
        var root = new GameObject(name);
        EngineObject.DontDestroyOnLoad(root);
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>().sortingOrder = sortingOrder;
        return root;
    }

    /// <summary>
    /// With equal anchors, size is the rectangle's own size; with anchors from zero to one it is
    /// added to the parent's size, so a negative value leaves a margin.
    /// </summary>
    private static RectTransform Rect(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var rect = new GameObject(name, parent).AddComponent<RectTransform>();
        rect.anchorMin = anchorMin;
        rect.anchorMax = anchorMax;
        rect.pivot = new Vector2(0.5f, 0.5f);
        rect.sizeDelta = size;
        rect.anchoredPosition = position;
        return rect;
    }

    /// <summary>
    /// Raycasts are off unless asked for, so decoration does not take the pointer from the surface
    /// or button behind it.
    /// </summary>
    private static Image Fill(RectTransform rect, Color color, bool raycast = false)
    {
        var image = rect.gameObject.AddComponent<Image>();
        image.color = color;
        image.raycastTarget = raycast;
        return image;
    }

    private static Text Label(RectTransform rect, string text, int size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var label = rect.gameObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.color = color;
        label.alignment = alignment;
        label.raycastTarget = false;
        return label;
    }

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>A full-screen ad: the dimmed window, the ad's card in the middle, a close button at its corner.</summary>
    public static Overlay ShowOverlay(HouseAd ad, bool rewarded, Action onClose)
    {
        var root = CanvasRoot(rewarded ? "Rewarded Video Ad" : "Interstitial Ad", OverlaySortingOrder);
        var dim = Rect(root.transform, "Dim", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        // Takes the pointer over the whole window, so taps beside the close button end here and do
        // not reach the screens below. It has no button, so such taps do nothing.
        Fill(dim, new Color(0f, 0f, 0f, 0.82f), raycast: true);

        var card = Rect(root.transform, "Ad", Centre, Centre, Vector2.Zero, new Vector2(900, 1400));
        Fill(card, ad.Background);
        // Stretched over the 900 by 1400 card and 40 smaller each way: 860 by 1360, a margin of 20
        // on every side.
        var frame = Rect(card, "Frame", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-40, -40));
        Fill(frame, new Color(ad.Accent.r, ad.Accent.g, ad.Accent.b, 0.18f));
        Label(Rect(card, "Title", Centre, Centre, new Vector2(0, 480), new Vector2(820, 160)), ad.Title, 76, ad.Accent);
        Label(Rect(card, "Line", Centre, Centre, new Vector2(0, -440), new Vector2(780, 200)), ad.Line, 44, Color.white);
        for (var i = 0; i < ad.Cards.Length; i++)
        {
            // Centres the row on the card whatever its length: three cards stand at -230, 0 and
            // 230, two would stand at -115 and 115. Faces are 200 wide, which leaves gaps of 30.
            // The second card sits 40 higher than the others.
            var x = (i - (ad.Cards.Length - 1) / 2f) * 230f;
            var face = Rect(card, "Card " + ad.Cards[i], Centre, Centre, new Vector2(x, 20 + (i == 1 ? 40 : 0)), new Vector2(200, 320));
            Fill(face, new Color(0.99f, 0.97f, 0.9f, 1f));
            var pip = Rect(face, "Pip", Centre, Centre, Vector2.Zero, new Vector2(110, 110));
            Fill(pip, ad.Background);
            Label(Rect(face, "Value", Centre, Centre, new Vector2(0, 110), new Vector2(180, 80)), ad.Cards[i], 60, ad.Background);
        }
        Label(Rect(card, "Tag", Centre, Centre, new Vector2(-330, 650), new Vector2(200, 60)), rewarded ? "Reward" : "Ad", 36, ad.Accent,
            TextAnchor.MiddleLeft);

        // The button reaches to 430 across and 680 up from the card's centre, 20 inside its right
        // and top edges.
        var closeRect = Rect(card, "Close", Centre, Centre, new Vector2(370, 620), new Vector2(120, 120));
        var closeImage = Fill(closeRect, new Color(0.1f, 0.1f, 0.1f, 0.9f), raycast: true);
        Label(Rect(closeRect, "X", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), "X", 64, Color.white);
        var close = closeRect.gameObject.AddComponent<Button>();
        close.targetGraphic = closeImage;
        // The agent's CloseAd invokes this same onClick, so the back key and a tap run one closing
        // path.
        close.onClick.AddListener(() => onClose());
        return new Overlay(root, close, rewarded);
    }

    /// <summary>The banner along the bottom edge, <paramref name="heightPixels"/> screen pixels high.</summary>
    public static Banner ShowBanner(HouseAd ad, float heightPixels, Action onClick)
    {
        var root = CanvasRoot("Banner Ad", BannerSortingOrder);
        // Turns screen pixels into canvas units: 150 pixels at a scale of 3 make 50 units. The
        // lower bound keeps a zero scale from dividing by zero.
        var height = heightPixels / Math.Max(0.0001f, ScreenViewport.scale);
        var strip = new GameObject("Strip", root.transform).AddComponent<RectTransform>();
        // Anchored to both bottom corners with the pivot on the bottom edge, the strip spans the
        // full width and grows upward from the edge.
        strip.anchorMin = Vector2.Zero;
        strip.anchorMax = new Vector2(1f, 0f);
        strip.pivot = new Vector2(0.5f, 0f);
        strip.sizeDelta = new Vector2(0f, height);
        strip.anchoredPosition = Vector2.Zero;
        var background = Fill(strip, ad.Background, raycast: true);
        // The font follows the strip's height within 14 to 48: a height of 50 gives 22.5, cut to
        // 22.
        Label(Rect(strip, "Text", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-40, 0)), ad.Title,
            (int)Math.Clamp(height * 0.45f, 14f, 48f), ad.Accent);
        var button = strip.gameObject.AddComponent<Button>();
        button.targetGraphic = background;
        button.onClick.AddListener(() => onClick());
        return new Banner(root);
    }
}
