/*
 * Paints a card back's decoration in two layers: a repeating pattern in the style's second back
 * colour, then an oval medal with a letter over its middle. Draw picks the pattern from the style
 * and shares one stroke paint and one fill paint among the cases; Star builds the outline for one
 * of them. Many shapes run past the rectangle and no clip is set here, so the canvas's own clip
 * decides what shows outside. The background is not filled either, so it must be painted
 * beforehand.
 */
using SkiaSharp;

namespace Vantella.Screens.UIServices
{
    /// <summary>The patterns of the card backs, one per deck style.</summary>
    internal static class BackPatterns
    {
        public static void Draw(SKCanvas canvas, DeckStyle style, SKRect r)
        {
            using var p = new SKPaint { Color = style.BackB, IsAntialias = true, StrokeWidth = 4, Style = SKPaintStyle.Stroke };
            using var f = new SKPaint { Color = style.BackB, IsAntialias = true };
            // A pattern value without a case draws nothing here, which leaves the medal alone on
            // the background.
            switch (style.Pattern)
            {
                case BackPattern.Diagonal:
                    // Each line moves right by the full height on its way down, giving 45 degrees.
                    // Starting at minus the height lets lines enter through the left edge, without
                    // which the lower left corner would stay empty.
                    for (var x = -r.Height; x < r.Width + r.Height; x += 18) canvas.DrawLine(r.Left + x, r.Top, r.Left + x + r.Height, r.Bottom, p);
                    break;
                case BackPattern.Diamonds:
                    // Diamonds are 20 wide and 24 high on a 30 unit grid. The extra 30 in both
                    // limits adds the shapes centred just past the edge, whose halves still reach
                    // inside.
                    for (var y = r.Top; y < r.Bottom + 30; y += 30)
                        for (var x = r.Left; x < r.Right + 30; x += 30)
                        {
                            using var d = new SKPath();
                            d.MoveTo(x, y - 12); d.LineTo(x + 10, y); d.LineTo(x, y + 12); d.LineTo(x - 10, y); d.Close();
                            canvas.DrawPath(d, f);
                        }
                    break;
                case BackPattern.Dots:
                    // Odd rows shift by 10, half the spacing: the row at Top + 20 has index 1 and
                    // starts at Left + 10. The divisor must stay equal to the row step, or the
                    // alternation breaks.
                    for (var y = r.Top; y < r.Bottom + 20; y += 20)
                        for (var x = r.Left + ((int)((y - r.Top) / 20) % 2) * 10; x < r.Right + 20; x += 20)
                            canvas.DrawCircle(x, y, 5, f);
                    break;
                case BackPattern.Checks:
                    // Squares are filled where column plus row is even, so the top left one is
                    // filled. The last row and column may stick out by less than one square.
                    for (var y = 0; y * 24 < r.Height; y++)
                        for (var x = 0; x * 24 < r.Width; x++)
                            if ((x + y) % 2 == 0) canvas.DrawRect(new SKRect(r.Left + x * 24, r.Top + y * 24, r.Left + x * 24 + 24, r.Top + y * 24 + 24), f);
                    break;
                case BackPattern.Waves:
                    for (var y = r.Top; y < r.Bottom + 20; y += 20)
                    {
                        using var w = new SKPath();
                        w.MoveTo(r.Left, y);
                        // A quadratic curve rises only halfway to its control point, so each 30
                        // unit hump is 6 high, not 12.
                        for (var x = r.Left; x < r.Right; x += 30) w.QuadTo(x + 15, y - 12, x + 30, y);
                        canvas.DrawPath(w, p);
                    }
                    break;
                case BackPattern.Rings:
                    // Radii go on up to the full height so that the rings also reach the corners,
                    // which holds while the width is below about 1.7 times the height.
                    for (var rad = 12f; rad < r.Height; rad += 16) canvas.DrawCircle(r.MidX, r.MidY, rad, p);
                    break;
                case BackPattern.Stars:
                    for (var y = r.Top + 10; y < r.Bottom; y += 34)
                        for (var x = r.Left + 10; x < r.Right; x += 34)
                            canvas.DrawPath(Star(x, y, 11, 5), f);
                    break;
                case BackPattern.Chevrons:
                    // Each pair of strokes forms a V 28 wide and 10 deep, pointing down because y
                    // grows downwards.
                    for (var y = r.Top; y < r.Bottom + 20; y += 20)
                        for (var x = r.Left; x < r.Right; x += 28)
                        {
                            canvas.DrawLine(x, y, x + 14, y + 10, p);
                            canvas.DrawLine(x + 14, y + 10, x + 28, y, p);
                        }
                    break;
                case BackPattern.Grid:
                    for (var x = r.Left; x < r.Right; x += 16) canvas.DrawLine(x, r.Top, x, r.Bottom, p);
                    for (var y = r.Top; y < r.Bottom; y += 16) canvas.DrawLine(r.Left, y, r.Right, y, p);
                    break;
                case BackPattern.Sun:
                    // Steps of 12 degrees give 30 rays, each as long as the rectangle is high, so
                    // they run out past the top and bottom edges.
                    for (var a = 0; a < 360; a += 12)
                    {
                        var rad = a * MathF.PI / 180f;
                        canvas.DrawLine(r.MidX, r.MidY, r.MidX + MathF.Cos(rad) * r.Height, r.MidY + MathF.Sin(rad) * r.Height, p);
                    }
                    canvas.DrawCircle(r.MidX, r.MidY, 40, f);
                    break;
                case BackPattern.Scales:
                    // Sweeping 180 degrees from angle 0 draws the lower half of each circle. Rows
                    // are 16 apart, less than the 24 unit diameter, and odd rows shift by half a
                    // circle, so the arcs interlock like scales.
                    for (var y = r.Top; y < r.Bottom + 20; y += 16)
                        for (var x = r.Left + ((int)((y - r.Top) / 16) % 2) * 12; x < r.Right + 24; x += 24)
                            canvas.DrawArc(new SKRect(x - 12, y - 12, x + 12, y + 12), 0, 180, false, p);
                    break;
            }
            // Drawn after the pattern so that the medal covers its middle and the letter stays
            // readable.
            using var medal = new SKPaint { Color = style.BackA, IsAntialias = true };
            using var medalRing = new SKPaint { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4 };
            canvas.DrawOval(new SKRect(r.MidX - 44, r.MidY - 60, r.MidX + 44, r.MidY + 60), medal);
            canvas.DrawOval(new SKRect(r.MidX - 44, r.MidY - 60, r.MidX + 44, r.MidY + 60), medalRing);
            using var font = Vantella.Platform.Render.ArtTypeface.Font(54);
            using var text = new SKPaint { Color = SKColors.White, IsAntialias = true };
            // The y given to DrawText is the baseline, so it lies below the centre to bring the
            // letter itself to the middle; a new font size needs a new offset.
            canvas.DrawText("V", r.MidX, r.MidY + 19, SKTextAlign.Center, font, text);
        }

        private static SKPath Star(float cx, float cy, float outer, int points)
        {
            var path = new SKPath();
            for (var i = 0; i < points * 2; i++)
            {
                var rad = (i % 2 == 0 ? outer : outer * 0.45f);
                // Starts at the top, since -90 degrees points up on a canvas whose y grows
                // downwards, and alternates outer and inner corners. Five points give 10 corners
                // 36 degrees apart; with an outer radius of 11 the inner one is 4.95.
                var a = -MathF.PI / 2 + i * MathF.PI / points;
                var x = cx + MathF.Cos(a) * rad;
                var y = cy + MathF.Sin(a) * rad;
                if (i == 0) path.MoveTo(x, y); else path.LineTo(x, y);
            }
            path.Close();
            return path;
        }
    }
}
