using System.Numerics;
using Vantella.Platform.Engine;
using Vantella.Platform.UI;
using Vantella.Scenes;

namespace Vantella.Game.Tests.Scenes;

public class CenteredRowTests
{
    // a 1000-wide row, spacing 10 (a row too narrow for its children lets them overhang both ends alike); the children's widths (a negative width: a hidden child) and the centres expected
    [Theory]
    [InlineData(new[] { 100f }, new[] { 500f })]
    [InlineData(new[] { 100f, 200f }, new[] { 395f, 555f })]
    [InlineData(new[] { 100f, -300f, 200f }, new[] { 395f, 555f })]
    [InlineData(new[] { 400f, 400f, 400f }, new[] { 90f, 500f, 910f })]
    public void ActiveChildrenStandSideBySideInTheMiddleOfTheRow(float[] widths, float[] centres)
    {
        using var host = new HeadlessHost();
        var canvas = UiBuilder.Canvas("Canvas", 0);
        var row = UiBuilder.Rect("Row", canvas.transform, new Vector2(540, 960), new Vector2(1000, 80));
        row.gameObject.AddComponent<CenteredRow>().spacing = 10;
        var children = widths.Select((w, i) =>
        {
            // placed anywhere, anchored elsewhere: the row moves them
            var child = UiBuilder.Rect("Child" + i, row, new Vector2(7 * i, 3), new Vector2(Math.Abs(w), 40));
            child.anchorMin = child.anchorMax = Vector2.One;
            child.gameObject.SetActive(w > 0);
            return child;
        }).ToList();

        host.Step();
        var shown = children.Where(c => c.gameObject.activeSelf).ToList();
        Assert.Equal(centres, shown.Select(c => c.anchoredPosition.X));
        Assert.All(shown, c => Assert.Equal((Vector2.Zero, 40f), (c.anchorMax, c.anchoredPosition.Y)));

        // a child shown later joins the row at the next frame
        var hidden = children.FirstOrDefault(c => !c.gameObject.activeSelf);
        if (hidden is null) return;
        hidden.gameObject.SetActive(true);
        host.Step();
        Assert.Equal(children.Sum(c => c.sizeDelta.X) + 10 * (children.Count - 1),
                     children[^1].anchoredPosition.X + children[^1].sizeDelta.X / 2 - (children[0].anchoredPosition.X - children[0].sizeDelta.X / 2), 3);
    }
}
