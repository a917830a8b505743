/*
 * Pins down the rendering data types: texture pixels and their lifetime, sprite geometry, world
 * draw order, the letterboxed viewport and the world camera. The texture tests follow pixels from
 * being set, loaded or painted, through the premultiplied copy for the upload, to being dropped
 * and possibly painted again. The ordering test registers small renderers with the shared
 * RenderPipeline and reads back the collected commands. Tests that touch the pipeline or the
 * viewport hold a HeadlessHost while they run.
 */
using System.Numerics;
using Vantella.Platform.Engine;
using Vantella.Platform.Render;

namespace Vantella.Platform.Tests.Render;

public class RenderTypesTests
{
    [Fact]
    public void PixelsRoundTripAndSurviveAPngEncoding()
    {
        var texture = new Texture2D(3, 2);
        var pixels = new[]
        {
            Color.white, new Color(1, 0, 0, 1), new Color(0, 1, 0, 1),
            new Color(0, 0, 1, 1), new Color(0.2f, 0.4f, 0.6f, 0.8f), Color.clear,
        };
        texture.SetPixels(pixels);
        // Pixels are stored row by row, so (0, 1) in a texture 3 wide is index 1 * 3 + 0 = 3, the
        // blue one.
        Assert.Equal(new Color(0, 0, 1, 1), texture.GetPixel(0, 1));

        var copy = new Texture2D(1, 1);
        Assert.True(copy.LoadImage(texture.EncodeToPNG()));
        Assert.Equal((3, 2), (copy.width, copy.height));
        var back = copy.GetPixels();
        for (int i = 0; i < pixels.Length; i++)
        {
            Assert.Equal(pixels[i].a, back[i].a, 2);
            // Colour is compared only where alpha is above zero, because a fully transparent pixel
            // need not keep its colour through the encoding. The tolerance is one decimal place,
            // looser than for alpha.
            if (pixels[i].a > 0) Assert.Equal(pixels[i].g, back[i].g, 1);
        }
    }

    [Fact]
    public void BadInputIsRefusedWithoutChangingTheTexture()
    {
        var texture = new Texture2D(2, 2);
        // A failed decode is reported by the return value, not by an exception, and the old size
        // stays. The calls with wrong sizes or positions below throw instead.
        Assert.False(texture.LoadImage(new byte[] { 1, 2, 3, 4 }));
        Assert.False(texture.LoadImage(Array.Empty<byte>()));
        Assert.Equal(2, texture.width);
        Assert.Throws<ArgumentException>(() => texture.SetPixels(new Color[3]));
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.GetPixel(2, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(0, 5));
        // The rectangle starts at 1 and is 2 wide, so it would end at 3 in a texture of 2.
        Assert.Throws<ArgumentException>(() => Sprite.Create(texture, new Rect(1, 1, 2, 2), new Vector2(0.5f, 0.5f)));
    }

    [Fact]
    public void EveryChangeMarksTheTextureForUpload()
    {
        var texture = new Texture2D(2, 2);
        int v0 = texture.Version;
        texture.SetPixel(0, 0, Color.white);
        int v1 = texture.Version;
        // A 2 x 2 texture takes 2 * 2 * 4 = 16 bytes of raw data. Loading them has to raise the
        // version just as setting a single pixel does.
        texture.LoadRawTextureData(new byte[16]);
        Assert.True(v1 > v0 && texture.Version > v1);
    }

    [Fact]
    public void TheUploadGetsPremultipliedPixelsInAGivenBuffer()
    {
        var texture = new Texture2D(2, 1);
        texture.LoadRawTextureData(new byte[] { 200, 100, 50, 255, 200, 100, 50, 128 });
        var buffer = new byte[16];
        texture.CopyPremultipliedTo(buffer);
        // Each colour byte is scaled by alpha / 255: at alpha 128, 200 becomes 100, 100 becomes 50
        // and 50 becomes 25, while the opaque pixel is unchanged. The buffer may be larger than
        // the 8 bytes needed, but a smaller one is refused.
        Assert.Equal(new byte[] { 200, 100, 50, 255, 100, 50, 25, 128 }, buffer[..8]);
        Assert.Throws<ArgumentException>(() => texture.CopyPremultipliedTo(new byte[4]));
    }

    [Fact]
    public void ATextureMadeNoLongerReadableKeepsItsPixelsUntilTheUploadDropsThem()
    {
        var texture = new Texture2D(2, 2) { name = "Card" };
        texture.SetPixel(1, 1, Color.white);
        // The second argument asks for the pixels to be given up, but this only sets a flag. They
        // go when DropPixels runs, which the test calls itself further down in place of an upload.
        texture.Apply(false, true);
        // without a GPU (headless) nothing uploads it: the pixels stay
        Assert.True(texture.isReadable);
        Assert.True(texture.DropPixelsAfterUpload);
        Assert.Equal(Color.white, texture.GetPixel(1, 1));

        texture.DropPixels();
        Assert.False(texture.isReadable);
        // The size outlives the pixels, so layout code can still use the texture. Reading, writing
        // and encoding all throw from here on.
        Assert.Equal((2, 2), (texture.width, texture.height));
        Assert.Throws<InvalidOperationException>(() => texture.GetPixel(0, 0));
        Assert.Throws<InvalidOperationException>(() => texture.SetPixel(0, 0, Color.white));
        Assert.Throws<InvalidOperationException>(() => texture.GetRawTextureData());
        Assert.Throws<InvalidOperationException>(() => texture.EncodeToPNG());

        // a new picture makes it readable again
        var png = new Texture2D(3, 3);
        Assert.True(texture.LoadImage(png.EncodeToPNG()));
        Assert.True(texture.isReadable);
        // Loading also clears the earlier request to drop the pixels, so the new picture stays in
        // memory unless that is asked for again.
        Assert.False(texture.DropPixelsAfterUpload);
        Assert.Equal(3, texture.width);
    }

    /// <summary>A 2 x 1 picture whose left pixel is red; counts how often it was painted.</summary>
    private sealed class Painter
    {
        public int Calls;
        /// <summary>
        /// Set to 3 by a test to get a bitmap that does not match its texture. It must be at least
        /// 2, because Paint writes the pixels at x = 0 and x = 1.
        /// </summary>
        public int Width = 2;

        /// <summary>
        /// Returns a new bitmap on each call and does not dispose it, so it is the caller's from
        /// then on.
        /// </summary>
        public SkiaSharp.SKBitmap Paint()
        {
            Calls++;
            var bitmap = new SkiaSharp.SKBitmap(new SkiaSharp.SKImageInfo(Width, 1, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Premul));
            bitmap.SetPixel(0, 0, SkiaSharp.SKColors.Red);
            bitmap.SetPixel(1, 0, SkiaSharp.SKColors.Transparent);
            return bitmap;
        }
    }

    [Fact]
    public void APaintedTextureIsPaintedWhenItsPixelsAreNeededAndAgainAfterTheyWentAway()
    {
        var painter = new Painter();
        var texture = Texture2D.Painted(2, 1, "Card", painter.Paint);
        Assert.Equal(0, painter.Calls);
        // Creating the texture paints nothing. It counts as readable even without pixels, because
        // the painter can supply them on demand.
        Assert.True(texture.IsRepaintable && texture.DropPixelsAfterUpload && !texture.HasPixels);
        Assert.True(texture.isReadable);

        Assert.Equal(Color.red, texture.GetPixel(0, 0));
        Assert.Equal(0f, texture.GetPixel(1, 0).a);
        // Two reads cost one painting: the first fills the pixels and the second finds them there.
        Assert.Equal(1, painter.Calls);

        // the upload takes the pixels premultiplied and the texture keeps none...
        var uploaded = texture.TakePremultipliedPixels();
        Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 0, 0, 0 }, uploaded);
        Assert.False(texture.HasPixels);
        // ...but they are painted again when asked for
        Assert.True(texture.isReadable);
        Assert.Equal(Color.red, texture.GetPixel(0, 0));
        Assert.Equal(2, painter.Calls);
    }

    [Fact]
    public void AChangedPaintedTextureKeepsItsPixelsAndAWrongSizedPaintIsRefused()
    {
        var painter = new Painter();
        var texture = Texture2D.Painted(2, 1, "Card", painter.Paint);
        // The change needs the other pixels too, so the texture is painted first, which is the one
        // call counted below. After that the painter could no longer reproduce the content, and
        // the texture stops being repaintable.
        texture.SetPixel(1, 0, Color.white);
        Assert.False(texture.IsRepaintable);
        texture.DropPixels();
        // its pixels are its own now: dropped is gone, not painted over the change
        Assert.False(texture.isReadable);
        Assert.Equal(1, painter.Calls);

        // The size is checked when the painter runs, not when the texture is created, so the error
        // appears at the first read and names the size that was painted. A zero size is refused at
        // creation.
        var wrong = Texture2D.Painted(2, 1, "Wrong", new Painter { Width = 3 }.Paint);
        var error = Assert.Throws<InvalidOperationException>(() => wrong.GetPixel(0, 0));
        Assert.Contains("painted 3 x 1", error.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => Texture2D.Painted(0, 1, "Empty", painter.Paint));
    }

    [Fact]
    public void SpriteBoundsFollowPivotAndPixelsPerUnit()
    {
        var sprite = Sprite.Create(new Texture2D(200, 300), new Rect(0, 0, 200, 300), new Vector2(0.5f, 0f), 100f);
        Assert.Equal(new Vector2(2, 3), sprite.size);
        // 200 x 300 pixels at 100 per unit give 2 x 3 units. A pivot halfway across and at the
        // bottom puts the left edge at -0.5 * 2 = -1 and the lower edge at 0.
        Assert.Equal(new Rect(-1, 0, 2, 3), sprite.bounds);
        var (uv0, uv1) = Sprite.Create(new Texture2D(100, 100), new Rect(50, 0, 50, 25), Vector2.Zero).UV;
        // The corners are the rectangle divided by the texture size: 50 / 100 = 0.5 and 0, then
        // (50 + 50) / 100 = 1 and 25 / 100 = 0.25.
        Assert.Equal(new Vector2(0.5f, 0f), uv0);
        Assert.Equal(new Vector2(1f, 0.25f), uv1);
    }

    /// <summary>
    /// Submits its list in the order given, so the tests control submission order within one
    /// renderer and, by registering two, between renderers.
    /// </summary>
    private sealed class Renderer : IWorldRenderer
    {
        public readonly List<(Sprite sprite, int order, float z)> Draws = new();
        public void Render(WorldDrawContext context)
        {
            foreach (var (sprite, order, z) in Draws)
                context.DrawSprite(sprite, Matrix4x4.CreateTranslation(0, 0, z), Color.white, order);
        }
    }

    [Fact]
    public void WorldLayerSortsByOrderThenDepthThenSubmission()
    {
        using var host = new HeadlessHost();
        var t = new Texture2D(4, 4);
        Sprite S(string n) { var s = Sprite.Create(t); s.name = n; return s; }
        var a = new Renderer();
        a.Draws.Add((S("front"), 5, 0f));
        a.Draws.Add((S("back"), -1, 0f));
        a.Draws.Add((S("near"), 2, 0f));
        var b = new Renderer();
        b.Draws.Add((S("far"), 2, 3f));
        b.Draws.Add((S("later"), 5, 0f));
        RenderPipeline.RegisterWorldRenderer(a);
        RenderPipeline.RegisterWorldRenderer(b);

        var names = RenderPipeline.CollectWorld().commands.Select(c => c.Sprite.name);
        // Order -1 comes first. At order 2, "far" with z = 3 is drawn before "near" with z = 0,
        // although its renderer was registered later. At order 5 the depths are equal, so "front"
        // stays ahead of "later" by submission.
        Assert.Equal(new[] { "back", "far", "near", "front", "later" }, names);

        RenderPipeline.UnregisterWorldRenderer(b);
        Assert.Equal(3, RenderPipeline.CollectWorld().commands.Count);
    }

    [Theory]
    [InlineData(540, 960, 0.5f, 0f, 0f)]
    [InlineData(1080, 960, 0.5f, 270f, 0f)]
    [InlineData(540, 480, 0.25f, 135f, 0f)]
    [InlineData(1000, 960, 0.5f, 230f, 0f)]
    [InlineData(540, 1200, 0.5f, 0f, 120f)]
    public void ViewportLetterboxesTheReferenceArea(int w, int h, float scale, float barX, float barY)
    {
        using var host = new HeadlessHost();
        ScreenViewport.SetWindowSize(w, h);
        Assert.Equal(scale, ScreenViewport.scale, 3);
        Assert.Equal(barX, ScreenViewport.pixelRect.x, 3);
        Assert.Equal(barY, ScreenViewport.pixelRect.y, 3);
        // The centre of the window is the centre of the reference area; the top-left of the area is (0, 1920).
        Assert.Equal(new Vector2(540, 960), ScreenViewport.ScreenToCanvas(new Vector2(w / 2f, h / 2f)));
        // Window y grows downwards and canvas y upwards, so the top edge of the area maps to 1920
        // and not to 0.
        Assert.Equal(new Vector2(0, 1920), ScreenViewport.ScreenToCanvas(new Vector2(barX, barY)));
    }

    [Fact]
    public void WorldCameraMapsOneUnitToOneHundredCanvasUnits()
    {
        var camera = new WorldCamera();
        // The camera's position lands on the canvas centre (540, 960), so (1, -2) gives 540 + 100
        // = 640 and 960 - 200 = 760.
        Assert.Equal(new Vector2(640, 760), camera.WorldToCanvas(new Vector3(1, -2, 0)));
        var back = camera.CanvasToWorld(new Vector2(640, 760));
        Assert.Equal(1f, back.X, 4);
        Assert.Equal(-2f, back.Y, 4);
        camera.position = new Vector2(1, 1);
        // With the camera moved onto the point, the point falls on the centre; its depth of 5 does
        // not shift it.
        Assert.Equal(new Vector2(540, 960), camera.WorldToCanvas(new Vector3(1, 1, 5)));
    }
}
