/*
 * Draws a suit sign at any place and size for the pips, corners and figures. Draw moves the canvas
 * to the sign's centre, scales it, asks SuitColor for the colour and strokes or fills a path from
 * Italian or French. Those two build a new path on each call, in fixed units about the origin, and
 * Draw disposes it. The suit number is not checked here; callers derive it from a card id and keep
 * it within 0 to 3.
 */
using SkiaSharp;

namespace Vantella.Screens.UIServices
{
    /// <summary>Draws the four suit signs (Bastoni 0, Coppe 1, Denari 2, Spade 3), Italian or French.</summary>
    internal static class SuitPainter
    {
        // Each regional deck inks its suits in its own colours (Bastoni, Coppe, Denari, Spade).
        private static readonly Dictionary<string, uint[]> Palettes = new()
        {
            ["Napoletane"] = new uint[] { 0x2E7D32, 0xC62828, 0xC78A00, 0x1565C0 },
            ["Piacentine"] = new uint[] { 0x1B5E20, 0xAD1457, 0xB8860B, 0x283593 },
            ["Bergamasche"] = new uint[] { 0x4E342E, 0x6A1B9A, 0xA67C00, 0x37474F },
            ["Sarde"] = new uint[] { 0x795548, 0xD84315, 0xE0A100, 0x00695C },
            ["Siciliane"] = new uint[] { 0x33691E, 0x8E0000, 0xD4A017, 0x0D47A1 },
            ["Milanesi"] = new uint[] { 0x455A64, 0xB71C1C, 0x9E7C0C, 0x1A237E },
            ["Toscane"] = new uint[] { 0x6D4C41, 0xBF360C, 0xC69214, 0x3E2723 },
            ["Trevisane"] = new uint[] { 0x00796B, 0xC2185B, 0xAF8F00, 0x004D40 },
            ["Bresciane"] = new uint[] { 0x212121, 0xC0392B, 0x8D6E63, 0x424242 },
            ["Romagnole"] = new uint[] { 0x558B2F, 0xD81B60, 0xF9A825, 0x6A1B9A },
        };

        public static SKColor SuitColor(DeckStyle style, int suit)
        {
            // French suits need no palette: 1 and 2 are red, the others black. That is why the
            // French deck has no entry in Palettes.
            if (style.FrenchSuits) return suit is 1 or 2 ? new SKColor(0xC8, 0x10, 0x2E) : SKColors.Black;
            // A style name without a palette takes the Napoletane colours, so that entry has to
            // stay.
            var palette = Palettes.TryGetValue(style.Name, out var p) ? p : Palettes["Napoletane"];
            var rgb = palette[suit];
            // The colour is packed as 0xRRGGBB and each cast keeps the lowest eight bits: 0x2E7D32
            // gives 46, 125, 50.
            return new SKColor((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
        }

        /// <summary>A suit sign of radius <paramref name="size"/> centred at <paramref name="at"/>.</summary>
        public static void Draw(SKCanvas canvas, DeckStyle style, int suit, SKPoint at, float size, bool upsideDown)
        {
            canvas.Save();
            // The move comes first, so the turn and the scaling work about the sign's own centre
            // and leave its position alone.
            canvas.Translate(at.X, at.Y);
            if (upsideDown) canvas.RotateDegrees(180);
            // Paths are drawn for radius 20, so size 30 scales by 1.5. Stroke widths grow with it:
            // the 3 unit stroke becomes 4.5 pixels.
            canvas.Scale(size / 20f);
            var color = SuitColor(style, suit);
            // With outlined pips the suit colour is only a 3 unit line, and the thinner ink line
            // on the same path leaves a coloured rim on both sides; the inside shows the paper.
            using var fill = new SKPaint { Color = color, IsAntialias = true, Style = style.OutlinedPips ? SKPaintStyle.Stroke : SKPaintStyle.Fill, StrokeWidth = 3 };
            using var dark = new SKPaint { Color = style.Ink, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.6f };
            using var path = style.FrenchSuits ? French(suit) : Italian(suit);
            canvas.DrawPath(path, fill);
            canvas.DrawPath(path, dark);
            if (!style.FrenchSuits && suit == 2)
            {
                // The two rings turn the plain disc of radius 18 into a coin. They are ink lines
                // on top of the fill, so they can't be part of the path.
                using var ring = new SKPaint { Color = style.Ink, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.6f };
                canvas.DrawCircle(0, 0, 11, ring);
                canvas.DrawCircle(0, 0, 4, ring);
            }
            canvas.Restore();
        }

        // Shapes in a 40 x 40 box centred at the origin.
        private static SKPath Italian(int suit)
        {
            var p = new SKPath();
            switch (suit)
            {
                case 0: // baton: a knotted club, slanted
                    p.AddRoundRect(new SKRect(-5, -20, 5, 20), 5, 5);
                    p.AddCircle(-5, -8, 3.5f);
                    p.AddCircle(5, 3, 3.5f);
                    p.AddCircle(-5, 12, 3f);
                    // The turn applies to what the path already holds, so it has to follow the
                    // last knot for the knots to slant with the club.
                    p.Transform(SKMatrix.CreateRotationDegrees(25));
                    break;
                case 1: // cup: bowl, stem and foot
                    p.MoveTo(-16, -16);
                    p.LineTo(16, -16);
                    p.CubicTo(16, 2, 6, 6, 3, 7);
                    p.LineTo(3, 13);
                    p.LineTo(11, 18);
                    p.LineTo(-11, 18);
                    p.LineTo(-3, 13);
                    p.LineTo(-3, 7);
                    p.CubicTo(-6, 6, -16, 2, -16, -16);
                    p.Close();
                    break;
                case 2: // coin
                    p.AddCircle(0, 0, 18);
                    break;
                default: // sword: blade, guard, grip and pommel
                    p.MoveTo(0, -21);
                    p.LineTo(4, -15);
                    p.LineTo(4, 8);
                    p.LineTo(13, 8);
                    p.LineTo(13, 12);
                    p.LineTo(3, 12);
                    p.LineTo(3, 17);
                    p.LineTo(-3, 17);
                    p.LineTo(-3, 12);
                    p.LineTo(-13, 12);
                    p.LineTo(-13, 8);
                    p.LineTo(-4, 8);
                    p.LineTo(-4, -15);
                    p.Close();
                    // The pommel reaches down to 23, a little beyond the nominal radius, so a
                    // sword takes slightly more room below than the size says.
                    p.AddCircle(0, 20, 3);
                    break;
            }
            return p;
        }

        private static SKPath French(int suit)
        {
            var p = new SKPath();
            switch (suit)
            {
                case 0: // clubs
                    p.AddCircle(0, -9, 8);
                    p.AddCircle(-9, 3, 8);
                    p.AddCircle(9, 3, 8);
                    // The stem runs clockwise like the circles. With the default winding fill
                    // their overlap stays solid, where an opposite direction would cut a hole.
                    p.MoveTo(-3, 4); p.LineTo(3, 4); p.LineTo(7, 19); p.LineTo(-7, 19); p.Close();
                    break;
                case 1: // hearts
                    p.MoveTo(0, 18);
                    p.CubicTo(-26, 0, -14, -24, 0, -9);
                    p.CubicTo(14, -24, 26, 0, 0, 18);
                    p.Close();
                    break;
                case 2: // diamonds
                    p.MoveTo(0, -20); p.LineTo(14, 0); p.LineTo(0, 20); p.LineTo(-14, 0); p.Close();
                    break;
                default: // spades
                    p.MoveTo(0, -19);
                    p.CubicTo(26, 2, 12, 22, 0, 8);
                    p.CubicTo(-12, 22, -26, 2, 0, -19);
                    p.Close();
                    // The stem is a second contour that starts inside the leaf and runs the same
                    // way round, so the two fill as one shape.
                    p.MoveTo(-3, 6); p.LineTo(3, 6); p.LineTo(7, 20); p.LineTo(-7, 20); p.Close();
                    break;
            }
            return p;
        }
    }
}
