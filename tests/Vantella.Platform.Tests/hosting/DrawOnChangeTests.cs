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
        public double Now;

        public Scene()
        {
            Sprite = new GameObject("card").AddComponent<SpriteRenderer>();
            Sprite.sprite = Platform.Render.Sprite.Create(Texture, 4f);
            var canvas = UiFixture.NewCanvas();
            Picture = UiFixture.NewImage("picture", canvas.transform, new Vector2(0, 300), new Vector2(100, 100));
            Label = new GameObject("label", typeof(RectTransform)).AddComponent<Text>();
            Label.transform.SetParent(canvas.transform, false);
            Label.text = "10";
        }

        /// <summary>Runs a frame as the window host does and says whether it was drawn.</summary>
        public bool Frame(HeadlessHost host)
        {
            host.Step();
            Now += 1 / 60.0;
            var content = FrameContent.Collect();
            if (!Schedule.ShouldDraw(content.Fingerprint, Now)) return false;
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

        Assert.Equal(0, scene.FramesDrawnIn(host, 50));
        // A whole idle minute draws one frame a second.
        Assert.InRange(scene.FramesDrawnIn(host, 60 * 60), 59, 61);
    }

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

    public static IEnumerable<object[]> ChangeNames() => Changes.Keys.Select(k => new object[] { k });

    [Theory]
    [MemberData(nameof(ChangeNames))]
    public void AChangeDrawsTheNextFrameAndThenTheHostIsIdleAgain(string what)
    {
        var change = Changes[what];
        using var host = new HeadlessHost();
        var scene = new Scene();
        scene.FramesDrawnIn(host, 5);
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
        Assert.InRange(scene.FramesDrawnIn(host, 30), 29, 30);
        Assert.Equal(0, scene.FramesDrawnIn(host, 20));
    }

    [Fact]
    public void AnInvalidatedScheduleDrawsTheNextFrame()
    {
        var schedule = new DrawSchedule();
        schedule.Drawn(42, 0);
        Assert.False(schedule.ShouldDraw(42, 0.5));
        schedule.Invalidate();
        Assert.True(schedule.ShouldDraw(42, 0.5));
        schedule.Drawn(42, 0.5);
        Assert.False(schedule.ShouldDraw(42, 1.4));
        Assert.True(schedule.ShouldDraw(42, 1.5));
    }
}
