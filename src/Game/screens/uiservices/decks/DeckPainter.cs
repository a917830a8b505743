/*
 * Draws each card picture with SkiaSharp into a new 240 x 400 bitmap, with colours and corner
 * radii taken from a DeckStyle. PaintFace splits the card id into suit and index, marks two
 * opposite corners, then hands the middle field to DrawPips or to FigurePainter. PaintPreview
 * calls PaintFront and PaintFace at full size and scales the results into a smaller bitmap.
 * Nothing is cached between calls, and the returned bitmap is left undisposed, so it belongs to
 * the caller.
 */
using SkiaSharp;
using Vantella.Platform.Render;

namespace Vantella.Screens.UIServices
{
    /// <summary>
    /// Paints a deck's pictures in code: the common front (paper and frame), the back, and the 40 card
    /// faces (suit pips for Asso to Sette, a figure for Fante, Cavallo and Re, and the value in the
    /// corners) on a transparent ground, so a face is drawn over the front.
    /// </summary>
    public static class DeckPainter
    {
        public const int Width = 240;
        public const int Height = 400;
        /// <summary>Texture pixels per world unit: a card is 3.6 x 6 world units at scale 1.</summary>
        public const float PixelsPerUnit = Width / 3.6f;

        /// <summary>
        /// Both label arrays are read with the natural index 0 to 9, so they need ten entries in
        /// the same order: index 7 gives "8" or "J".
        /// </summary>
        private static readonly string[] ItalianLabels = { "1", "2", "3", "4", "5", "6", "7", "8", "9", "10" };
        private static readonly string[] FrenchLabels = { "A", "2", "3", "4", "5", "6", "7", "J", "Q", "K" };

        public static SKBitmap PaintFront(DeckStyle style)
        {
            var bmp = NewBitmap();
            using var canvas = new SKCanvas(bmp);
            canvas.Clear(SKColors.Transparent);
            // The 2 pixel inset leaves room for the frame, whose stroke lies half on each side of
            // this outline; the area outside the rounded corners stays transparent.
            var rect = new SKRect(2, 2, Width - 2, Height - 2);
            using var paper = new SKPaint { Color = style.Paper, IsAntialias = true };
            canvas.DrawRoundRect(rect, style.CornerRadius, style.CornerRadius, paper);
            using var frame = new SKPaint { Color = style.Frame, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5 };
            canvas.DrawRoundRect(rect, style.CornerRadius, style.CornerRadius, frame);
            using var inner = new SKPaint { Color = style.Frame.WithAlpha(110), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2 };
            var innerRect = new SKRect(14, 14, Width - 14, Height - 14);
            canvas.DrawRoundRect(innerRect, style.CornerRadius * 0.6f, style.CornerRadius * 0.6f, inner);
            return bmp;
        }

        public static SKBitmap PaintBack(DeckStyle style)
        {
            var bmp = NewBitmap();
            using var canvas = new SKCanvas(bmp);
            canvas.Clear(SKColors.Transparent);
            var rect = new SKRect(2, 2, Width - 2, Height - 2);
            using var clip = new SKPath();
            // The same rounded outline serves as background shape and as clip, so the pattern
            // can't spill past the card's corners.
            clip.AddRoundRect(rect, style.CornerRadius, style.CornerRadius);
            using var bg = new SKPaint { Color = style.BackA, IsAntialias = true };
            canvas.DrawPath(clip, bg);
            canvas.Save();
            canvas.ClipPath(clip, antialias: true);
            BackPatterns.Draw(canvas, style, new SKRect(12, 12, Width - 12, Height - 12));
            // The clip has to go before the edge is drawn: that stroke is centred on the clip
            // outline and would lose its outer half.
            canvas.Restore();
            // At inset 9 with width 6 the white border covers insets 6 to 12, so its inner side
            // meets the pattern's rectangle, which starts at 12.
            using var border = new SKPaint { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 6 };
            canvas.DrawRoundRect(new SKRect(9, 9, Width - 9, Height - 9), style.CornerRadius * 0.7f, style.CornerRadius * 0.7f, border);
            using var edge = new SKPaint { Color = style.BackB, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3 };
            canvas.DrawRoundRect(rect, style.CornerRadius, style.CornerRadius, edge);
            return bmp;
        }

        /// <summary>The face of the card with this card id (suit × 10 + natural index).</summary>
        public static SKBitmap PaintFace(DeckStyle style, int cardId)
        {
            if (cardId < 0 || cardId > 39) throw new ArgumentOutOfRangeException(nameof(cardId));
            // Card id 38 gives suit 3 and index 8, a figure; card id 22 gives suit 2 and index 2,
            // which is drawn as three pips.
            var suit = cardId / 10;
            var index = cardId % 10;
            var bmp = NewBitmap();
            using var canvas = new SKCanvas(bmp);
            canvas.Clear(SKColors.Transparent);

            var label = (style.FrenchSuits ? FrenchLabels : ItalianLabels)[index];
            var suitColor = SuitPainter.SuitColor(style, suit);
            DrawCorner(canvas, style, label, suit, suitColor, false);
            DrawCorner(canvas, style, label, suit, suitColor, true);

            // The field runs from (40, 56) to (200, 344), so it is 160 wide and 288 high; the pip
            // fractions and the figures' offsets are measured from it.
            var field = new SKRect(40, 56, Width - 40, Height - 56);
            // Indexes 0 to 6 become 1 to 7 pips, the range PipLayout accepts; 7, 8 and 9 are the
            // figures.
            if (index <= 6) DrawPips(canvas, style, suit, index + 1, field);
            else FigurePainter.Draw(canvas, style, suit, index, field);
            return bmp;
        }

        private static void DrawCorner(SKCanvas canvas, DeckStyle style, string label, int suit, SKColor color, bool rotated)
        {
            canvas.Save();
            // A half turn about the card's centre reuses the top left coordinates for the bottom
            // right corner: the label at (30, 50) lands at (210, 350), upside down.
            if (rotated) canvas.RotateDegrees(180, Width / 2f, Height / 2f);
            using var font = ArtTypeface.Font(34);
            using var paint = new SKPaint { Color = color, IsAntialias = true };
            canvas.DrawText(label, 30, 50, SKTextAlign.Center, font, paint);
            SuitPainter.Draw(canvas, style, suit, new SKPoint(30, 74), 13, false);
            canvas.Restore();
        }

        private static void DrawPips(SKCanvas canvas, DeckStyle style, int suit, int count, SKRect field)
        {
            var points = PipLayout(count, field);
            // The radius shrinks as pips are added. From four pips on the columns stand 70.4
            // pixels apart, which leaves room between signs of radius 24.
            var size = count == 1 ? 52f : count <= 3 ? 30f : 24f;
            for (var i = 0; i < points.Length; i++)
            {
                // Pips below the middle point the other way, as on a card that reads from both
                // ends. The 1 pixel margin keeps the middle row upright despite float rounding.
                var upsideDown = points[i].Y > field.MidY + 1 && count > 1;
                SuitPainter.Draw(canvas, style, suit, points[i], size, upsideDown);
            }
        }

        /// <summary>Pip centres for 1 to 7 pips.</summary>
        internal static SKPoint[] PipLayout(int count, SKRect f)
        {
            // Rows and columns are fractions of the field, measured inwards from both sides so the
            // layout is symmetric. For the face field, l is 84.8, r is 155.2, t is 96.32, b is
            // 303.68 and q1, the seventh pip's row, is 148.16.
            float l = f.Left + f.Width * 0.28f, r = f.Right - f.Width * 0.28f, c = f.MidX;
            float t = f.Top + f.Height * 0.14f, b = f.Bottom - f.Height * 0.14f, m = f.MidY;
            float q1 = f.Top + f.Height * 0.32f, q3 = f.Bottom - f.Height * 0.32f;
            return count switch
            {
                1 => new[] { new SKPoint(c, m) },
                2 => new[] { new SKPoint(c, t), new SKPoint(c, b) },
                3 => new[] { new SKPoint(c, t), new SKPoint(c, m), new SKPoint(c, b) },
                4 => new[] { new SKPoint(l, t), new SKPoint(r, t), new SKPoint(l, b), new SKPoint(r, b) },
                5 => new[] { new SKPoint(l, t), new SKPoint(r, t), new SKPoint(c, m), new SKPoint(l, b), new SKPoint(r, b) },
                6 => new[] { new SKPoint(l, t), new SKPoint(r, t), new SKPoint(l, m), new SKPoint(r, m), new SKPoint(l, b), new SKPoint(r, b) },
                7 => new[] { new SKPoint(l, t), new SKPoint(r, t), new SKPoint(c, q1), new SKPoint(l, m), new SKPoint(r, m), new SKPoint(l, b), new SKPoint(r, b) },
                _ => throw new ArgumentOutOfRangeException(nameof(count)),
            };
        }

        /// <summary>The size in pixels of a deck's preview (<see cref="PaintPreview"/>).</summary>
        public const int PreviewWidth = 300, PreviewHeight = 170;

        /// <summary>The cards a preview fans out, left to right: an ace, a three and a king, of three suits.</summary>
        public static readonly int[] PreviewCards = { 10, 22, 39 };

        /// <summary>
        /// A deck's picture for choosing it: three of its cards (front and face) fanned out from a point below
        /// them, on a transparent ground.
        /// </summary>
        public static SKBitmap PaintPreview(DeckStyle style)
        {
            var bmp = new SKBitmap(new SKImageInfo(PreviewWidth, PreviewHeight, SKColorType.Rgba8888, SKAlphaType.Premul));
            using var canvas = new SKCanvas(bmp);
            canvas.Clear(SKColors.Transparent);
            // One front serves the three cards; only the face is painted anew in each turn of the
            // loop.
            using var front = PaintFront(style);
            using var shadow = new SKPaint { Color = new SKColor(0, 0, 0, 70), IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3) };
            using var smooth = new SKPaint { IsAntialias = true };
            var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear);
            // each card as tall as the preview allows, turned about a point well below the middle
            float cardHeight = PreviewHeight * 0.86f, cardWidth = cardHeight * Width / Height;
            // The rectangle has its bottom centre at the origin, so the transforms below place the
            // foot of the card. It is 146.2 high and 87.72 wide, the proportions of the full
            // picture.
            var card = new SKRect(-cardWidth / 2, -cardHeight, cardWidth / 2, 0);
            using var frontImage = SKImage.FromBitmap(front);
            for (var i = 0; i < PreviewCards.Length; i++)
            {
                using var face = PaintFace(style, PreviewCards[i]);
                canvas.Save();
                canvas.Translate(PreviewWidth / 2f, PreviewHeight * 1.55f);
                // The angles are -14, 0 and 14 degrees, centred on the second card; another number
                // of preview cards needs another offset than 1.
                canvas.RotateDegrees((i - 1) * 14f);
                // Moving up after the turn swings the card's foot on an arc about the pivot at y
                // 263.5. The middle card then stands from y 11.9 to 158.1, inside the 170 pixel
                // height.
                canvas.Translate(0, -PreviewHeight * 0.62f);
                // The shadow goes under the front, and its radius is scaled with the card: 18
                // becomes about 6.6.
                canvas.DrawRoundRect(card, style.CornerRadius * cardWidth / Width, style.CornerRadius * cardWidth / Width, shadow);
                using var faceImage = SKImage.FromBitmap(face);
                canvas.DrawImage(frontImage, card, sampling, smooth);
                canvas.DrawImage(faceImage, card, sampling, smooth);
                canvas.Restore();
            }
            return bmp;
        }

        private static SKBitmap NewBitmap() => new(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
    }
}
