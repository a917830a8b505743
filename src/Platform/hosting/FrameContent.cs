using System.Numerics;
using System.Runtime.CompilerServices;
using Vantella.Platform.Render;
using Vantella.Platform.UI;

namespace Vantella.Platform.Hosting;

/// <summary>
/// What one frame would put on screen: the world layer's sorted sprite draws, the visible canvases
/// with their draw lists, the camera and the window's letterbox, and a fingerprint of all of it. Two
/// frames with the same fingerprint look the same, so the second need not be drawn. Each drawn item
/// (a sprite, then the canvases' quads and texts, in drawing order) has a fingerprint of its own, and the
/// frame's make-up (camera, letterbox, which canvases with how many items) one more, so that
/// <see cref="DrawDamage"/> can tell where two frames differ.
/// </summary>
internal sealed class FrameContent
{
    /// <summary>The items' fingerprints of the frame collected last (refilled by each collection).</summary>
    private static readonly List<ulong> Prints = new();

    private FrameContent(WorldDrawContext world, List<(Canvas canvas, UiDrawList list)> canvases, ulong fingerprint, ulong layout)
    {
        World = world;
        Canvases = canvases;
        Fingerprint = fingerprint;
        Layout = layout;
    }

    public WorldDrawContext World { get; }
    public IReadOnlyList<(Canvas canvas, UiDrawList list)> Canvases { get; }
    public ulong Fingerprint { get; }

    /// <summary>The fingerprint of the frame's make-up: the camera, the letterbox, and how many items the world and each canvas draw.</summary>
    public ulong Layout { get; }

    /// <summary>Each item's fingerprint, the world's sprites first, then each canvas's items; valid until the next collection.</summary>
    public IReadOnlyList<ulong> ItemPrints => Prints;

    /// <summary>Collects the frame (runs the world renderers and lays out and lists every visible canvas).</summary>
    public static FrameContent Collect()
    {
        var world = RenderPipeline.CollectWorld();
        var canvases = new List<(Canvas, UiDrawList)>();
        foreach (var layer in RenderPipeline.CollectScreenLayers())
            if (layer is Canvas canvas && canvas) canvases.Add((canvas, UiTree.BuildDrawList(canvas)));

        Prints.Clear();
        var layout = new Fingerprinter();
        var camera = RenderPipeline.worldCamera;
        layout.Add(camera.position);
        layout.Add(camera.orthographicSize);
        layout.Add(camera.backgroundColor);
        var area = ScreenViewport.pixelRect;
        layout.Add(new Vector4(area.x, area.y, area.width, area.height));
        layout.Add(world.commands.Count);
        foreach (var c in world.commands)
        {
            var print = new Fingerprinter();
            print.Add(RuntimeHelpers.GetHashCode(c.Sprite));
            print.Add(c.Sprite.texture.Version);
            print.Add(c.World);
            print.Add(c.Tint);
            print.Add(c.SortingLayer << 16 ^ c.SortingOrder ^ (c.FlipX ? 1 << 30 : 0) ^ (c.FlipY ? 1 << 29 : 0));
            Prints.Add(print.Value);
        }
        foreach (var (canvas, list) in canvases)
        {
            layout.Add(RuntimeHelpers.GetHashCode(canvas));
            layout.Add(list.Items.Count);
            foreach (var item in list.Items)
            {
                var print = new Fingerprinter();
                switch (item.Kind)
                {
                    case UiItemKind.Quad:
                        var q = item.Quad;
                        print.Add(q.Texture is null ? 0 : RuntimeHelpers.GetHashCode(q.Texture));
                        print.Add(q.Texture?.Version ?? 0);
                        print.Add(new Vector4(q.Uv0.X, q.Uv0.Y, q.Uv1.X, q.Uv1.Y));
                        print.Add(new Vector4(q.BottomLeft.X, q.BottomLeft.Y, q.TopLeft.X, q.TopLeft.Y));
                        print.Add(new Vector4(q.TopRight.X, q.TopRight.Y, q.BottomRight.X, q.BottomRight.Y));
                        print.Add(q.Color);
                        print.Add(q.Clip);
                        break;
                    case UiItemKind.Text:
                        var t = item.Text;
                        print.Add(t.Text.GetHashCode());
                        print.Add(new Vector4(t.FontSize, t.Bold ? 1 : 0, t.Origin.X, t.Origin.Y));
                        print.Add(new Vector4(t.AxisX.X, t.AxisX.Y, t.AxisY.X, t.AxisY.Y));
                        print.Add(t.Color);
                        print.Add(t.Clip);
                        break;
                }
                Prints.Add(print.Value);
            }
        }
        var whole = new Fingerprinter();
        whole.Add(layout.Value);
        foreach (var p in Prints) whole.Add(p);
        return new FrameContent(world, canvases, whole.Value, layout.Value);
    }

    /// <summary>
    /// Where item <paramref name="index"/> (numbered as <see cref="ItemPrints"/>) lies in the window, in pixels
    /// (left, top, right, bottom), with a margin for smoothed edges.
    /// </summary>
    public (float x0, float y0, float x1, float y1) ItemBounds(int index)
    {
        const float margin = 2f;
        var box = Box.Empty;
        if (index < World.commands.Count)
        {
            Span<Vector3> corners = stackalloc Vector3[4];
            World.commands[index].Corners(corners);
            var camera = RenderPipeline.worldCamera;
            foreach (var c in corners) box.Add(ScreenViewport.CanvasToScreen(camera.WorldToCanvas(c)));
            return box.Grown(margin).Edges;
        }
        index -= World.commands.Count;
        foreach (var (_, list) in Canvases)
        {
            if (index >= list.Items.Count)
            {
                index -= list.Items.Count;
                continue;
            }
            var item = list.Items[index];
            if (item.Kind == UiItemKind.Quad)
            {
                var q = item.Quad;
                box.Add(ScreenViewport.CanvasToScreen(q.BottomLeft));
                box.Add(ScreenViewport.CanvasToScreen(q.TopLeft));
                box.Add(ScreenViewport.CanvasToScreen(q.TopRight));
                box.Add(ScreenViewport.CanvasToScreen(q.BottomRight));
                box = box.Grown(margin);
            }
            else
            {
                // the run's width in the shipped font, with room for glyphs that reach past their advance and for bold
                var t = item.Text;
                float width = UiFonts.MeasureWidth(t.Text, t.FontSize), height = UiFonts.LineHeight(t.FontSize), m = t.FontSize;
                box.Add(ScreenViewport.CanvasToScreen(t.Origin - t.AxisX * m - t.AxisY * m));
                box.Add(ScreenViewport.CanvasToScreen(t.Origin + t.AxisX * (width + m) - t.AxisY * m));
                box.Add(ScreenViewport.CanvasToScreen(t.Origin + t.AxisX * (width + m) + t.AxisY * (height + m)));
                box.Add(ScreenViewport.CanvasToScreen(t.Origin - t.AxisX * m + t.AxisY * (height + m)));
                box = box.Grown(margin);
            }
            if (item.Clip is { } clip)
            {
                var a = ScreenViewport.CanvasToScreen(new Vector2(clip.xMin, clip.yMax));
                var b = ScreenViewport.CanvasToScreen(new Vector2(clip.xMax, clip.yMin));
                box = box.Within(a.X - margin, a.Y - margin, b.X + margin, b.Y + margin);
            }
            return box.Edges;
        }
        throw new ArgumentOutOfRangeException(nameof(index));
    }

    /// <summary>An axis-aligned box grown to hold points.</summary>
    private struct Box
    {
        private float _x0, _y0, _x1, _y1;

        public static Box Empty => new() { _x0 = float.MaxValue, _y0 = float.MaxValue, _x1 = float.MinValue, _y1 = float.MinValue };

        public void Add(Vector2 p)
        {
            _x0 = MathF.Min(_x0, p.X); _y0 = MathF.Min(_y0, p.Y);
            _x1 = MathF.Max(_x1, p.X); _y1 = MathF.Max(_y1, p.Y);
        }

        public readonly Box Grown(float by) => new() { _x0 = _x0 - by, _y0 = _y0 - by, _x1 = _x1 + by, _y1 = _y1 + by };

        public readonly Box Within(float x0, float y0, float x1, float y1) =>
            new() { _x0 = MathF.Max(_x0, x0), _y0 = MathF.Max(_y0, y0), _x1 = MathF.Min(_x1, x1), _y1 = MathF.Min(_y1, y1) };

        public readonly (float, float, float, float) Edges => (_x0, _y0, _x1, _y1);
    }

    /// <summary>A 64-bit running hash over the values' bits (a multiply and shift per 32 bits).</summary>
    private struct Fingerprinter
    {
        private ulong _h;

        public Fingerprinter() => _h = 14695981039346656037UL;

        public readonly ulong Value => _h;

        public void Add(int v) => Mix((uint)v);

        public void Add(float v) => Mix(BitConverter.SingleToUInt32Bits(v));

        public void Add(Vector2 v) { Add(v.X); Add(v.Y); }

        public void Add(Vector4 v) { Add(v.X); Add(v.Y); Add(v.Z); Add(v.W); }

        public void Add(Engine.Color c) => Add(new Vector4(c.r, c.g, c.b, c.a));

        public void Add(Matrix4x4 m)
        {
            Add(new Vector4(m.M11, m.M12, m.M13, m.M14));
            Add(new Vector4(m.M21, m.M22, m.M23, m.M24));
            Add(new Vector4(m.M31, m.M32, m.M33, m.M34));
            Add(new Vector4(m.M41, m.M42, m.M43, m.M44));
        }

        public void Add(Render.Rect? r)
        {
            if (r is { } v) Add(new Vector4(v.x, v.y, v.width, v.height));
            else Mix(0xFFFFFFFFu);
        }

        private void Mix(uint bits)
        {
            _h = (_h ^ bits) * 0x9E3779B97F4A7C15UL;
            _h ^= _h >> 29;
        }
    }
}

/// <summary>
/// Decides whether a frame is drawn: when what it shows differs from the last drawn frame, when
/// something outside the frame's content asks for it (the window was resized or uncovered), and at
/// least every <see cref="MaxInterval"/> seconds.
/// </summary>
internal sealed class DrawSchedule
{
    private ulong? _lastDrawn;
    private double _lastDrawTime = double.NegativeInfinity;
    private bool _invalidated;

    /// <summary>The longest time between two drawn frames, in seconds.</summary>
    public double MaxInterval { get; init; } = 1.0;

    /// <summary>The next frame is drawn whatever it shows.</summary>
    public void Invalidate() => _invalidated = true;

    /// <summary>True when the last drawn frame had this fingerprint.</summary>
    public bool IsLastDrawn(ulong fingerprint) => _lastDrawn == fingerprint;

    public bool ShouldDraw(ulong fingerprint, double now) =>
        _invalidated || _lastDrawn != fingerprint || now - _lastDrawTime >= MaxInterval;

    public void Drawn(ulong fingerprint, double now)
    {
        _lastDrawn = fingerprint;
        _lastDrawTime = now;
        _invalidated = false;
    }
}
