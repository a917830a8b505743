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

        public static Sprite TableSprite(int index)
        {
            using var painted = Screens.UIServices.TablePainter.Paint(index);
            var texture = Texture2D.FromBitmap(painted, "Table" + index);
            // only drawn: once on the GPU its pixels are not kept twice
            texture.Apply(false, true);
            return Sprite.Create(texture, 50f);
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
