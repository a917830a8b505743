using Microsoft.Xna.Framework.Graphics;
using Vantella.Platform.Render;
using XnaTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Vantella.Platform.Hosting;

/// <summary>Uploads CPU textures to the GPU on first use and again after their pixels change.</summary>
internal static class GpuTextures
{
    public static XnaTexture? Get(GraphicsDevice device, Render.Texture2D texture)
    {
        if (texture.isReleased) return null;
        var gpu = texture.GpuTexture as XnaTexture;
        if (gpu is not null && (gpu.IsDisposed || gpu.GraphicsDevice != device || gpu.Width != texture.width || gpu.Height != texture.height))
        {
            gpu.Dispose();
            gpu = null;
        }
        if (gpu is null)
        {
            gpu = new XnaTexture(device, texture.width, texture.height, false, SurfaceFormat.Color) { Name = texture.name };
            texture.GpuTexture = gpu;
            texture.GpuVersion = -1;
        }
        if (texture.GpuVersion != texture.Version)
        {
            gpu.SetData(texture.GetPremultipliedData());
            texture.GpuVersion = texture.Version;
        }
        return gpu;
    }
}
