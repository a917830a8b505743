/*
 * Loads the background scene without a window and checks what it draws in the world and what it
 * puts on a canvas.
 */
using System.Numerics;
using Vantella.Platform.Engine;
using Vantella.Platform.Render;
using Vantella.Platform.UI;
using Vantella.Scenes;

namespace Vantella.Game.Tests.Scenes;

public class BackgroundSceneTests
{
    [Fact]
    public void FeltCoversTheScreenBehindEveryOtherSpriteAndTheTitleIsOnACanvas()
    {
        using var host = new HeadlessHost();
        GameStartup.RegisterScenes();
        host.Run(SceneManager.LoadSceneAsync(BackgroundScene.Name, LoadSceneMode.Single).AsTask());

        var world = RenderPipeline.CollectWorld().commands;
        // Exactly one world command is allowed, so a second world sprite would fail here.
        var felt = Assert.Single(world);
        Assert.Equal(BackgroundScene.FeltSortingOrder, felt.SortingOrder);
        // Corners 0 and 2 are diagonal opposites, so these two points fix the whole rectangle on
        // the 1080 by 1920 canvas.
        var corners = felt.Corners().Select(c => RenderPipeline.worldCamera.WorldToCanvas(c)).ToArray();
        Assert.Equal(new Vector2(0, 0), Round(corners[0]));
        Assert.Equal(new Vector2(1080, 1920), Round(corners[2]));

        var title = GameObject.Find("Title")!.GetComponent<Text>()!;
        Assert.Equal(BackgroundScene.Title, title.text);
        Assert.True(title.canvas is { isActiveAndEnabled: true, isRootCanvas: true });
    }

    /// <summary>
    /// Two decimals absorb the projection's float error: 1079.9996 counts as 1080.
    /// </summary>
    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2));
}
