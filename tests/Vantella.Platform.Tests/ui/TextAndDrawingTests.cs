/*
 * Checks how the UI turns components into drawable output: text layout, rich text, links, effects,
 * fills, masks, group alpha and canvas order. Each test opens its own HeadlessHost, builds a small
 * tree with UiFixture, and then reads a result computed from the components' current state.
 * Text.Resolve gives lines and pieces, UiTree.BuildDrawList gives text runs and quads in draw
 * order, and Canvas.VisibleLayers gives the canvas order. Expected positions follow from
 * UiFixture's centre of (540, 960) with Y pointing up, so a change to that centre shifts the
 * numbers written out here.
 */
using System.Numerics;
using Vantella.Platform.Engine;
using Vantella.Platform.Render;
using Vantella.Platform.UI;

namespace Vantella.Platform.Tests.Ui;

public class TextAndDrawingTests
{
    /// <summary>
    /// The rectangle sits at the canvas centre, so a size of 600 x 400 spans 240..840 by 760..1160.
    /// The default font size of 40 is repeated as a literal wherever a test measures text through
    /// UiFonts; change both together.
    /// </summary>
    private static Text NewText(Canvas canvas, string content, Vector2 size, int fontSize = 40)
    {
        var rt = UiFixture.NewRect("text", canvas.transform, Vector2.Zero, size);
        var text = rt.gameObject.AddComponent<Text>();
        text.fontSize = fontSize;
        text.text = content;
        return text;
    }

    /// <summary>
    /// Builds the draw list anew on every call, so a test can change a component and call again to
    /// see the effect. The order is draw order: what comes first lies behind.
    /// </summary>
    private static List<UiTextRun> Runs(Canvas canvas) => UiTree.BuildDrawList(canvas).Texts.ToList();

    [Fact]
    public void LongTextWrapsToTheRectangleWidth()
    {
        using var host = new HeadlessHost();
        var canvas = UiFixture.NewCanvas();
        var text = NewText(canvas, "the quick brown fox jumps over the lazy dog", new Vector2(300, 1000));
        var layout = text.Resolve(text.rectTransform.rect);
        Assert.True(layout.Lines.Count >= 3, $"expected several lines, got {layout.Lines.Count}");
        // The half unit above 300 allows for rounding in the summed glyph widths.
        Assert.All(layout.Lines, l => Assert.True(l.Width <= 300.5f, $"line of {l.Width} is wider than 300"));
        // Spaces are taken out on both sides, so this holds whether or not a line break keeps its
        // space; only lost, doubled or reordered letters fail it.
        Assert.Equal("the quick brown fox jumps over the lazy dog".Replace(" ", ""),
            string.Concat(layout.Lines.SelectMany(l => l.Pieces).Select(p => p.Text)).Replace(" ", ""));

        // With overflow allowed the rectangle's width no longer breaks lines, so the same 300-unit
        // rectangle yields one line, and the preferred width is that of the unbroken text.
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Single(text.Resolve(text.rectTransform.rect).Lines);
        Assert.True(text.preferredWidth > 300);
    }

    [Theory]
    [InlineData(900)]
    [InlineData(611)]
    [InlineData(377)]
    [InlineData(140)]
    public void LinesBreakOnlyAtSpacesAndKeepEveryWordWhole(float width)
    {
        using var host = new HeadlessHost();
        var canvas = UiFixture.NewCanvas();
        const string consent = "We and our partners use technologies such as device identifiers to show ads, measure them and " +
            "improve the game. You can accept all, deny all, or choose for each service under More options. " +
            "You can change your choice at any time in the game's settings.";
        var text = NewText(canvas, consent, new Vector2(width, 2000), 44);
        var layout = text.Resolve(text.rectTransform.rect);
        Assert.True(layout.Lines.Count > 1);
        // each line is whole words of the text with single spaces between them, and the lines in order are the text
        var lines = layout.Lines.Select(l => string.Concat(l.Pieces.Select(p => p.Text))).ToList();
        Assert.All(lines, l => Assert.False(l.StartsWith(' ') || l.EndsWith(' '), $"\"{l}\" starts or ends with a space"));
        // Joining with one space must give back the exact text, so each break uses up exactly one
        // space and no word is cut.
        Assert.Equal(consent, string.Join(" ", lines));
        // a word is one piece, placed after the one before it: nothing is split or pushed into a neighbour
        foreach (var line in layout.Lines)
        {
            // Spaces are pieces of their own and are left out here. The check restarts at each
            // line because X begins again at the line's start.
            var words = line.Pieces.Where(p => p.Text != " ").ToList();
            for (var i = 1; i < words.Count; i++) Assert.True(words[i].X >= words[i - 1].X + words[i - 1].Width, $"\"{words[i].Text}\" overlaps \"{words[i - 1].Text}\"");
        }
    }

    [Fact]
    public void RichTextColoursAndSizesRunsAndShowsUnknownTags()
    {
        using var host = new HeadlessHost();
        var canvas = UiFixture.NewCanvas();
        // The first three tags are known and style only what they enclose; <x> is not known and
        // must stay visible as plain text.
        var text = NewText(canvas, "a <color=#FF0000>red</color> <size=80>big</size> <b>bold</b> <x>", new Vector2(1000, 400));
        text.color = Color.white;
        var runs = Runs(canvas);
        // Single with an exact match also proves that runs are split where the style changes:
        // "red" may not share a run with its neighbours.
        var red = runs.Single(r => r.Text == "red");
        Assert.Equal((1f, 0f, 0f), (red.Color.r, red.Color.g, red.Color.b));
        Assert.Equal(80f, runs.Single(r => r.Text == "big").FontSize);
        Assert.Contains(runs, r => r.Text == "<x>");
        Assert.True(runs.Single(r => r.Text == "bold").Bold);
        Assert.False(runs.Single(r => r.Text == "big").Bold);
        // The displayed text loses the known tags and keeps the unknown one, together with all the
        // spaces between words.
        Assert.Equal("a red big bold <x>", text.displayedText);

        text.supportRichText = false;
        // With rich text off the markup is drawn literally. The part looked for holds no space, so
        // splitting at words cannot break it up.
        Assert.Contains(Runs(canvas), r => r.Text.Contains("<color=#FF0000>red</color>"));
    }

    [Fact]
    public void LinkRegionsAreFoundUnderThePointer()
    {
        using var host = new HeadlessHost();
        var canvas = UiFixture.NewCanvas();
        // One link id is quoted and the other is not; both must come back without quotes.
        var text = NewText(canvas, "Read the <link=\"terms\">terms</link> and <link=policy>privacy</link>.", new Vector2(1000, 200));
        text.alignment = TextAnchor.MiddleCenter;
        var runs = Runs(canvas);
        Assert.Equal("Read the terms and privacy.", text.displayedText);
        // Finds a word's middle from its drawn run. The origin is the top-left corner and Y points
        // up, so half the line height is subtracted.
        Vector2 CentreOf(string word)
        {
            var run = runs.Single(r => r.Text == word);
            return run.Origin + new Vector2(UiFonts.MeasureWidth(word, 40) / 2f, -UiFonts.LineHeight(40) / 2f);
        }
        Assert.Equal("terms", text.FindIntersectingLink(CentreOf("terms")));
        Assert.Equal("policy", text.FindIntersectingLink(CentreOf("privacy")));
        Assert.Null(text.FindIntersectingLink(CentreOf("Read")));
        // The point is (540, 1260), while the text's rectangle ends at Y 1060, so it lies outside
        // the text altogether.
        Assert.Null(text.FindIntersectingLink(UiFixture.AtCentre(0, 300)));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, -1, 1)]
    [InlineData(TextAnchor.MiddleCenter, 0, 0)]
    [InlineData(TextAnchor.LowerRight, 1, -1)]
    public void AlignmentPlacesTheTextInsideTheRectangle(TextAnchor anchor, int hx, int vy)
    {
        using var host = new HeadlessHost();
        var canvas = UiFixture.NewCanvas();
        var text = NewText(canvas, "Hi", new Vector2(600, 400));
        text.alignment = anchor;
        var run = Runs(canvas).Single();
        float width = UiFonts.MeasureWidth("Hi", 40), height = UiFonts.LineHeight(40);
        // Run origin is its top-left corner in canvas space; the rectangle spans 240..840 x 760..1160.
        float expectedX = hx switch { -1 => 240f, 0 => 540f - width / 2f, _ => 840f - width };
        // The origin is the top edge of the line, so bottom alignment puts it one line height
        // above 760, and middle alignment half a line height above 960.
        float expectedTop = vy switch { 1 => 1160f, 0 => 960f + height / 2f, _ => 760f + height };
        Assert.Equal(expectedX, run.Origin.X, 1);
        Assert.Equal(expectedTop, run.Origin.Y, 1);
    }

    [Fact]
    public void ShadowAndOutlineDrawShiftedCopiesBehindTheGraphic()
    {
        using var host = new HeadlessHost();
        var canvas = UiFixture.NewCanvas();
        var text = NewText(canvas, "Hi", new Vector2(600, 200));
        text.color = Color.white;
        var shadow = text.gameObject.AddComponent<Shadow>();
        shadow.effectDistance = new Vector2(4, -4);
        var runs = Runs(canvas);
        Assert.Equal(2, runs.Count);
        // Run 0 is the shadow and run 1 the text: the copy has to come first in the list to be
        // painted behind.
        Assert.Equal(runs[1].Origin + new Vector2(4, -4), runs[0].Origin);
        // No effect colour is set, so this pins the default: half-transparent, with no red.
        Assert.Equal((0f, 0.5f), (runs[0].Color.r, runs[0].Color.a));
        Assert.Equal(Color.white, runs[1].Color);

        // The shadow is switched off so that only the outline adds copies: four of them and the
        // text itself make five.
        shadow.enabled = false;
        text.gameObject.AddComponent<Outline>();
        Assert.Equal(5, Runs(canvas).Count);
    }

    [Fact]
    public void BestFitShrinksTheFontUntilTheTextFits()
    {
        using var host = new HeadlessHost();
        var canvas = UiFixture.NewCanvas();
        var text = NewText(canvas, "a rather long title that cannot fit", new Vector2(300, 60), 60);
        // Best fit may choose a size from 8 to 60. The text cannot fit at 60 in a 300 x 60
        // rectangle, so the resolved size must be smaller, and the height must fit within half a
        // unit.
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 8;
        text.resizeTextMaxSize = 60;
        var layout = text.Resolve(text.rectTransform.rect);
        Assert.True(layout.FontSize < 60);
        Assert.True(layout.Height <= 60.5f);
    }

    [Fact]
    public void CanvasGroupAlphaMultipliesAndHiddenObjectsAreNotDrawn()
    {
        using var host = new HeadlessHost();
        var canvas = UiFixture.NewCanvas();
        var panel = UiFixture.NewRect("panel", canvas.transform, Vector2.Zero, new Vector2(400, 400));
        panel.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var inner = UiFixture.NewRect("inner", panel, Vector2.Zero, new Vector2(200, 200));
        inner.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var image = inner.gameObject.AddComponent<Image>();
        image.color = new Color(1, 1, 1, 0.8f);
        var hidden = UiFixture.NewImage("hidden", canvas.transform, Vector2.Zero, new Vector2(10, 10));
        hidden.gameObject.SetActive(false);

        var quads = UiTree.BuildDrawList(canvas).Quads.ToList();
        // The alphas of nested groups and the image's own multiply: 0.5 * 0.5 * 0.8 = 0.2. Single
        // also shows that the inactive image added no quad.
        Assert.Equal(0.2f, Assert.Single(quads).Color.a, 4);

        // An outer alpha of 0 makes the product 0 whatever lies inside, and the list then holds no
        // items at all, rather than invisible ones.
        panel.GetComponent<CanvasGroup>()!.alpha = 0f;
        Assert.Empty(UiTree.BuildDrawList(canvas).Items);
    }

    // what is switched off under a shown canvas: nothing of it counts, whatever the depth
    [Theory]
    [InlineData("image disabled", 0, 1f, false)]
    [InlineData("grandparent inactive", 0, 1f, false)]
    [InlineData("image destroyed", 0, 1f, false)]
    [InlineData("group disabled", 1, 1f, true)]
    [InlineData("mask disabled", 1, 0.5f, false)]
    [InlineData("nothing", 1, 0.5f, true)]
    public void WhatIsSwitchedOffIsNeitherDrawnNorApplied(string off, int quads, float alpha, bool clipped)
    {
        using var host = new HeadlessHost();
        var canvas = UiFixture.NewCanvas();
        var grandparent = UiFixture.NewRect("grandparent", canvas.transform, Vector2.Zero, new Vector2(400, 400));
        var parent = UiFixture.NewRect("parent", grandparent, Vector2.Zero, new Vector2(100, 100));
        var group = parent.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0.5f;
        var mask = parent.gameObject.AddComponent<RectMask2D>();
        // The image is larger than the 100 x 100 mask, so clipping has something to cut off.
        var image = UiFixture.NewImage("image", parent, Vector2.Zero, new Vector2(300, 300));
        // "nothing" matches no case on purpose: it is the control row, with the group's 0.5 and
        // the mask both in effect.
        switch (off)
        {
            case "image disabled": image.enabled = false; break;
            case "grandparent inactive": grandparent.gameObject.SetActive(false); break;
            case "image destroyed": EngineObject.DestroyImmediate(image); break;
            case "group disabled": group.enabled = false; break;
            case "mask disabled": mask.enabled = false; break;
        }

        var drawn = UiTree.BuildDrawList(canvas).Quads.ToList();
        Assert.Equal(quads, drawn.Count);
        // Without a quad there is nothing to index, so the alpha and clip values in the zero-quad
        // rows are never read.
        if (quads == 0) return;
        Assert.Equal(alpha, drawn[0].Color.a, 4);
        Assert.Equal(clipped, drawn[0].Clip is not null);
    }

    [Fact]
    public void FilledImageDrawsOnlyItsFilledPart()
    {
        using var host = new HeadlessHost();
        var canvas = UiFixture.NewCanvas();
        var texture = new Vantella.Platform.Render.Texture2D(100, 10);
        var image = UiFixture.NewImage("bar", canvas.transform, Vector2.Zero, new Vector2(400, 40));
        image.sprite = Sprite.Create(texture);
        image.type = Image.Type.Filled;
        image.fillMethod = Image.FillMethod.Horizontal;
        image.fillAmount = 0.25f;

        var quad = Assert.Single(UiTree.BuildDrawList(canvas).Quads);
        // The 400-wide bar starts at 540 - 200 = 340, and a quarter of it is 100 wide, so it ends
        // at 440.
        Assert.Equal(340f, quad.BottomLeft.X, 3);
        Assert.Equal(440f, quad.BottomRight.X, 3);
        // The texture coordinates stop at a quarter too: the picture is cut off, not squeezed into
        // the narrower quad.
        Assert.Equal(0.25f, quad.Uv1.X, 3);
    }

    [Theory]
    [InlineData(2, true, 75, 25, 25, 25)]   // from the top, clockwise: the top-right quarter
    [InlineData(2, false, 25, 25, 75, 25)]  // from the top, anticlockwise: the top-left quarter
    [InlineData(0, true, 25, 75, 75, 75)]   // from the bottom, clockwise: the bottom-left quarter
    public void RadialFillShowsTheWedgeFromItsOrigin(int origin, bool clockwise, int filledX, int filledY, int emptyX, int emptyY)
    {
        using var host = new HeadlessHost();
        var canvas = UiFixture.NewCanvas();
        var texture = new Vantella.Platform.Render.Texture2D(100, 100);
        // The texture starts fully opaque, so a transparent pixel in the result can only come from
        // the fill.
        texture.SetPixels(Enumerable.Repeat(Color.white, 100 * 100).ToArray());
        var image = UiFixture.NewImage("circle", canvas.transform, Vector2.Zero, new Vector2(100, 100));
        image.sprite = Sprite.Create(texture);
        image.type = Image.Type.Filled;
        image.fillMethod = Image.FillMethod.Radial360;
        image.fillOrigin = origin;
        image.fillClockwise = clockwise;
        image.fillAmount = 0.25f;

        // The radial fill is read from the pixels of the quad's texture, where the part left out
        // has alpha 0. Row 0 is the top here, as the rows show: (75, 25) is in the top-right
        // quarter.
        var wedge = Assert.Single(UiTree.BuildDrawList(canvas).Quads).Texture!;
        Assert.Equal(1f, wedge.GetPixel(filledX, filledY).a);
        Assert.Equal(0f, wedge.GetPixel(emptyX, emptyY).a);
        // Mirrors the filled point through the centre, for example (75, 25) to (25, 75): the
        // opposite quarter must be empty as well.
        Assert.Equal(0f, wedge.GetPixel(100 - filledX, 100 - filledY).a);
    }

    [Fact]
    public void CanvasesDrawInSortOrderAndNestedOverrideMakesItsOwnLayer()
    {
        using var host = new HeadlessHost();
        // The higher canvas is created first, so creation order alone would give the wrong answer.
        var top = UiFixture.NewCanvas("top", 5);
        var bottom = UiFixture.NewCanvas("bottom", -1);
        var nestedObject = new GameObject("nested", bottom.transform);
        nestedObject.AddComponent<RectTransform>();
        var nested = nestedObject.AddComponent<Canvas>();
        nested.overrideSorting = true;
        nested.sortingOrder = 9;
        var plain = new GameObject("plain", top.transform);
        plain.AddComponent<RectTransform>();
        plain.AddComponent<Canvas>();

        // The nested canvas overrides sorting and comes last with 9, although its parent has -1.
        // "plain" does not override, so it is not listed as a layer of its own.
        Assert.Equal(new[] { "bottom", "top", "nested" }, Canvas.VisibleLayers().Select(c => c.gameObject.name));
    }
}
