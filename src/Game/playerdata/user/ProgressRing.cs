/*
 * Builds three ring sprites of the same square size, differing in colour and stroke width. A
 * property paints its ring when first read and keeps it in a static field, so later reads share
 * one sprite.
 */
using SkiaSharp;
using Vantella.Platform.Render;

namespace Vantella.Service.UserData
{
    /// <summary>The rings of an achievement tile, painted in code: the dim track, the bright fill and the completed ring.</summary>
    internal static class ProgressRing
    {
        private const int Size = 128;
        private static Sprite? _track;
        private static Sprite? _fill;
        private static Sprite? _completed;

        public static Sprite Track => _track ??= Ring("AchievementTrack", SKColors.White.WithAlpha(50), 10);
        public static Sprite Fill => _fill ??= Ring("AchievementFill", new SKColor(0x6F, 0xCF, 0x77), 10);
        public static Sprite Completed => _completed ??= Ring("AchievementCompleted", new SKColor(0xF2, 0xC1, 0x4E), 14);

        private static Sprite Ring(string name, SKColor color, float width)
        {
            using var bitmap = new SKBitmap(new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Premul));
            using (var canvas = new SKCanvas(bitmap))
            {
                canvas.Clear(SKColors.Transparent);
                using var paint = new SKPaint { Color = color, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width };
                // The stroke lies half on each side of the circle, so taking off the full width
                // keeps it inside the bitmap: width 10 gives radius 54 and an outer edge at 59 of
                // 64.
                canvas.DrawCircle(Size / 2f, Size / 2f, Size / 2f - width, paint);
            }
            return Sprite.Create(Texture2D.FromBitmap(bitmap, name), 100f);
        }
    }
}
