/*
 * Builds the court figures from simple shapes, painted back to front so that later shapes cover
 * the joins of earlier ones. DeckPainter.PaintFace calls Draw with index 7, 8 or 9 and the card's
 * middle field. Index 8 takes its own branch and returns; the other two share a robed body and
 * differ in headgear. Each figure ends with the suit sign from SuitPainter, so the sign lies on
 * top.
 */
using SkiaSharp;

namespace Vantella.Screens.UIServices
{
    /// <summary>Draws the three figures: Fante (a page with a cap), Cavallo (a rider on a horse), Re (a crowned king).</summary>
    internal static class FigurePainter
    {
        public static void Draw(SKCanvas canvas, DeckStyle style, int suit, int index, SKRect field)
        {
            // Each channel is two parts suit colour and one part frame colour, computed as int,
            // and at most 765 / 3 = 255, so it fits a byte. Napoletane suit 0, (46, 125, 50) with
            // frame (176, 30, 35), gives (89, 93, 45).
            var color = SuitPainter.SuitColor(style, suit);
            // the robe mixes the suit's colour with the deck's own frame colour
            var robeColor = new SKColor((byte)((color.Red * 2 + style.Frame.Red) / 3), (byte)((color.Green * 2 + style.Frame.Green) / 3), (byte)((color.Blue * 2 + style.Frame.Blue) / 3));
            using var robe = new SKPaint { Color = robeColor, IsAntialias = true };
            using var trim = new SKPaint { Color = style.BackB, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5 };
            using var light = new SKPaint { Color = style.Frame.WithAlpha(60), IsAntialias = true };
            using var skin = new SKPaint { Color = new SKColor(0xF3, 0xD2, 0xB0), IsAntialias = true };
            using var ink = new SKPaint { Color = style.Ink, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2.5f };
            using var gold = new SKPaint { Color = new SKColor(0xE5, 0xB8, 0x2A), IsAntialias = true };

            // Heights are fractions of the field, but sideways offsets are plain pixels, so a
            // narrower field would not squeeze the figure. The horse's head reaches cx + 75, which
            // just fits the 160 pixel field.
            float cx = field.MidX, top = field.Top, h = field.Height;
            canvas.DrawRoundRect(new SKRect(field.Left, field.Top, field.Right, field.Bottom), 10, 10, light);

            if (index == 8)
            {
                // horse body, legs and head
                using var horse = new SKPaint { Color = new SKColor(0x8D, 0x5A, 0x2B), IsAntialias = true };
                var body = new SKRect(cx - 55, top + h * 0.50f, cx + 45, top + h * 0.72f);
                canvas.DrawOval(body, horse);
                canvas.DrawOval(body, ink);
                foreach (var lx in new[] { cx - 45, cx - 25, cx + 15, cx + 35 })
                {
                    // The legs start at 0.66, above the body's lowest point at 0.72, so they
                    // overlap it and leave no gap.
                    var leg = new SKRect(lx, top + h * 0.66f, lx + 9, top + h * 0.92f);
                    canvas.DrawRect(leg, horse);
                    canvas.DrawRect(leg, ink);
                }
                using var neck = new SKPath();
                neck.MoveTo(cx + 30, top + h * 0.56f);
                neck.LineTo(cx + 55, top + h * 0.36f);
                neck.LineTo(cx + 75, top + h * 0.42f);
                neck.LineTo(cx + 48, top + h * 0.62f);
                neck.Close();
                canvas.DrawPath(neck, horse);
                canvas.DrawPath(neck, ink);
                // rider
                var torso = new SKRect(cx - 22, top + h * 0.26f, cx + 14, top + h * 0.55f);
                canvas.DrawRoundRect(torso, 8, 8, robe);
                canvas.DrawRoundRect(torso, 8, 8, ink);
                canvas.DrawCircle(cx - 4, top + h * 0.19f, 15, skin);
                canvas.DrawCircle(cx - 4, top + h * 0.19f, 15, ink);
                // The sign stands on the left because the horse's neck rises on the right; with
                // radius 18 it ends 2 pixels short of the torso.
                SuitPainter.Draw(canvas, style, suit, new SKPoint(cx - 42, top + h * 0.28f), 18, false);
                return;
            }

            // standing figure: robe, arms, head
            using var robePath = new SKPath();
            robePath.MoveTo(cx - 22, top + h * 0.30f);
            robePath.LineTo(cx + 22, top + h * 0.30f);
            robePath.LineTo(cx + 50, top + h * 0.95f);
            robePath.LineTo(cx - 50, top + h * 0.95f);
            robePath.Close();
            canvas.DrawPath(robePath, robe);
            // The trim is painted before the robe's outline, and its half width of 45 stays inside
            // the robe, which is about 47 wide on each side at this height.
            canvas.DrawLine(cx - 45, top + h * 0.88f, cx + 45, top + h * 0.88f, trim);
            canvas.DrawPath(robePath, ink);
            using var belt = new SKPaint { Color = style.Paper, IsAntialias = true };
            // The half width of 33 matches the slanted robe at the belt's upper edge, about 32.8.
            canvas.DrawRect(new SKRect(cx - 33, top + h * 0.55f, cx + 33, top + h * 0.60f), belt);
            canvas.DrawCircle(cx, top + h * 0.20f, 20, skin);
            canvas.DrawCircle(cx, top + h * 0.20f, 20, ink);

            if (index == 9)
            {
                using var crown = new SKPath();
                // The crown's points are pixel offsets from its base line; the tallest, 26 above
                // it, still stays below the field's top edge.
                float y = top + h * 0.12f;
                crown.MoveTo(cx - 20, y);
                crown.LineTo(cx - 22, y - 22);
                crown.LineTo(cx - 10, y - 10);
                crown.LineTo(cx, y - 26);
                crown.LineTo(cx + 10, y - 10);
                crown.LineTo(cx + 22, y - 22);
                crown.LineTo(cx + 20, y);
                crown.Close();
                canvas.DrawPath(crown, gold);
                canvas.DrawPath(crown, ink);
                // beard
                using var beard = new SKPaint { Color = new SKColor(0x6D, 0x4C, 0x41), IsAntialias = true };
                // The beard goes on after the head and reaches down to 0.30, where the robe
                // begins, so it covers the gap at the neck.
                canvas.DrawOval(new SKRect(cx - 13, top + h * 0.22f, cx + 13, top + h * 0.30f), beard);
            }
            else
            {
                // page's cap with a feather
                using var cap = new SKPaint { Color = style.Frame, IsAntialias = true };
                // The cap reaches down to 0.15 and so covers the top of the head, which has to be
                // painted first.
                canvas.DrawOval(new SKRect(cx - 24, top + h * 0.06f, cx + 24, top + h * 0.15f), cap);
                using var feather = new SKPaint { Color = style.BackB, IsAntialias = true, StrokeWidth = 4, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round };
                canvas.DrawLine(cx + 16, top + h * 0.08f, cx + 34, top + h * 0.0f, feather);
            }
            SuitPainter.Draw(canvas, style, suit, new SKPoint(cx + 42, top + h * 0.46f), 20, false);
        }
    }
}
