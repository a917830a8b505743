using Microsoft.Xna.Framework.Graphics;
using Vantella.Platform.Render;
using XnaTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Vantella.Platform.Hosting;

/// <summary>
/// Uploads CPU textures to the GPU on first use and again after their pixels change. A texture that
/// asked for it (<see cref="Render.Texture2D.Apply(bool, bool)"/>) gives up its CPU copy once uploaded.
/// The GPU copies of painted textures that the last full draw did not draw can be let go
/// (<see cref="ReleaseUnseen"/>): they are painted and uploaded again when they are next drawn.
/// </summary>
internal static class GpuTextures
{
    // Painted textures that hold a GPU copy now. Touched only on the main thread.
    private static readonly HashSet<Render.Texture2D> Repaintable = new();

    /// <summary>The number of the full draw running now; textures drawn in it are stamped with it.</summary>
    public static long Draw { get; private set; }

    /// <summary>Starts the next full draw.</summary>
    public static void BeginDraw() => Draw++;

    /// <summary>How many painted textures hold a GPU copy now.</summary>
    public static int RepaintableOnGpu => Repaintable.Count;

    public static XnaTexture? Get(GraphicsDevice device, Render.Texture2D texture)
    {
        if (texture.isReleased) return null;
        var gpu = texture.GpuTexture as XnaTexture;
        if (gpu is not null && (gpu.IsDisposed || gpu.GraphicsDevice != device || gpu.Width != texture.width || gpu.Height != texture.height))
        {
            if (!texture.isReadable)
            {
                // Its pixels live only in that GPU copy: it is kept while it can be drawn at all.
                if (!gpu.IsDisposed && gpu.GraphicsDevice == device) return gpu;
                Engine.Debug.LogError($"[RENDER] {texture} lost its GPU copy after dropping its pixels; it is not drawn");
                texture.Release();
                return null;
            }
            gpu.Dispose();
            gpu = null;
        }
        if (gpu is null)
        {
            gpu = new XnaTexture(device, texture.width, texture.height, false, SurfaceFormat.Color) { Name = texture.name };
            texture.GpuTexture = gpu;
            texture.GpuVersion = -1;
        }
        if (texture.GpuVersion != texture.Version && texture.isReadable)
        {
            try
            {
                Upload(gpu, texture);
            }
            catch (Exception e) when (texture.IsRepaintable)
            {
                Engine.Debug.LogError($"[RENDER] {texture} could not be painted ({e.Message}); it is not drawn");
                Forget(texture);
                texture.Release();
                return null;
            }
            texture.GpuVersion = texture.Version;
        }
        MarkDrawn(texture);
        return gpu;
    }

    /// <summary>Stamps a texture that holds a GPU copy as drawn in this full draw, and keeps track of it when it is painted.</summary>
    internal static void MarkDrawn(Render.Texture2D texture)
    {
        texture.LastDrawn = Draw;
        if (texture.IsRepaintable) Repaintable.Add(texture);
    }

    private static void Upload(XnaTexture gpu, Render.Texture2D texture)
    {
        if (texture.DropPixelsAfterUpload)
        {
            // Its pixels are dropped after the upload anyway: they are premultiplied where they are.
            var pixels = texture.TakePremultipliedPixels();
            gpu.SetData(pixels, 0, pixels.Length);
            return;
        }
        // The premultiplied pixels go through a pooled buffer: the driver copies them, and a new array
        // per upload would be large-object garbage that only a full collection takes back.
        var length = texture.ByteLength;
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(length);
        try
        {
            texture.CopyPremultipliedTo(buffer);
            gpu.SetData(buffer, 0, length);
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// Lets go of the GPU copies of the painted textures that the last full draw did not draw (and of
    /// the CPU pixels a read left them); they are painted again when they are next drawn. Returns how
    /// many were let go.
    /// </summary>
    public static int ReleaseUnseen()
    {
        var unseen = Repaintable.Where(t => t.LastDrawn < Draw || t.isReleased || !t.IsRepaintable).ToList();
        foreach (var texture in unseen) Forget(texture);
        return unseen.Count;
    }

    /// <summary>Forgets every GPU copy it keeps track of (the device that held them is gone).</summary>
    public static void Clear()
    {
        foreach (var texture in Repaintable.ToList()) Forget(texture);
    }

    private static void Forget(Render.Texture2D texture)
    {
        Repaintable.Remove(texture);
        if (!texture.IsRepaintable) return;
        (texture.GpuTexture as IDisposable)?.Dispose();
        texture.GpuTexture = null;
        texture.GpuVersion = -1;
        if (texture.HasPixels && texture.DropPixelsAfterUpload) texture.DropPixels();
    }
}
