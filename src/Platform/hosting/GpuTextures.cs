using Microsoft.Xna.Framework.Graphics;
using Vantella.Platform.Render;
using XnaTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Vantella.Platform.Hosting;

/// <summary>
/// Uploads CPU textures to the GPU on first use and again after their pixels change. A texture that
/// asked for it (<see cref="Render.Texture2D.Apply(bool, bool)"/>) gives up its CPU copy once uploaded.
/// </summary>
internal static class GpuTextures
{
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
            texture.GpuVersion = texture.Version;
            if (texture.DropPixelsAfterUpload) texture.DropPixels();
        }
        return gpu;
    }
}
