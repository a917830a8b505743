/*
 * Paints the busy indicator on first use and keeps the sprite in a static field, so later reads
 * return the same one. The picture itself is still; the turning comes from the component that the
 * scene builder adds.
 */
using SkiaSharp;
using Vantella.Platform.Render;

namespace Zentaro.TaC
{
    /// <summary>The terms popup's busy indicator, painted in code: a circle of dots fading round.</summary>
    internal static class TermsSpinnerArt
    {
        private const int Size = 128;
        private const int Dots = 8;

        private static Sprite? _dots;

        public static Sprite DotCircle
        {
            get
            {
                if (_dots != null) return _dots;
                using var bmp = new SKBitmap(new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Premul));
                using (var canvas = new SKCanvas(bmp))
                {
                    canvas.Clear(SKColors.Transparent);
                    using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
                    for (var i = 0; i < Dots; i++)
                    {
                        var angle = i * 2 * Math.PI / Dots;
                        // Alpha rises in whole steps from 60 for the first dot through 143 for the
                        // fourth to 255 for the last.
                        paint.Color = new SKColor(250, 244, 228, (byte)(60 + 195 * i / (Dots - 1)));
                        // The ring reaches 44 + 9 = 53 pixels from the centre at 64, so no dot is
                        // cut off.
                        canvas.DrawCircle(Size / 2f + 44f * (float)Math.Cos(angle), Size / 2f + 44f * (float)Math.Sin(angle), 9f, paint);
                    }
                }
                _dots = Sprite.Create(Texture2D.FromBitmap(bmp, "TermsSpinner"), 100f);
                return _dots;
            }
        }
    }
}
