/*
 * Paints the menu sprites with Skia on first use and keeps them in static fields, so later reads
 * return the same sprite. The star and cup pictures go through TableArt.Paint at 128 x 128, while
 * the rounded panel makes its own texture because its sprite needs slice borders. StarPath and Cup
 * hold the shapes that the variants share.
 */
using System.Numerics;
using SkiaSharp;
using Vantella.Platform.Render;
using Vantella.Service.Match;

namespace Vantella.Scenes
{
    /// <summary>The menus' pictures, painted in code: rounded panels, the star, the cups and the bar's icons.</summary>
    internal static class ShellArt
    {
        private static Sprite? _rounded, _star, _starOutline, _cup, _cupLost;

        /// <summary>A white rounded rectangle, drawn sliced so that any size keeps its corners.</summary>
        public static Sprite Rounded => _rounded ??= Sliced();

        /// <summary>
        /// The borders of 34 cover the 1 pixel inset and the 30 pixel radius with 3 to spare, so
        /// the curves stay out of the stretched middle, which is 96 - 2 x 34 = 28 pixels wide.
        /// </summary>
        private static Sprite Sliced()
        {
            using var bmp = new SKBitmap(new SKImageInfo(96, 96, SKColorType.Rgba8888, SKAlphaType.Premul));
            // The inner block disposes the canvas before the bitmap is turned into a texture.
            using (var c = new SKCanvas(bmp))
            {
                c.Clear(SKColors.Transparent);
                using var p = new SKPaint { Color = SKColors.White, IsAntialias = true };
                c.DrawRoundRect(new SKRect(1, 1, 95, 95), 30, 30, p);
            }
            var texture = Texture2D.FromBitmap(bmp, "Rounded");
            return Sprite.Create(texture, new Rect(0, 0, 96, 96), new Vector2(0.5f, 0.5f), 100f, new Vector4(34, 34, 34, 34));
        }

        public static Sprite Star => _star ??= TableArt.Paint("Star", 128, 128, c =>
        {
            using var path = StarPath(60f, 26f);
            using var p = new SKPaint { Color = new SKColor(0xFF, 0xD5, 0x4F), IsAntialias = true };
            c.DrawPath(path, p);
        });

        /// <summary>The star's outline, drawn light: the empty favourite mark.</summary>
        public static Sprite StarOutline => _starOutline ??= TableArt.Paint("StarOutline", 128, 128, c =>
        {
            // Smaller than the filled star because the stroke adds half its width: 56 + 3.5 =
            // 59.5, close to the other's 60, so the two marks match in size.
            using var path = StarPath(56f, 24f);
            using var p = new SKPaint { Color = new SKColor(0xFF, 0xF3, 0xD0), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 7, StrokeJoin = SKStrokeJoin.Round };
            c.DrawPath(path, p);
        });

        /// <summary>A five-pointed star centred in a 128 x 128 picture, point up.</summary>
        private static SKPath StarPath(float outer, float inner)
        {
            // The caller owns the returned path and must dispose it.
            var path = new SKPath();
            for (var i = 0; i < 10; i++)
            {
                var r = i % 2 == 0 ? outer : inner;
                // Steps of 36 degrees from -90, which is up because Skia's y grows downwards. With
                // radii 60 and 26, i = 0 gives (64, 4) and i = 1 gives about (79.3, 43).
                var a = -MathF.PI / 2 + i * MathF.PI / 5;
                var pt = new SKPoint(64 + r * MathF.Cos(a), 64 + r * MathF.Sin(a));
                if (i == 0) path.MoveTo(pt); else path.LineTo(pt);
            }
            path.Close();
            return path;
        }

        public static Sprite WinCup => _cup ??= Cup("WinCup", new SKColor(0xFF, 0xC1, 0x07));

        public static Sprite LoseCup => _cupLost ??= Cup("LoseCup", new SKColor(0x90, 0xA4, 0xAE));

        /// <summary>
        /// Each part is symmetric about x = 64, so a change on one side needs its mirror on the
        /// other.
        /// </summary>
        private static Sprite Cup(string name, SKColor colour) => TableArt.Paint(name, 128, 128, c =>
        {
            using var p = new SKPaint { Color = colour, IsAntialias = true };
            using var bowl = new SKPath();
            bowl.MoveTo(28, 14);
            bowl.LineTo(100, 14);
            bowl.CubicTo(100, 60, 84, 78, 64, 80);
            bowl.CubicTo(44, 78, 28, 60, 28, 14);
            bowl.Close();
            c.DrawPath(bowl, p);
            using var handle = new SKPaint { Color = colour, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 8 };
            // Skia angles run clockwise from the right: 90 plus a sweep of 180 draws the left half
            // of the oval, and the next arc, from -90, the right half.
            c.DrawArc(new SKRect(8, 20, 40, 56), 90, 180, false, handle);
            c.DrawArc(new SKRect(88, 20, 120, 56), -90, 180, false, handle);
            c.DrawRect(new SKRect(58, 78, 70, 100), p);
            c.DrawRoundRect(new SKRect(36, 100, 92, 116), 4, 4, p);
        });
    }
}
