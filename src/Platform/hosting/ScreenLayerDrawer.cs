using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Myra.Graphics2D.UI.Styles;
using Vantella.Platform.Render;
using Vantella.Platform.UI;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Vantella.Platform.Hosting;

/// <summary>
/// Draws the canvases through the UI library: one desktop whose root holds one widget per visible
/// canvas, in drawing order; each widget renders its canvas's draw list with the library's render
/// context (sprites, plain quads, text in the shipped font), scaled from canvas units to the
/// letterboxed window.
/// </summary>
internal sealed class ScreenLayerDrawer : IDisposable
{
    private readonly GraphicsDevice _device;
    private Desktop? _desktop;
    private Panel? _root;
    private readonly Dictionary<Canvas, CanvasWidget> _widgets = new();
    private readonly XnaTexture _white;

    public ScreenLayerDrawer(GraphicsDevice device)
    {
        _device = device;
        _white = new XnaTexture(device, 1, 1);
        _white.SetData(new[] { XnaColor.White });
    }

    /// <summary>The UI library's desktop, made when the first canvas is drawn (the first frame of the start-up, the
    /// felt, has none, so it does not wait for the library to set itself up).</summary>
    private Desktop Desktop()
    {
        if (_desktop is not null) return _desktop;
        // The canvases draw themselves: none of the library's own widgets is shown, so its default
        // skin (a 1024 x 1024 picture, 4 MB on the GPU) is never needed. An empty style sheet keeps
        // the library from loading it.
        Stylesheet.Current = new Stylesheet();
        _root = new Panel();
        return _desktop = new Desktop { Root = _root };
    }

    /// <summary>Draws the frame's canvases, bottom to top, from their collected draw lists; with
    /// <paramref name="damage"/> (window pixels) only inside it.</summary>
    public void Draw(IReadOnlyList<(Canvas canvas, UiDrawList list)> layers, Rectangle? damage = null)
    {
        if (layers.Count == 0 && _desktop is null) return;
        var desktop = Desktop();
        var root = _root!;
        var canvases = layers.Select(l => l.canvas).ToList();
        foreach (var stale in _widgets.Keys.Where(c => !c || !canvases.Contains(c)).ToList()) _widgets.Remove(stale);
        var order = new List<Widget>(canvases.Count);
        foreach (var (canvas, list) in layers)
        {
            if (!_widgets.TryGetValue(canvas, out var w))
                _widgets[canvas] = w = new CanvasWidget(canvas, _device, _white);
            w.List = list;
            w.Damage = damage;
            order.Add(w);
        }
        if (!root.Widgets.SequenceEqual(order))
        {
            root.Widgets.Clear();
            foreach (var w in order) root.Widgets.Add(w);
        }
        if (order.Count == 0) return;
        var pp = _device.PresentationParameters;
        root.Width = pp.BackBufferWidth;
        root.Height = pp.BackBufferHeight;
        foreach (var w in order)
        {
            w.Width = pp.BackBufferWidth;
            w.Height = pp.BackBufferHeight;
        }
        desktop.UpdateLayout();
        desktop.RenderVisual();
    }

    public void Dispose()
    {
        _desktop?.Dispose();
        _white.Dispose();
    }

    /// <summary>
    /// The UI library samples every picture with nearest filtering, which makes scaled art jagged. For
    /// textures that ask for bilinear filtering its batch is switched to linear sampling and the
    /// picture is drawn into it directly. The canvas widgets sit at the desktop's origin without a
    /// transform of their own, so window coordinates pass through unchanged. Where the library's
    /// internals differ, pictures are drawn the library's way.
    /// </summary>
    private static class SmoothDraw
    {
        private static readonly System.Reflection.MethodInfo? SetFiltering =
            typeof(RenderContext).GetMethod("SetTextureFiltering", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
        private static readonly System.Reflection.FieldInfo? Renderer =
            typeof(RenderContext).GetField("_renderer", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
        private static readonly object? Linear = SetFiltering?.GetParameters() is [{ ParameterType: { IsEnum: true } t }]
            ? Enum.GetValues(t).Cast<object>().FirstOrDefault(v => v.ToString() == "Linear") : null;
        private static bool _broken;

        /// <summary>Draws into the library's batch, with linear sampling when <paramref name="linear"/>.</summary>
        public static bool TryDraw(RenderContext context, XnaTexture texture, Vector2 position, Rectangle source, XnaColor color, float rotation, Vector2 scale,
            bool linear, SpriteEffects effects)
        {
            if (_broken || SetFiltering is null || Renderer is null || Linear is null) return false;
            try
            {
                if (linear) SetFiltering.Invoke(context, new[] { Linear });
                if (Renderer.GetValue(context) is not SpriteBatch batch) { _broken = true; return false; }
                batch.Draw(texture, position, source, color * context.Opacity, rotation, Vector2.Zero, scale, effects, 0f);
                return true;
            }
            catch (Exception e) when (e is System.Reflection.TargetInvocationException or ArgumentException or InvalidOperationException)
            {
                _broken = true;
                return false;
            }
        }
    }

    /// <summary>The widget that draws one canvas.</summary>
    private sealed class CanvasWidget : Widget
    {
        private readonly Canvas _canvas;
        private readonly GraphicsDevice _device;
        private readonly XnaTexture _white;

        public CanvasWidget(Canvas canvas, GraphicsDevice device, XnaTexture white)
        {
            _canvas = canvas;
            _device = device;
            _white = white;
            HorizontalAlignment = HorizontalAlignment.Left;
            VerticalAlignment = VerticalAlignment.Top;
        }

        /// <summary>What the canvas draws in this frame.</summary>
        public UiDrawList? List { get; set; }

        /// <summary>The part of the window drawn in this frame; null for all of it.</summary>
        public Rectangle? Damage { get; set; }

        public override void InternalRender(RenderContext context)
        {
            if (!_canvas || List is not { } list) return;
            // Canvases draw inside the letterboxed area only.
            var area = ScreenViewport.pixelRect;
            var fullScissor = Intersect(context.Scissor, new Rectangle((int)MathF.Round(area.x), (int)MathF.Round(area.y),
                (int)MathF.Round(area.width), (int)MathF.Round(area.height)));
            if (Damage is { } damage) fullScissor = Intersect(fullScissor, damage);
            context.Scissor = fullScissor;
            Render.Rect? currentClip = null;
            foreach (var item in list.Items)
            {
                var clip = item.Clip;
                if (clip != currentClip)
                {
                    context.Scissor = clip is { } c ? Intersect(fullScissor, ToScreenRect(c)) : fullScissor;
                    currentClip = clip;
                }
                if (item.Kind == UiItemKind.Quad) DrawQuad(context, item.Quad);
                else DrawText(context, item.Text);
            }
            context.Scissor = fullScissor;
        }

        private void DrawQuad(RenderContext context, UiQuad q)
        {
            XnaTexture texture;
            Rectangle source;
            if (q.Texture is { } cpu)
            {
                var gpu = GpuTextures.Get(_device, cpu);
                if (gpu is null) return;
                texture = gpu;
                int x0 = (int)MathF.Round(q.Uv0.X * cpu.width), y0 = (int)MathF.Round(q.Uv0.Y * cpu.height);
                int x1 = (int)MathF.Round(q.Uv1.X * cpu.width), y1 = (int)MathF.Round(q.Uv1.Y * cpu.height);
                source = new Rectangle(x0, y0, Math.Max(1, x1 - x0), Math.Max(1, y1 - y0));
            }
            else
            {
                texture = _white;
                source = new Rectangle(0, 0, 1, 1);
            }
            var tl = ScreenViewport.CanvasToScreen(q.TopLeft);
            var tr = ScreenViewport.CanvasToScreen(q.TopRight);
            var bl = ScreenViewport.CanvasToScreen(q.BottomLeft);
            var ax = new Vector2(tr.X - tl.X, tr.Y - tl.Y);
            var ay = new Vector2(bl.X - tl.X, bl.Y - tl.Y);
            float rotation = MathF.Atan2(ax.Y, ax.X);
            float sx = ax.Length() / source.Width;
            float sy = ay.Length() / source.Height;
            bool mirrored = ax.X * ay.Y - ax.Y * ay.X < 0;
            if (sx <= 0 || sy == 0) return;
            var color = WorldLayerDrawer.Premultiplied(q.Color);
            bool smooth = q.Texture is { filterMode: Vantella.Platform.Render.FilterMode.Bilinear };
            if (mirrored)
            {
                // A picture turned over (half a turn about an axis in the screen's plane) keeps its winding only when
                // drawn flipped from its other corner; a negative scale would be culled by the batch.
                if (SmoothDraw.TryDraw(context, texture, new Vector2(bl.X, bl.Y), source, color, rotation, new Vector2(sx, sy), smooth, SpriteEffects.FlipVertically)) return;
                sy = -sy;
            }
            if (!smooth || !SmoothDraw.TryDraw(context, texture, new Vector2(tl.X, tl.Y), source, color, rotation, new Vector2(sx, sy), true, SpriteEffects.None))
                context.Draw(texture, new Vector2(tl.X, tl.Y), source, color, rotation, new Vector2(sx, sy), 0f);
        }

        private static void DrawText(RenderContext context, UiTextRun t)
        {
            var origin = ScreenViewport.CanvasToScreen(t.Origin);
            var axis = ScreenViewport.CanvasToScreen(t.Origin + t.AxisX) - origin;
            var along = new System.Numerics.Vector2(axis.X, axis.Y);
            if (GlyphRunPlacement.For(new System.Numerics.Vector2(origin.X, origin.Y), along, t.FontSize, t.Text) is not { } place) return;
            var font = UiFonts.Get(place.FontPixels);
            var color = WorldLayerDrawer.Premultiplied(t.Color);
            Draw(place);
            if (t.Bold)
            {
                // The shipped font has one weight; bold text is drawn twice, a hair apart.
                float shift = MathF.Max(1f, place.FontPixels / 28f);
                Draw(place.Shifted(System.Numerics.Vector2.Normalize(along) * shift));
            }

            void Draw(GlyphRunPlacement p) =>
                context.DrawString(font, t.Text, new Vector2(p.Origin.X, p.Origin.Y), color, Vector2.One, p.Rotation, 0f);
        }

        private static Rectangle ToScreenRect(Render.Rect canvasRect)
        {
            var a = ScreenViewport.CanvasToScreen(new System.Numerics.Vector2(canvasRect.xMin, canvasRect.yMax));
            var b = ScreenViewport.CanvasToScreen(new System.Numerics.Vector2(canvasRect.xMax, canvasRect.yMin));
            int x0 = (int)MathF.Floor(a.X), y0 = (int)MathF.Floor(a.Y);
            return new Rectangle(x0, y0, Math.Max(0, (int)MathF.Ceiling(b.X) - x0), Math.Max(0, (int)MathF.Ceiling(b.Y) - y0));
        }

        private static Rectangle Intersect(Rectangle a, Rectangle b)
        {
            var r = Rectangle.Intersect(a, b);
            return r.Width <= 0 || r.Height <= 0 ? new Rectangle(a.X, a.Y, 0, 0) : r;
        }
    }
}
