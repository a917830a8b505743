using SkiaSharp;
using Vantella.Platform.Hosting;
using Vantella.Platform.Render;

namespace Vantella.Platform.Tests.Hosting;

/// <summary>The GPU copies of painted textures that the last full draw did not draw are let go; others stay.</summary>
public class GpuTexturesTests
{
    /// <summary>Stands for a texture's copy on the GPU.</summary>
    private sealed class GpuCopy : IDisposable
    {
        public bool Disposed;
        public void Dispose() => Disposed = true;
    }

    private static (Texture2D texture, GpuCopy gpu) OnGpu(Texture2D texture)
    {
        var gpu = new GpuCopy();
        texture.GpuTexture = gpu;
        texture.GpuVersion = texture.Version;
        return (texture, gpu);
    }

    private static SKBitmap Pixel() => new(new SKImageInfo(1, 1, SKColorType.Rgba8888, SKAlphaType.Premul));

    [Fact]
    public void OnlyPaintedTexturesLeftOffTheLastDrawAreLetGo()
    {
        var (shown, shownGpu) = OnGpu(Texture2D.Painted(1, 1, "Shown", Pixel));
        var (hidden, hiddenGpu) = OnGpu(Texture2D.Painted(1, 1, "Hidden", Pixel));
        var (own, ownGpu) = OnGpu(new Texture2D(1, 1) { name = "Own" });
        _ = hidden.GetPixel(0, 0); // a read left its pixels in memory
        GpuTextures.BeginDraw();
        foreach (var t in new[] { shown, hidden, own }) GpuTextures.MarkDrawn(t);

        GpuTextures.BeginDraw();
        GpuTextures.MarkDrawn(shown);
        GpuTextures.ReleaseUnseen();

        Assert.True(hiddenGpu.Disposed);
        Assert.Null(hidden.GpuTexture);
        Assert.Equal(-1, hidden.GpuVersion);
        Assert.False(hidden.HasPixels);
        Assert.False(hidden.isReleased);
        Assert.True(hidden.isReadable);
        // the one on screen and the one whose pixels exist nowhere else keep their copies
        Assert.False(shownGpu.Disposed);
        Assert.Same(shownGpu, shown.GpuTexture);
        Assert.False(ownGpu.Disposed);

        // let go once: a further pass without drawing it does not touch it again
        hidden.GpuTexture = new GpuCopy();
        GpuTextures.ReleaseUnseen();
        Assert.False(((GpuCopy)hidden.GpuTexture).Disposed);
        GpuTextures.Clear();
    }
}
