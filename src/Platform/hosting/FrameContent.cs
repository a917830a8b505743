using System.Numerics;
using System.Runtime.CompilerServices;
using Vantella.Platform.Render;
using Vantella.Platform.UI;

namespace Vantella.Platform.Hosting;

/// <summary>
/// What one frame would put on screen: the world layer's sorted sprite draws, the visible canvases
/// with their draw lists, the camera and the window's letterbox, and a fingerprint of all of it. Two
/// frames with the same fingerprint look the same, so the second need not be drawn.
/// </summary>
internal sealed class FrameContent
{
    private FrameContent(WorldDrawContext world, List<(Canvas canvas, UiDrawList list)> canvases, ulong fingerprint)
    {
        World = world;
        Canvases = canvases;
        Fingerprint = fingerprint;
    }

    public WorldDrawContext World { get; }
    public IReadOnlyList<(Canvas canvas, UiDrawList list)> Canvases { get; }
    public ulong Fingerprint { get; }

    /// <summary>Collects the frame (runs the world renderers and lays out and lists every visible canvas).</summary>

    public static FrameContent Collect()
    {
        var world = RenderPipeline.CollectWorld();
        var canvases = new List<(Canvas, UiDrawList)>();
        foreach (var layer in RenderPipeline.CollectScreenLayers())
            if (layer is Canvas canvas && canvas) canvases.Add((canvas, UiTree.BuildDrawList(canvas)));

        var print = new Fingerprinter();
        var camera = RenderPipeline.worldCamera;
        print.Add(camera.position);
        print.Add(camera.orthographicSize);
        print.Add(camera.backgroundColor);
        var area = ScreenViewport.pixelRect;
        print.Add(new Vector4(area.x, area.y, area.width, area.height));
        foreach (var c in world.commands)
        {
            print.Add(RuntimeHelpers.GetHashCode(c.Sprite));
            print.Add(c.Sprite.texture.Version);
            print.Add(c.World);
            print.Add(c.Tint);
            print.Add(c.SortingLayer << 16 ^ c.SortingOrder ^ (c.FlipX ? 1 << 30 : 0) ^ (c.FlipY ? 1 << 29 : 0));
        }
        foreach (var (canvas, list) in canvases)
        {
            print.Add(RuntimeHelpers.GetHashCode(canvas));
            foreach (var item in list.Items)
            {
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
            }
        }
        return new FrameContent(world, canvases, print.Value);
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
