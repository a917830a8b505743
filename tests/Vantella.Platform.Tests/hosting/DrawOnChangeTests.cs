/*
 * Checks when the window host draws and how much of the window it redraws. The schedule tests step
 * a headless host, collect the frame's content and let DrawSchedule compare its fingerprint and
 * the time with the last drawn frame. The damage tests hand two successive contents to DrawDamage
 * and examine the rectangle it returns, where null stands for the whole window. Both use the small
 * Scene fixture, whose objects belong to the running host, so a host must exist before a Scene is
 * made.
 */
using System.Numerics;
using Vantella.Platform.Engine;
using Vantella.Platform.Hosting;
using Vantella.Platform.Render;
using Vantella.Platform.Tests.Ui;
using Vantella.Platform.Tween;
using Vantella.Platform.UI;

namespace Vantella.Platform.Tests.Hosting;

/// <summary>The window host draws a frame only when what it shows changed, and at least once a second.</summary>
public class DrawOnChangeTests
{
    /// <summary>A sprite in the world, a text and an image on a canvas, and the schedule the window host keeps.</summary>
    private sealed class Scene
    {
        public readonly SpriteRenderer Sprite;
        public readonly Text Label;
        public readonly Image Picture;
        public readonly Texture2D Texture = new(4, 4);
        public readonly DrawSchedule Schedule = new();
        public int Drawn;
        /// <summary>
        /// A clock kept by the fixture and advanced by a sixtieth of a second per frame, so the
        /// results do not depend on how fast the test runs.
        /// </summary>
        public double Now;

        public Scene()
        {
            Sprite = new GameObject("card").AddComponent<SpriteRenderer>();
            Sprite.sprite = Platform.Render.Sprite.Create(Texture, 4f);
            var canvas = UiFixture.NewCanvas();
            Picture = UiFixture.NewImage("picture", canvas.transform, new Vector2(0, 300), new Vector2(100, 100));
            Label = new GameObject("label", typeof(RectTransform)).AddComponent<Text>();
            // False keeps the label's local placement instead of preserving its world position
            // under the canvas.
            Label.transform.SetParent(canvas.transform, false);
            Label.text = "10";
        }

        /// <summary>Runs a frame as the window host does and says whether it was drawn.</summary>
        public bool Frame(HeadlessHost host)
        {
            // The step comes first so that tweens and other per-frame work are already in the
            // content whose fingerprint is taken.
            host.Step();
            Now += 1 / 60.0;
            var content = FrameContent.Collect();
            if (!Schedule.ShouldDraw(content.Fingerprint, Now)) return false;
            // Recorded only for frames that are drawn; recording skipped ones too would keep
            // pushing back the once-a-second redraw.
            Schedule.Drawn(content.Fingerprint, Now);
            Drawn++;
            return true;
        }

        public int FramesDrawnIn(HeadlessHost host, int frames)
        {
            int before = Drawn;
            for (int i = 0; i < frames; i++) Frame(host);
            return Drawn - before;
        }
    }

    [Fact]
    public void NothingIsDrawnWhileIdleButOnceASecond()
    {
        using var host = new HeadlessHost();
        var scene = new Scene();
        Assert.True(scene.Frame(host));

        // Fifty frames last about 0.83 seconds, which is short of the one-second redraw, so none
        // may be drawn.
        Assert.Equal(0, scene.FramesDrawnIn(host, 50));
        // A whole idle minute draws one frame a second.
        Assert.InRange(scene.FramesDrawnIn(host, 60 * 60), 59, 61);
    }

    /// <summary>
    /// Each entry makes one visible change that has to alter the content's fingerprint. The keys
    /// double as test case names and appear in the failure message.
    /// </summary>
    private static readonly Dictionary<string, Action<Scene>> Changes = new()
    {
        ["a moved sprite"] = s => s.Sprite.transform.position += new Vector3(0.01f, 0, 0),
        ["a turned sprite"] = s => s.Sprite.transform.localEulerAngles = new Vector3(0, 0, 5),
        ["a tinted sprite"] = s => s.Sprite.color = new Color(1, 0.5f, 0.5f, 1),
        ["a hidden sprite"] = s => s.Sprite.gameObject.SetActive(false),
        ["repainted pixels"] = s => { s.Texture.SetPixel(1, 1, Color.red); s.Texture.Apply(); },
        ["a new text"] = s => s.Label.text = "9",
        ["a faded group"] = s => s.Picture.transform.parent!.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f,
        ["a recoloured image"] = s => s.Picture.color = Color.red,
        ["a moved image"] = s => ((RectTransform)s.Picture.transform).anchoredPosition = new Vector2(0, 310),
        ["a camera colour"] = _ => RenderPipeline.worldCamera.backgroundColor = Color.red,
    };

    /// <summary>
    /// Hands out only the names, which the test runner can display and tell apart; the test looks
    /// the action up again by name.
    /// </summary>
    public static IEnumerable<object[]> ChangeNames() => Changes.Keys.Select(k => new object[] { k });

    [Theory]
    [MemberData(nameof(ChangeNames))]
    public void AChangeDrawsTheNextFrameAndThenTheHostIsIdleAgain(string what)
    {
        var change = Changes[what];
        using var host = new HeadlessHost();
        var scene = new Scene();
        scene.FramesDrawnIn(host, 5);
        // Shows that the scene has settled. Only ten frames have passed by now, so the draw after
        // the change cannot be the once-a-second one.
        Assert.Equal(0, scene.FramesDrawnIn(host, 5));

        change(scene);
        Assert.True(scene.Frame(host), what + " was not drawn in the next frame");
        Assert.Equal(0, scene.FramesDrawnIn(host, 10));
    }

    [Fact]
    public void ARunningTweenDrawsEveryFrameUntilItEnds()
    {
        using var host = new HeadlessHost();
        var scene = new Scene();
        scene.FramesDrawnIn(host, 5);

        scene.Sprite.transform.DoMove(new Vector3(3, 0, 0), 0.5f);
        // Half a second is 30 frames at 60 a second; one fewer is accepted for rounding at the
        // tween's end.
        Assert.InRange(scene.FramesDrawnIn(host, 30), 29, 30);
        Assert.Equal(0, scene.FramesDrawnIn(host, 20));
    }

    /// <summary>The part of the window the host draws again after <paramref name="change"/>, or null for all of it.</summary>
    private static Microsoft.Xna.Framework.Rectangle? DamageAfter(HeadlessHost host, Scene scene, Action<Scene> change)
    {
        var damage = new DrawDamage();
        host.Step();
        // The first call only gives the damage tracker a frame to compare with, so its result is
        // dropped. The change is then measured against this frame.
        damage.Next(FrameContent.Collect(), ScreenViewport.pixelRect);
        change(scene);
        host.Step();
        return damage.Next(FrameContent.Collect(), ScreenViewport.pixelRect);
    }

    /// <summary>
    /// Converts a rect's world corners to window pixels. Canvas Y grows upwards and screen Y
    /// downwards, so the top-left pixel pairs the X of corner 0 with the Y of corner 2. The casts
    /// drop fractions of a pixel.
    /// </summary>
    private static Microsoft.Xna.Framework.Rectangle PixelsOf(RectTransform rt)
    {
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        var a = ScreenViewport.CanvasToScreen(new Vector2(corners[0].X, corners[2].Y));
        var b = ScreenViewport.CanvasToScreen(new Vector2(corners[2].X, corners[0].Y));
        return new Microsoft.Xna.Framework.Rectangle((int)a.X, (int)a.Y, (int)(b.X - a.X), (int)(b.Y - a.Y));
    }

    [Fact]
    public void AMovedImageDrawsOnlyWhereItWasAndWhereItIs()
    {
        using var host = new HeadlessHost();
        var scene = new Scene();
        var rect = (RectTransform)scene.Picture.transform;
        // Has to be measured before the change, because the rect gives only its current place.
        var before = PixelsOf(rect);
        // The image is 100 units square and moves up from 300 to 330, so its two places together
        // cover just 100 by 130 units.
        var damage = DamageAfter(host, scene, s => ((RectTransform)s.Picture.transform).anchoredPosition = new Vector2(0, 330));
        var after = PixelsOf(rect);

        Assert.NotNull(damage);
        var d = damage.Value;
        Assert.True(d.Contains(before) && d.Contains(after), $"{d} does not hold {before} and {after}");
        // the two places and the margins for smoothed edges, nothing of the rest of the window
        var area = ScreenViewport.pixelRect;
        Assert.True(d.Width * d.Height < 0.05f * area.width * area.height, $"{d} is more of the window than the image");
    }

    [Fact]
    public void ANewTextDrawsAroundTheText()
    {
        using var host = new HeadlessHost();
        var scene = new Scene();
        var label = (RectTransform)scene.Label.transform;
        label.sizeDelta = new Vector2(400, 80);
        scene.Label.fontSize = 40;
        var damage = DamageAfter(host, scene, s => s.Label.text = "12");
        Assert.NotNull(damage);
        // the text's place, with room for the glyphs' overhang: the label's box grown by a font size
        var around = PixelsOf(label);
        // Inflate adds 30 pixels on every side, so the box becomes 60 pixels wider and higher.
        around.Inflate(30, 30);
        Assert.True(damage.Value.Width > 0 && around.Contains(damage.Value), $"{damage} is not around the label at {around}");
    }

    [Fact]
    public void AMovedSpriteDrawsBothOfItsPlaces()
    {
        using var host = new HeadlessHost();
        var scene = new Scene();
        var damage = DamageAfter(host, scene, s => s.Sprite.transform.position += new Vector3(1, 0, 0));
        Assert.NotNull(damage);
        var camera = RenderPipeline.worldCamera;
        // Four texels at four per unit make the sprite one unit wide. Moved from x 0 to 1, it has
        // its old left edge at -0.5 and its new right edge at 1.5.
        foreach (var x in new[] { -0.5f, 1.5f })
        {
            var p = camera.WorldToScreenPoint(new Vector3(x, 0, 0));
            Assert.True(damage.Value.Contains((int)p.X, (int)p.Y), $"{damage} misses the sprite at {p}");
        }
    }

    /// <summary>
    /// Changes for which no partial rectangle is expected: an object appears or disappears, the
    /// background changes, or the changed area is nearly the whole window.
    /// </summary>
    private static readonly Dictionary<string, Action<Scene>> WholeFrames = new()
    {
        ["a shown sprite"] = s => new GameObject("another").AddComponent<SpriteRenderer>().sprite = s.Sprite.sprite,
        ["a hidden image"] = s => s.Picture.gameObject.SetActive(false),
        ["a camera colour"] = _ => RenderPipeline.worldCamera.backgroundColor = Color.red,
        ["a change over most of the window"] = s => ((RectTransform)s.Picture.transform).sizeDelta = new Vector2(1080, 1920),
    };

    public static IEnumerable<object[]> WholeFrameNames() => WholeFrames.Keys.Select(k => new object[] { k });

    [Theory]
    [MemberData(nameof(WholeFrameNames))]
    public void AChangeOfTheFramesMakeUpDrawsItWhole(string what)
    {
        using var host = new HeadlessHost();
        Assert.Null(DamageAfter(host, new Scene(), WholeFrames[what]));
    }

    [Fact]
    public void AnInvalidatedScheduleDrawsTheNextFrame()
    {
        var schedule = new DrawSchedule();
        schedule.Drawn(42, 0);
        // Same fingerprint and only half a second since the last draw, so neither reason to draw
        // applies until Invalidate is called.
        Assert.False(schedule.ShouldDraw(42, 0.5));
        schedule.Invalidate();
        Assert.True(schedule.ShouldDraw(42, 0.5));
        schedule.Drawn(42, 0.5);
        Assert.False(schedule.ShouldDraw(42, 1.4));
        // The second is counted from the latest draw at 0.5: 1.4 is 0.9 seconds later and too
        // early, while exactly one second is enough.
        Assert.True(schedule.ShouldDraw(42, 1.5));
    }
}
