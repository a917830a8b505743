/*
 * Checks how anchors, pivot, offsets, scale and rotation turn into canvas positions, and how a
 * pointer position converts back into local coordinates. Each test creates a HeadlessHost and a
 * canvas, sets layout properties on a RectTransform and compares its corners at once, with no
 * frame step or refresh. The expected numbers rest on a canvas of 1080x1920 with its origin at the
 * bottom left and its centre at (540, 960).
 */
using System.Numerics;
using Vantella.Platform.Engine;
using Vantella.Platform.UI;

namespace Vantella.Platform.Tests.Ui;

public class RectTransformTests
{
    /// <summary>
    /// Corner 0 is the bottom left and, in Max, corner 2 the top right. They are the true minimum
    /// and maximum only for rectangles that aren't rotated.
    /// </summary>
    private static Vector2 Min(RectTransform rt) { var c = new Vector3[4]; rt.GetWorldCorners(c); return new Vector2(c[0].X, c[0].Y); }
    private static Vector2 Max(RectTransform rt) { var c = new Vector3[4]; rt.GetWorldCorners(c); return new Vector2(c[2].X, c[2].Y); }

    [Fact]
    public void RootCanvasCoversTheReferenceArea()
    {
        using var host = new HeadlessHost();
        var canvas = UiFixture.NewCanvas();
        var rt = (RectTransform)canvas.transform;
        Assert.Equal(new Vector2(0, 0), Min(rt));
        Assert.Equal(new Vector2(1080, 1920), Max(rt));
    }

    /// <summary>
    /// The size is the span between the anchors plus sizeDelta. In the third case the anchors span
    /// the whole canvas, so -40 gives 1040x1880, centred at 20 to 1060 and 20 to 1900. In the
    /// second they meet at the top left, (0, 1920), and the offset (20, -30) puts the rectangle's
    /// top-left pivot at (20, 1890).
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> canvas-space min corner and max corner
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 100f, 440f, 910f, 640f, 1010f)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 20f, -30f, 100f, 50f, 20f, 1840f, 120f, 1890f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -40f, -40f, 20f, 20f, 1060f, 1900f)]
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, -10f, 10f, 300f, 80f, 770f, 10f, 1070f, 90f)]
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 0f, 0f, 150f, 0f, 0f, 1080f, 150f)]
    public void AnchorsPivotAndOffsetsPlaceTheRectangle(float aminX, float aminY, float amaxX, float amaxY, float px, float py,
        float x, float y, float w, float h, float minX, float minY, float maxX, float maxY)
    {
        using var host = new HeadlessHost();
        var canvas = UiFixture.NewCanvas();
        var rt = new GameObject("r", canvas.transform).AddComponent<RectTransform>();
        rt.anchorMin = new Vector2(aminX, aminY);
        rt.anchorMax = new Vector2(amaxX, amaxY);
        rt.pivot = new Vector2(px, py);
        rt.sizeDelta = new Vector2(w, h);
        rt.anchoredPosition = new Vector2(x, y);
        Assert.Equal(new Vector2(minX, minY), Min(rt));
        Assert.Equal(new Vector2(maxX, maxY), Max(rt));
    }

    [Fact]
    public void ChildKeepsItsAnchoredPlaceWhenTheParentResizes()
    {
        using var host = new HeadlessHost();
        var canvas = UiFixture.NewCanvas();
        var panel = UiFixture.NewRect("panel", canvas.transform, Vector2.Zero, new Vector2(400, 400));
        var corner = new GameObject("corner", panel).AddComponent<RectTransform>();
        // Anchors and pivot all sit at the top right, so the offset runs from the panel's corner
        // at (740, 1160) to the child's own corner: (730, 1150).
        corner.anchorMin = corner.anchorMax = Vector2.One;
        corner.pivot = Vector2.One;
        corner.sizeDelta = new Vector2(50, 50);
        corner.anchoredPosition = new Vector2(-10, -10);
        Assert.Equal(new Vector2(730, 1150), Max(corner));

        // The panel grows around its centre, so its corner moves to (840, 1360) and the child
        // follows, 10 inside it.
        panel.sizeDelta = new Vector2(600, 800);
        Assert.Equal(new Vector2(830, 1350), Max(corner));
        Assert.Equal(new Vector2(-10, -10), corner.anchoredPosition);
    }

    [Fact]
    public void PositionMovedFromOutsideBecomesTheAnchoredPosition()
    {
        using var host = new HeadlessHost();
        var canvas = UiFixture.NewCanvas();
        var rt = UiFixture.NewRect("r", canvas.transform, new Vector2(10, 20), new Vector2(100, 100));
        // A tween or a world move writes the transform's position directly.
        rt.localPosition += new Vector3(5, -5, 0);
        Assert.Equal(new Vector2(15, 15), rt.anchoredPosition);
        // Rotation and scale apply around the pivot.
        rt.localScale = new Vector3(2, 2, 1);
        // The pivot is the centre, now at (555, 975). Doubling the scale makes the half size 100
        // instead of 50.
        Assert.Equal(new Vector2(540 + 15 - 100, 960 + 15 - 100), Min(rt));
    }

    [Fact]
    public void OffsetsMoveTheEdgesOfAStretchedRectangle()
    {
        using var host = new HeadlessHost();
        var canvas = UiFixture.NewCanvas();
        var rt = new GameObject("r", canvas.transform).AddComponent<RectTransform>();
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        // offsetMin is measured from the lower-left anchor and offsetMax from the upper-right one,
        // so negative values in the latter pull the edges inwards: 1080 - 30 = 1050 and 1920 - 40
        // = 1880.
        rt.offsetMin = new Vector2(10, 20);
        rt.offsetMax = new Vector2(-30, -40);
        Assert.Equal(new Vector2(10, 20), Min(rt));
        Assert.Equal(new Vector2(1050, 1880), Max(rt));
        Assert.Equal(new Vector2(1040, 1860), rt.rect.size);
    }

    [Fact]
    public void PointerPositionConvertsToLocalCoordinatesOfARotatedScaledRectangle()
    {
        using var host = new HeadlessHost();
        var canvas = UiFixture.NewCanvas();
        var rt = UiFixture.NewRect("r", canvas.transform, new Vector2(100, 0), new Vector2(200, 100));
        rt.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        rt.localScale = new Vector3(2, 2, 1);
        // Local (10, 0) is 20 canvas units straight up from the pivot at (640, 960).
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(640, 980), out var local));
        // Undoing the quarter turn makes the upward 20 point along local x, and undoing the scale
        // of 2 halves it to 10.
        Assert.Equal(10f, local.X, 3);
        Assert.Equal(0f, local.Y, 3);
        // Turned and doubled, the rectangle covers 540 to 740 across and 760 to 1160 up, so 1150
        // is inside, while the x of 800 below is outside.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(640, 1150)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(800, 960)));

        // Turned a quarter about the vertical axis, the rectangle is seen edge-on. The line
        // through the pointer runs parallel to its plane and never gives a single hit point, so
        // the conversion reports false.
        var edgeOn = UiFixture.NewRect("e", canvas.transform, Vector2.Zero, new Vector2(100, 100));
        edgeOn.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        Assert.False(RectTransformUtility.ScreenPointToLocalPointInRectangle(edgeOn, UiFixture.AtCentre(), out _));
    }
}
