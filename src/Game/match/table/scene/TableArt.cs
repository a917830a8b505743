using SkiaSharp;
using Vantella.Platform.Render;

namespace Vantella.Service.Match
{
    /// <summary>The table's small pictures, painted in code: the seat frame and avatar, a plain block.</summary>
    internal static class TableArt
    {
        private static Sprite? _circle, _avatar, _block;

        public static Sprite Circle => _circle ??= Paint("SeatFrame", 128, 128, c =>
        {
            using var p = new SKPaint { Color = SKColors.White, IsAntialias = true };
            c.DrawCircle(64, 64, 62, p);
        });

        public static Sprite Avatar => _avatar ??= Paint("Avatar", 128, 128, c =>
        {
            using var bg = new SKPaint { Color = new SKColor(0x37, 0x47, 0x4F), IsAntialias = true };
            c.DrawCircle(64, 64, 60, bg);
            using var fg = new SKPaint { Color = new SKColor(0xCF, 0xD8, 0xDC), IsAntialias = true };
            c.DrawCircle(64, 48, 22, fg);
            c.Save();
            using var clip = new SKPath();
            clip.AddCircle(64, 64, 60);
            c.ClipPath(clip, antialias: true);
            c.DrawOval(new SKRect(24, 78, 104, 150), fg);
            c.Restore();
        });

        public static Sprite Block => _block ??= Paint("Block", 8, 8, c => c.Clear(SKColors.White));

        /// <summary>The scale of the carousels' table previews: a quarter of the table, 135 x 240 pixels.</summary>
        public const float PreviewScale = 0.25f;

        private static readonly Dictionary<int, Sprite> Previews = new();

        /// <summary>The table behind a match, at full size.</summary>
        public static Sprite TableSprite(int index) => PaintTable(index, 1f, "Table" + index);

        /// <summary>
        /// The small picture of a table in the table carousels. The settings page's carousel and the
        /// in-game one share it: a full-size table per element would hold eight window-sized pictures.
        /// </summary>
        public static Sprite TablePreview(int index)
        {
            if (Previews.TryGetValue(index, out var kept) && !kept.texture.isReleased) return kept;
            return Previews[index] = PaintTable(index, PreviewScale, "TablePreview" + index);
        }

        // Painted when shown, and again after the window let it go (a preview of a page not shown).
        private static Sprite PaintTable(int index, float scale, string name)
        {
            var (width, height) = Screens.UIServices.TablePainter.SizeAt(scale);
            var texture = Texture2D.Painted(width, height, name, () => Screens.UIServices.TablePainter.Paint(index, scale));
            return Sprite.Create(texture, 50f * scale);
        }

        internal static Sprite Paint(string name, int w, int h, Action<SKCanvas> draw)
        {
            using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
            using (var canvas = new SKCanvas(bmp))
            {
                canvas.Clear(SKColors.Transparent);
                draw(canvas);
            }
            return Sprite.Create(Texture2D.FromBitmap(bmp, name), 100f);
        }
    }
}
