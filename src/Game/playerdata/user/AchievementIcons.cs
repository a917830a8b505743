/*
 * Paints one medal icon per achievement id and keeps it for later requests. For looks the id up
 * under a lock and, on a miss, has Paint wrap a texture whose pixels come from a callback to
 * PaintBitmap. The catalogue's configuration asks for the icons while it loads, so the drawing
 * needs nothing but the entry's id and kind.
 */
using SkiaSharp;
using Vantella.Core;
using Vantella.Platform.Render;

namespace Vantella.Service.UserData
{
    /// <summary>The achievement icons, painted in code: a medal whose colour tells the kind, with a mark for the id.</summary>
    internal static class AchievementIcons
    {
        private const int Size = 128;
        private static readonly Dictionary<AchievementID, Sprite> Painted = new();
        private static readonly object Gate = new();

        public static Sprite For(IAchievementData entry)
        {
            lock (Gate)
            {
                // The id alone is the key, so a second entry with the same id gets the first one's
                // sprite, whatever its own kind.
                if (Painted.TryGetValue(entry.ID, out var sprite)) return sprite;
                sprite = Paint(entry);
                Painted[entry.ID] = sprite;
                return sprite;
            }
        }

        // Painted when first shown (the trophies page), and again when shown after the window let it go.
        private static Sprite Paint(IAchievementData entry)
        {
            var id = entry.ID;
            var statistic = entry is StatisticAchievementData;
            return Sprite.Create(Texture2D.Painted(Size, Size, "Achievement_" + id, () => PaintBitmap(id, statistic)), 100f);
        }

        private static SKBitmap PaintBitmap(AchievementID id, bool statistic)
        {
            var fill = statistic ? new SKColor(0x2E, 0x7D, 0x32) : new SKColor(0x1E, 0x56, 0x9E);
            var bitmap = new SKBitmap(new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Premul));
            using (var canvas = new SKCanvas(bitmap))
            {
                canvas.Clear(SKColors.Transparent);
                using var rim = new SKPaint { Color = new SKColor(0xF2, 0xC1, 0x4E), IsAntialias = true };
                canvas.DrawCircle(Size / 2f, Size / 2f, Size / 2f - 4, rim);
                using var disc = new SKPaint { Color = fill, IsAntialias = true };
                // The radii are 60 for the rim and 50 for the disc drawn over it, which leaves a
                // gold ring 10 pixels wide.
                canvas.DrawCircle(Size / 2f, Size / 2f, Size / 2f - 14, disc);
                using var star = new SKPaint { Color = SKColors.White, IsAntialias = true };
                // The remainder picks 5, 6 or 7 points for ids from 0 up: id 4 gives 5 + 1 = 6.
                canvas.DrawPath(Star(Size / 2f, Size / 2f, 38, 16, 5 + (int)id % 3), star);
            }
            return bitmap;
        }

        private static SKPath Star(float cx, float cy, float outer, float inner, int points)
        {
            var path = new SKPath();
            for (var i = 0; i < points * 2; i++)
            {
                var radius = i % 2 == 0 ? outer : inner;
                // With 5 points there are 10 vertices, 36 degrees apart. Subtracting a quarter
                // turn puts the first at the top, since y grows downwards.
                var angle = Math.PI * i / points - Math.PI / 2;
                var x = cx + (float)(radius * Math.Cos(angle));
                var y = cy + (float)(radius * Math.Sin(angle));
                if (i == 0) path.MoveTo(x, y);
                else path.LineTo(x, y);
            }
            path.Close();
            return path;
        }
    }
}
