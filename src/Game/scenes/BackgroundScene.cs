using System.Numerics;
using Vantella.Platform.Engine;
using Vantella.Platform.Render;
using Vantella.Platform.UI;

namespace Vantella.Scenes;

/// <summary>
/// The first scene: the table's felt over the whole screen with the game's name on it. The felt is a
/// world-layer sprite at the back (so sprites drawn later, such as cards, stay visible over it); the
/// title is on a canvas.
/// </summary>
public static class BackgroundScene
{
    public const string Name = "Background";
    public const string Title = "Vantella";

    public static void Register() => SceneManager.RegisterScene(Name, Build);

    /// <summary>Sorting order of the felt: below everything else in the world layer.</summary>
    public const int FeltSortingOrder = -1000;

    /// <summary>The felt as a world sprite covering the reference area, behind every other sprite.</summary>
    public static GameObject AddFelt(Transform? parent = null)
    {
        // The texture covers the whole reference area: 1080 x 1920 canvas units at the camera's default size.
        var camera = RenderPipeline.worldCamera;
        var texture = FeltTexture.Shared;
        float pixelsPerUnit = texture.height / (2f * camera.orthographicSize);
        var felt = new GameObject("Felt", parent);
        felt.transform.position = new Vector3(camera.position.X, camera.position.Y, 0f);
        var renderer = felt.AddComponent<SpriteRenderer>();
        renderer.sprite = Sprite.Create(texture, pixelsPerUnit);
        renderer.sortingOrder = FeltSortingOrder;
        return felt;
    }

    private static void Build(Scene scene)
    {
        AddFelt();

        var canvasObject = new GameObject("Background Canvas");
        canvasObject.AddComponent<RectTransform>();
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.sortingOrder = -100;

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
