using System.Numerics;
using Vantella.Platform.Engine;
using Vantella.Platform.Render;
using Vantella.Platform.UI;

namespace Vantella.Scenes;

/// <summary>The first scene: the table's felt over the whole screen with the game's name on it.</summary>
public static class BackgroundScene
{
    public const string Name = "Background";
    public const string Title = "Vantella";

    public static void Register() => SceneManager.RegisterScene(Name, Build);

    private static void Build(Scene scene)
    {
        var canvasObject = new GameObject("Background Canvas");
        canvasObject.AddComponent<RectTransform>();
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.sortingOrder = -100;

        var felt = new GameObject("Felt", canvasObject.transform);
        var feltRect = felt.AddComponent<RectTransform>();
        feltRect.anchorMin = Vector2.Zero;
        feltRect.anchorMax = Vector2.One;
        feltRect.sizeDelta = Vector2.Zero;
        var image = felt.AddComponent<Image>();
        image.sprite = Sprite.Create(FeltTexture.Create());
        image.raycastTarget = false;

        var title = new GameObject("Title", canvasObject.transform);
        var titleRect = title.AddComponent<RectTransform>();
        titleRect.anchorMin = new Vector2(0f, 1f);
        titleRect.anchorMax = new Vector2(1f, 1f);
        titleRect.pivot = new Vector2(0.5f, 1f);
        titleRect.sizeDelta = new Vector2(0f, 240f);
        titleRect.anchoredPosition = new Vector2(0f, -160f);
        var text = title.AddComponent<Text>();
        text.text = Title;
        text.fontSize = 150;
        text.alignment = TextAnchor.MiddleCenter;
        text.color = new Color(0.98f, 0.86f, 0.45f, 1f);
        text.raycastTarget = false;
    }
}
