/*
 * Paints the wheel sprite on first use and keeps it in a static field, so later reads return the
 * same sprite without painting again.
 */
using SkiaSharp;
using Vantella.Platform.Render;

namespace Vantella.Screens.UIServices
{
    /// <summary>The spinner's wheel, painted in code: an open ring with a bright head.</summary>
    internal static class SpinnerArt
    {
        private static Sprite? _wheel;

        public static Sprite Wheel
        {
            get
            {
                if (_wheel != null) return _wheel;
                using var bmp = new SKBitmap(new SKImageInfo(128, 128, SKColorType.Rgba8888, SKAlphaType.Premul));
                // This inner block closes the canvas before the bitmap is turned into a texture.
                using (var c = new SKCanvas(bmp))
                {
                    c.Clear(SKColors.Transparent);
                    using var ring = new SKPaint { Color = SKColors.White.WithAlpha(70), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 12 };
                    // Radius 48 plus half the 12-pixel stroke reaches 54 from the centre, leaving
                    // 10 pixels clear on each side.
                    c.DrawCircle(64, 64, 48, ring);
                    using var head = new SKPaint { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 12, StrokeCap = SKStrokeCap.Round };
                    // The rectangle bounds the same circle as the ring. The arc starts at the top
                    // (-90) and sweeps 100 degrees clockwise.
                    c.DrawArc(new SKRect(16, 16, 112, 112), -90, 100, false, head);
                }
                _wheel = Sprite.Create(Texture2D.FromBitmap(bmp, "SpinnerWheel"), 100f);
                return _wheel;
            }
        }
    }
}
