using SkiaSharp;
using Vantella.Platform.Engine;

namespace Vantella.Platform.Render;

public enum FilterMode { Point, Bilinear }

/// <summary>
/// A picture held as CPU pixel data (8-bit RGBA, straight alpha). Row 0 is the top row, as in image
/// files. The window host uploads it to the GPU when it is first drawn and again after every change;
/// without a GPU (headless) it is plain memory. A painted texture (<see cref="Painted"/>) makes its
/// pixels only when they are needed, and makes them again after the window host let them go.
/// </summary>
public sealed class Texture2D
{
    private byte[] _rgba;
    private Func<SKBitmap>? _painter;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture size must be positive, got {width} x {height}");
        this.width = width;
        this.height = height;
        _rgba = new byte[checked(width * height * 4)];
    }

    public string name { get; set; } = "";
    public int width { get; private set; }
    public int height { get; private set; }
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>Bumped on every pixel change; the GPU copy is refreshed when it differs.</summary>
    internal int Version { get; private set; }

    /// <summary>The GPU copy, owned by the window host (null headless or before the first draw).</summary>
    internal object? GpuTexture { get; set; }
    internal int GpuVersion { get; set; } = -1;

    /// <summary>Released textures keep their size but are no longer drawn.</summary>
    public bool isReleased { get; private set; }

    /// <summary>
    /// False once the pixels went to the GPU and the CPU copy was dropped (see <see cref="Apply(bool, bool)"/>):
    /// the texture is still drawn, but its pixels can no longer be read or set.
    /// </summary>
    public bool isReadable => !_pixelsDropped;

    /// <summary>Set by <see cref="Apply(bool, bool)"/>: the window host drops the CPU copy after uploading it.</summary>
    internal bool DropPixelsAfterUpload { get; private set; }

    /// <summary>
    /// True for a painted texture whose pixels no change has made its own: its pixels and its GPU copy
    /// can both be let go, since painting makes the same picture again.
    /// </summary>
    internal bool IsRepaintable => _painter is not null;

    /// <summary>True while the CPU pixels are in memory (a painted texture has none until they are needed).</summary>
    internal bool HasPixels => _rgba.Length > 0;

    /// <summary>The number of the window host's last full draw that drew this texture.</summary>
    internal long LastDrawn { get; set; } = -1;

    private bool _pixelsDropped;

    /// <summary>
    /// A texture of a picture painted in code, made when it is first drawn or read rather than now. Once
    /// uploaded its pixels are dropped; they are painted again when they are read, or when the window
    /// host let the GPU copy of a texture off screen go. <paramref name="paint"/> must give a bitmap of
    /// the stated size each time. Changing the pixels ends the painting: the texture keeps them then.
    /// </summary>
    public static Texture2D Painted(int width, int height, string name, Func<SKBitmap> paint)
    {
        ArgumentNullException.ThrowIfNull(paint);
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture size must be positive, got {width} x {height}");
        var texture = new Texture2D(width, height, Array.Empty<byte>()) { name = name, _painter = paint };
        texture.DropPixelsAfterUpload = true;
        return texture;
    }

    private Texture2D(int width, int height, byte[] rgba)
    {
        this.width = width;
        this.height = height;
        _rgba = rgba;
    }

    public Color GetPixel(int x, int y)
    {
        CheckReadable();
        CheckBounds(x, y);
        int i = (y * width + x) * 4;
        return new Color(_rgba[i] / 255f, _rgba[i + 1] / 255f, _rgba[i + 2] / 255f, _rgba[i + 3] / 255f);
    }

    public void SetPixel(int x, int y, Color color)
    {
        KeepPixels();
        CheckBounds(x, y);
        Write((y * width + x) * 4, color);
        Version++;
    }

    /// <summary>All pixels, row by row from the top.</summary>
    public Color[] GetPixels()
    {
        CheckReadable();
        var result = new Color[width * height];
        for (int p = 0, i = 0; p < result.Length; p++, i += 4)
            result[p] = new Color(_rgba[i] / 255f, _rgba[i + 1] / 255f, _rgba[i + 2] / 255f, _rgba[i + 3] / 255f);
        return result;
    }

    public void SetPixels(Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        CheckReadable();
        if (colors.Length != width * height)
            throw new ArgumentException($"Expected {width * height} colours for a {width} x {height} texture, got {colors.Length}", nameof(colors));
        KeepPixels();
        for (int p = 0; p < colors.Length; p++)
            Write(p * 4, colors[p]);
        Version++;
    }

    /// <summary>A copy of the raw RGBA bytes (straight alpha, top row first).</summary>
    public byte[] GetRawTextureData()
    {
        CheckReadable();
        return (byte[])_rgba.Clone();
    }

    public void LoadRawTextureData(byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        CheckReadable();
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"Expected {width * height * 4} bytes for a {width} x {height} texture, got {rgba.Length}", nameof(rgba));
        KeepPixels();
        Buffer.BlockCopy(rgba, 0, _rgba, 0, rgba.Length);
        Version++;
    }

    /// <summary>Marks the pixels as changed (every setter already does).</summary>
    public void Apply() => Version++;

    /// <summary>
    /// Marks the pixels as changed; with <paramref name="makeNoLongerReadable"/> the CPU copy is dropped once
    /// the window host has uploaded it, so that a picture that is only drawn is held once (on the GPU, which in
    /// software rendering is process memory too). Without a GPU (headless) the pixels stay.
    /// </summary>
    public void Apply(bool updateMipmaps, bool makeNoLongerReadable)
    {
        CheckReadable();
        Version++;
        if (makeNoLongerReadable) DropPixelsAfterUpload = true;
    }

    /// <summary>
    /// Drops the CPU copy after its upload (the window host calls it). A painted texture stays readable:
    /// its pixels are painted again when they are asked for.
    /// </summary>
    internal void DropPixels()
    {
        _rgba = Array.Empty<byte>();
        if (_painter is null) _pixelsDropped = true;
    }

    /// <summary>Replaces size and pixels with a decoded PNG or JPEG; false (texture unchanged) when the data is no picture.</summary>
    public bool LoadImage(byte[] data)
    {
        if (data is null || data.Length == 0) return false;
        SKBitmap? decoded;
        try
        {
            decoded = SKBitmap.Decode(data);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
        using (decoded)
        {
            if (decoded is null || decoded.Width <= 0 || decoded.Height <= 0) return false;
            CopyFrom(decoded);
            return true;
        }
    }

    /// <summary>Encodes the pixels as a PNG file.</summary>
    public byte[] EncodeToPNG()
    {
        CheckReadable();
        using var bitmap = ToBitmap();
        using var image = SKImage.FromBitmap(bitmap);
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    }

    /// <summary>A texture holding a copy of a SkiaSharp bitmap (for art drawn in code).</summary>
    public static Texture2D FromBitmap(SKBitmap bitmap, string name = "")
    {
        ArgumentNullException.ThrowIfNull(bitmap);
        var texture = new Texture2D(bitmap.Width, bitmap.Height) { name = name };
        texture.CopyFrom(bitmap);
        return texture;
    }

    /// <summary>A new SkiaSharp bitmap with a copy of the pixels.</summary>
    public SKBitmap ToBitmap()
    {
        CheckReadable();
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        System.Runtime.InteropServices.Marshal.Copy(_rgba, 0, bitmap.GetPixels(), _rgba.Length);
        return bitmap;
    }

    /// <summary>Drops the GPU copy; the texture is no longer drawn.</summary>
    public void Release()
    {
        isReleased = true;
        (GpuTexture as IDisposable)?.Dispose();
        GpuTexture = null;
    }

    /// <summary>Length in bytes of the pixel data (4 per pixel).</summary>
    internal int ByteLength => width * height * 4;

    /// <summary>
    /// Writes the pixels premultiplied, the form the GPU blends with, into <paramref name="target"/> (at
    /// least <see cref="ByteLength"/> long), so that an upload needs no array of its own.
    /// </summary>
    internal void CopyPremultipliedTo(Span<byte> target)
    {
        CheckReadable();
        var source = _rgba;
        if (target.Length < source.Length) throw new ArgumentException("The target is shorter than the pixel data", nameof(target));
        for (int i = 0; i < source.Length; i += 4)
        {
            int a = source[i + 3];
            target[i] = (byte)((source[i] * a + 127) / 255);
            target[i + 1] = (byte)((source[i + 1] * a + 127) / 255);
            target[i + 2] = (byte)((source[i + 2] * a + 127) / 255);
            target[i + 3] = (byte)a;
        }
    }

    /// <summary>Paints the pixels of a painted texture that has none in memory.</summary>
    private void EnsurePainted()
    {
        if (_painter is null || _rgba.Length > 0) return;
        using var painted = _painter() ?? throw new InvalidOperationException($"Texture '{name}' was painted as no picture");
        if (painted.Width != width || painted.Height != height)
            throw new InvalidOperationException($"Texture '{name}' is {width} x {height} but was painted {painted.Width} x {painted.Height}");
        _rgba = new byte[width * height * 4];
        CopyPixels(painted);
    }

    /// <summary>A change of the pixels makes them the texture's own: from then on they are not painted again.</summary>
    private void KeepPixels()
    {
        CheckReadable();
        _painter = null;
    }

    /// <summary>
    /// For a texture that drops its pixels after the upload: premultiplies them where they are and hands
    /// the array over for the upload, the texture keeping none (no second window-sized array is needed).
    /// </summary>
    internal byte[] TakePremultipliedPixels()
    {
        if (!DropPixelsAfterUpload) throw new InvalidOperationException($"Texture '{name}' keeps its pixels; copy them instead");
        CheckReadable();
        var pixels = _rgba;
        CopyPremultipliedTo(pixels);
        DropPixels();
        return pixels;
    }

    private void CopyFrom(SKBitmap source)
    {
        width = source.Width;
        height = source.Height;
        // A texture made at the picture's size keeps its array: a second one would be large-object garbage.
        if (_rgba.Length != width * height * 4) _rgba = new byte[width * height * 4];
        _pixelsDropped = false;
        _painter = null;
        DropPixelsAfterUpload = false;
        CopyPixels(source);
        Version++;
    }

    /// <summary>Copies a bitmap of the texture's size into the pixel array, unpremultiplied.</summary>
    private void CopyPixels(SKBitmap source)
    {
        if (source.ColorType == SKColorType.Rgba8888 && source.AlphaType == SKAlphaType.Unpremul && source.RowBytes == width * 4)
        {
            System.Runtime.InteropServices.Marshal.Copy(source.GetPixels(), _rgba, 0, _rgba.Length);
            return;
        }
        using var converted = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(converted))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.DrawBitmap(source, 0, 0);
        }
        System.Runtime.InteropServices.Marshal.Copy(converted.GetPixels(), _rgba, 0, _rgba.Length);
    }

    private void Write(int i, Color c)
    {
        _rgba[i] = ToByte(c.r);
        _rgba[i + 1] = ToByte(c.g);
        _rgba[i + 2] = ToByte(c.b);
        _rgba[i + 3] = ToByte(c.a);
    }

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    private void CheckReadable()
    {
        EnsurePainted();
        if (_pixelsDropped)
            throw new InvalidOperationException($"Texture '{name}' is not readable: its pixels went to the GPU and were dropped");
    }

    private void CheckBounds(int x, int y)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside the {width} x {height} texture");
    }

    public override string ToString() => $"Texture2D '{name}' {width}x{height}";
}
