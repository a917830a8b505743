using System.Numerics;
using Vantella.Platform.Engine;
using Vantella.Platform.Hosting;
using Vantella.Platform.Render;
using Vantella.Platform.Tests.Ui;
using Vantella.Platform.UI;

namespace Vantella.Platform.Tests.Hosting;

public class GlyphRunPlacementTests
{
    /// <summary>
    /// A word is drawn from the glyph atlas texel for pixel (a whole font size, unscaled, from a whole pixel) and
    /// centred on the place the layout measured for it.
    /// </summary>
    [Theory]
    [InlineData(389f / 1080f, 44, 16)]   // the window of a 1366 x 768 display: 15.85 px
    [InlineData(389f / 1080f, 48, 17)]   // 17.29 px
    [InlineData(540f / 1080f, 40, 20)]
    [InlineData(540f / 1080f, 45, 22)]   // 22.5 px, rounded half to even as the font cache rounds it
    [InlineData(1f, 30, 30)]
    public void WordsAreDrawnAtAWholeFontSizeFromAWholePixelCentredOnTheirPlace(float pixelsPerUnit, float fontSize, int fontPixels)
    {
        foreach (var word in new[] { "accept", "settings", "We", "identifiers", "città" })
            foreach (var origin in new[] { new Vector2(12.3f, 40.7f), new Vector2(100.5f, 0.49f), new Vector2(7f, 9f) })
            {
                var place = GlyphRunPlacement.For(origin, new Vector2(pixelsPerUnit, 0), fontSize, word)!.Value;
                Assert.Equal(fontPixels, place.FontPixels);
                Assert.Equal((MathF.Round(place.Origin.X), MathF.Round(origin.Y)), (place.Origin.X, place.Origin.Y));
                Assert.Equal(0f, place.Rotation);
                // the drawn word's middle is within half a pixel of the laid-out word's middle
                var laidOut = origin.X + UiFonts.MeasureWidth(word, fontSize) * pixelsPerUnit / 2f;
                var drawn = place.Origin.X + UiFonts.MeasureWidth(word, fontPixels) / 2f;
                Assert.InRange(drawn - laidOut, -0.5f, 0.5f);
                Assert.Equal(place.Origin + Vector2.UnitX, place.Shifted(new Vector2(0.6f, 0f)).Origin);
            }
    }

    [Fact]
    public void TurnedRunsKeepTheirAngleAndRunsBelowAPixelAreNotDrawn()
    {
        var turned = GlyphRunPlacement.For(new Vector2(10.4f, 10.6f), new Vector2(0, 0.5f), 40, "I")!.Value;
        Assert.Equal(MathF.PI / 2, turned.Rotation, 4);
        Assert.Equal(20, turned.FontPixels);
        Assert.Equal(10f, turned.Origin.X);
        Assert.Null(GlyphRunPlacement.For(Vector2.Zero, new Vector2(0.01f, 0), 40, "a"));
        Assert.Null(GlyphRunPlacement.For(Vector2.Zero, Vector2.Zero, 40, "a"));
    }

    /// <summary>
    /// In the window, text is laid out at the widths its words are drawn with at the window's size, so every word is
    /// drawn exactly where the layout put it and the spaces keep their width; a text under a scaled parent is measured
    /// at its own size on screen.
    /// </summary>
    [Fact]
    public void InTheWindowWordsAreLaidOutAtTheWidthsTheyAreDrawnWith()
    {
        using var host = new HeadlessHost();
        ScreenViewport.SetWindowSize(389, 691);
        UiFonts.MeasureAtScreenPixels = true;
        try
        {
            var canvas = UiFixture.NewCanvas();
            var holder = UiFixture.NewRect("holder", canvas.transform, Vector2.Zero, new Vector2(1000, 400));
            holder.localScale = new Vector3(1.15f, 1.15f, 1f);
            var rt = UiFixture.NewRect("text", holder, Vector2.Zero, new Vector2(900, 400));
            var text = rt.gameObject.AddComponent<Text>();
            text.fontSize = 40;
            text.text = "Play against people, deny all or accept all";
            var pixelsPerUnit = ScreenViewport.scale * 1.15f;
            var fontPixels = (int)MathF.Round(40 * pixelsPerUnit);
            var runs = UiTree.BuildDrawList(canvas).Texts.ToList();
            Assert.Equal(8, runs.Count);
            for (var i = 0; i < runs.Count; i++)
            {
                var origin = ScreenViewport.CanvasToScreen(runs[i].Origin);
                var along = ScreenViewport.CanvasToScreen(runs[i].Origin + runs[i].AxisX) - origin;
                Assert.Equal(pixelsPerUnit, along.Length(), 3);
                var place = GlyphRunPlacement.For(origin, along, runs[i].FontSize, runs[i].Text)!.Value;
                Assert.Equal(fontPixels, place.FontPixels);
                // drawn where it was laid out, to the rounding of the pixel
                Assert.InRange(place.Origin.X - origin.X, -0.5f, 0.5f);
                if (i == 0) continue;
                // the space before it is a whole space at the drawn size
                var end = ScreenViewport.CanvasToScreen(runs[i - 1].Origin).X + UiFonts.MeasureWidth(runs[i - 1].Text, fontPixels);
                Assert.Equal(UiFonts.MeasureWidth("x x", fontPixels) - UiFonts.MeasureWidth("xx", fontPixels), origin.X - end, 2);
            }
        }
        finally
        {
            UiFonts.MeasureAtScreenPixels = false;
            ScreenViewport.Reset();
        }
    }
}
