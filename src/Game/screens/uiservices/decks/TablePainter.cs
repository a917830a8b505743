/*
 * Builds a table background as a new bitmap from one entry of Tables. Paint asks SizeAt for the
 * pixel size, then draws in fixed 540 by 960 units that the canvas scales down, so the coordinates
 * below are the same for a preview and for the full picture. The layers go on back to front: rim
 * colour, felt gradient, grain, then a thin light outline. The bitmap is not disposed here, so it
 * belongs to the caller.
 */
using SkiaSharp;

namespace Vantella.Screens.UIServices
{
    /// <summary>Paints the table backgrounds: felt in several colours with a border and a soft light in the middle.</summary>
    public static class TablePainter
    {
        public const int Width = 540;
        public const int Height = 960;

        /// <summary>
        /// The position in this array is the index that Paint takes, and it also seeds the grain,
        /// so reordering entries changes which picture an index gives.
        /// </summary>
        public static readonly (string name, SKColor felt, SKColor rim)[] Tables =
        {
            ("Verde", new SKColor(0x1B, 0x6B, 0x3A), new SKColor(0x5D, 0x37, 0x1A)),
            ("Blu", new SKColor(0x1A, 0x3F, 0x7A), new SKColor(0x2B, 0x2B, 0x2B)),
            ("Rosso", new SKColor(0x7A, 0x1A, 0x25), new SKColor(0x3E, 0x27, 0x23)),
            ("Legno", new SKColor(0x9C, 0x6B, 0x3C), new SKColor(0x4E, 0x2F, 0x14)),
        };

        /// <summary>
        /// Paints table <paramref name="index"/> at <paramref name="scale"/> times its full size: the same
        /// picture, smaller (the carousels' previews are drawn a few dozen pixels high).
        /// </summary>
        public static SKBitmap Paint(int index, float scale = 1f)
        {
            var (_, felt, rim) = Tables[index];
            var (width, height) = SizeAt(scale);
            var bmp = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
            using var canvas = new SKCanvas(bmp);
            // Scales by the rounded size rather than by the raw scale, so the drawing fills the
            // bitmap exactly: 0.33 gives 178 by 317 pixels, not 178.2 by 316.8.
            canvas.Scale(width / (float)Width, height / (float)Height);
            canvas.Clear(rim);
            var inner = new SKRect(18, 18, Width - 18, Height - 18);
            // The radius is 576 units and the plain felt colour sits at 0.6 of it, about 346 from
            // the centre. The far corners of the inner rectangle are about 526 away, so the
            // darkest stop is approached but not reached.
            using var shader = SKShader.CreateRadialGradient(new SKPoint(Width / 2f, Height / 2f), Height * 0.6f,
                new[] { Lighten(felt, 0.18f), felt, Darken(felt, 0.35f) }, new[] { 0f, 0.6f, 1f }, SKShaderTileMode.Clamp);
            using var paint = new SKPaint { Shader = shader, IsAntialias = true };
            canvas.DrawRoundRect(inner, 40, 40, paint);
            using var grain = new SKPaint { Color = SKColors.White.WithAlpha(10), StrokeWidth = 1 };
            // A seed fixed by the index puts the grain at the same points on every paint of that
            // table, preview or full size.
            var rnd = new Random(index * 7919 + 1);
            for (var i = 0; i < 2500; i++) canvas.DrawPoint(rnd.Next(18, Width - 18), rnd.Next(18, Height - 18), grain);
            using var line = new SKPaint { Color = SKColors.White.WithAlpha(40), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3 };
            canvas.DrawRoundRect(new SKRect(40, 40, Width - 40, Height - 40), 30, 30, line);
            return bmp;
        }

        /// <summary>The size in pixels of a table painted at <paramref name="scale"/>.</summary>
        public static (int width, int height) SizeAt(float scale)
        {
            // Written as a negated test so that NaN, for which both comparisons are false, is
            // rejected too.
            if (!(scale > 0f && scale <= 1f)) throw new ArgumentOutOfRangeException(nameof(scale), scale, "The scale is above 0 and at most 1");
            // A tiny scale still gives at least one pixel a side: 0.0005 rounds both sides to 0,
            // and each is raised to 1.
            return (Math.Max(1, (int)MathF.Round(Width * scale)), Math.Max(1, (int)MathF.Round(Height * scale)));
        }

        /// <summary>
        /// Moves each channel the fraction k of its way to 255 and drops the decimals: 27 with k
        /// 0.18 becomes 68. k must stay within 0 to 1 for the result to fit a byte.
        /// </summary>
        private static SKColor Lighten(SKColor c, float k) => new((byte)(c.Red + (255 - c.Red) * k), (byte)(c.Green + (255 - c.Green) * k), (byte)(c.Blue + (255 - c.Blue) * k));
        private static SKColor Darken(SKColor c, float k) => new((byte)(c.Red * (1 - k)), (byte)(c.Green * (1 - k)), (byte)(c.Blue * (1 - k)));
    }
}
