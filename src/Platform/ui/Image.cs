using System.Numerics;
using Vantella.Platform.Engine;
using Vantella.Platform.Render;

namespace Vantella.Platform.UI;

/// <summary>A sprite (or, without one, a plain colour) filling its rectangle.</summary>
public class Image : Graphic
{
    public enum Type { Simple, Sliced, Tiled, Filled }
    public enum FillMethod { Horizontal, Vertical, Radial360 }
    public enum OriginHorizontal { Left = 0, Right = 1 }
    public enum OriginVertical { Bottom = 0, Top = 1 }

    private float _fillAmount = 1f;

    public Sprite? sprite { get; set; }

    /// <summary>Shown instead of <see cref="sprite"/> while set.</summary>
    public Sprite? overrideSprite { get; set; }

    public Type type { get; set; } = Type.Simple;
    public FillMethod fillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Where a filled image starts: 0 left/bottom, 1 right/top; radial fills: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin { get; set; }

    /// <summary>Radial fills run clockwise unless this is false.</summary>
    public bool fillClockwise { get; set; } = true;

    public float fillAmount { get => _fillAmount; set => _fillAmount = Math.Clamp(value, 0f, 1f); }

    /// <summary>Keeps the sprite's aspect ratio inside the rectangle.</summary>
    public bool preserveAspect { get; set; }

    /// <summary>Sliced images draw the centre part too.</summary>
    public bool fillCenter { get; set; } = true;

    public Sprite? activeSprite => overrideSprite ?? sprite;

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        var s = activeSprite;
        if (s is null) return;
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(s.rect.width, s.rect.height);
    }

    internal override void Populate(UiDrawList list, Matrix4x4 toCanvas, Color color)
    {
        var r = rectTransform.rect;
        var s = activeSprite;
        if (s is null)
        {
            list.AddQuad(null, Vector2.Zero, Vector2.One, r, toCanvas, color);
            return;
        }
        var (uv0, uv1) = s.UV;
        if (preserveAspect && type is Type.Simple or Type.Filled) r = FitAspect(r, s.rect.width / s.rect.height);
        switch (type)
        {
            case Type.Sliced when s.border != Vector4.Zero:
                AddSliced(list, s, r, toCanvas, color);
                break;
            case Type.Filled:
                if (_fillAmount <= 0f) return;
                float f = _fillAmount;
                if (fillMethod == FillMethod.Radial360)
                {
                    var wedge = RadialFill.Get(s, f, fillOrigin, fillClockwise);
                    list.AddQuad(wedge, Vector2.Zero, Vector2.One, r, toCanvas, color);
                }
                else if (fillMethod == FillMethod.Horizontal)
                {
                    float w = r.width * f, du = (uv1.X - uv0.X) * f;
                    if (fillOrigin == 1)
                        list.AddQuad(s.texture, new Vector2(uv1.X - du, uv0.Y), uv1, new Rect(r.xMax - w, r.y, w, r.height), toCanvas, color);
                    else
                        list.AddQuad(s.texture, uv0, new Vector2(uv0.X + du, uv1.Y), new Rect(r.x, r.y, w, r.height), toCanvas, color);
                }
                else
                {
                    // v grows downwards in the texture while y grows upwards on the canvas.
                    float h = r.height * f, dv = (uv1.Y - uv0.Y) * f;
                    if (fillOrigin == 1)
                        list.AddQuad(s.texture, uv0, new Vector2(uv1.X, uv0.Y + dv), new Rect(r.x, r.yMax - h, r.width, h), toCanvas, color);
                    else
                        list.AddQuad(s.texture, new Vector2(uv0.X, uv1.Y - dv), uv1, new Rect(r.x, r.y, r.width, h), toCanvas, color);
                }
                break;
            default:
                list.AddQuad(s.texture, uv0, uv1, r, toCanvas, color);
                break;
        }
    }

    private void AddSliced(UiDrawList list, Sprite s, Rect r, Matrix4x4 m, Color color)
    {
        // border: left, bottom, right, top in texture pixels; drawn at one canvas unit per pixel.
        var b = s.border;
        float tw = s.texture.width, th = s.texture.height;
        var sr = s.rect;
        float[] xs = { r.xMin, r.xMin + b.X, r.xMax - b.Z, r.xMax };
        float[] ys = { r.yMin, r.yMin + b.Y, r.yMax - b.W, r.yMax };
        float[] us = { sr.x / tw, (sr.x + b.X) / tw, (sr.x + sr.width - b.Z) / tw, (sr.x + sr.width) / tw };
        // texture rows from the top: the canvas bottom (ys[0]) is the texture's last row.
        float[] vs = { (sr.y + sr.height) / th, (sr.y + sr.height - b.Y) / th, (sr.y + b.W) / th, sr.y / th };
        for (int iy = 0; iy < 3; iy++)
            for (int ix = 0; ix < 3; ix++)
            {
                if (ix == 1 && iy == 1 && !fillCenter) continue;
                if (xs[ix + 1] <= xs[ix] || ys[iy + 1] <= ys[iy]) continue;
                list.AddQuad(s.texture, new Vector2(us[ix], vs[iy + 1]), new Vector2(us[ix + 1], vs[iy]),
                    Rect.MinMaxRect(xs[ix], ys[iy], xs[ix + 1], ys[iy + 1]), m, color);
            }
    }

    private static Rect FitAspect(Rect r, float aspect)
    {
        if (r.height <= 0 || aspect <= 0) return r;
        float current = r.width / r.height;
        if (current > aspect)
        {
            float w = r.height * aspect;
            return new Rect(r.x + (r.width - w) / 2f, r.y, w, r.height);
        }
        float h = r.width / aspect;
        return new Rect(r.x, r.y + (r.height - h) / 2f, r.width, h);
    }
}

/// <summary>
/// Radial fills drawn as copies of the sprite with the unfilled wedge cut away, made on the CPU and
/// kept per sprite and fill step (1/256) so an animated fill costs one copy per step.
/// </summary>
internal static class RadialFill
{
    private const int Steps = 256;
    private static readonly Dictionary<(Sprite, int, int, bool), Render.Texture2D> Cache = new();
    private static readonly Dictionary<Sprite, int> Versions = new();

    static RadialFill()
    {
        EngineLoop.OnReset += () => { Cache.Clear(); Versions.Clear(); };
    }

    public static Render.Texture2D Get(Sprite sprite, float amount, int origin, bool clockwise)
    {
        int step = (int)MathF.Round(Math.Clamp(amount, 0f, 1f) * Steps);
        if (!Versions.TryGetValue(sprite, out var version) || version != sprite.texture.Version)
        {
            foreach (var key in Cache.Keys.Where(k => k.Item1 == sprite).ToList())
            {
                Cache[key].Release();
                Cache.Remove(key);
            }
            Versions[sprite] = sprite.texture.Version;
        }
        var cacheKey = (sprite, step, origin & 3, clockwise);
        if (Cache.TryGetValue(cacheKey, out var cached)) return cached;
        if (Cache.Count > 2048)
        {
            foreach (var t in Cache.Values) t.Release();
            Cache.Clear();
        }
        var made = Make(sprite, step / (float)Steps, origin & 3, clockwise);
        Cache[cacheKey] = made;
        return made;
    }

    private static Render.Texture2D Make(Sprite sprite, float amount, int origin, bool clockwise)
    {
        var source = sprite.texture;
        var all = source.GetRawTextureData();
        int x0 = (int)sprite.rect.x, y0 = (int)sprite.rect.y;
        int w = Math.Max(1, (int)sprite.rect.width), h = Math.Max(1, (int)sprite.rect.height);
        var data = new byte[w * h * 4];
        // Start angle (maths convention, y up): bottom -90, right 0, top 90, left 180 degrees.
        float start = origin switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
        float sweep = amount * 360f;
        for (int y = 0; y < h; y++)
        {
            float py = (h / 2f) - (y + 0.5f); // texture rows run downwards
            for (int x = 0; x < w; x++)
            {
                float px = (x + 0.5f) - (w / 2f);
                float angle = MathF.Atan2(py, px) * 180f / MathF.PI;
                float from = clockwise ? start - angle : angle - start;
                from = ((from % 360f) + 360f) % 360f;
                if (from > sweep || sweep <= 0f) continue;
                int si = ((y0 + y) * source.width + (x0 + x)) * 4, di = (y * w + x) * 4;
                data[di] = all[si]; data[di + 1] = all[si + 1]; data[di + 2] = all[si + 2]; data[di + 3] = all[si + 3];
            }
        }
        var texture = new Render.Texture2D(w, h) { name = sprite.name + " (radial fill)", filterMode = source.filterMode };
        texture.LoadRawTextureData(data);
        return texture;
    }
}

/// <summary>A texture drawn into its rectangle (a picture downloaded at run time, for instance).</summary>
public class RawImage : Graphic
{
    public Render.Texture2D? texture { get; set; }

    /// <summary>The part of the texture shown, in normalised coordinates (origin top-left).</summary>
    public Rect uvRect { get; set; } = new(0, 0, 1, 1);

    internal override void Populate(UiDrawList list, Matrix4x4 toCanvas, Color color)
    {
        var u = uvRect;
        list.AddQuad(texture, new Vector2(u.x, u.y), new Vector2(u.x + u.width, u.y + u.height), rectTransform.rect, toCanvas, color);
    }
}
