using SkiaSharp;

namespace Vantella.Platform.Render;

/// <summary>
/// The painting library (SkiaSharp) loads its native code and sets itself up on first use, which takes
/// longer than painting a window-sized picture. <see cref="LoadInBackground"/> has that happen on a worker
/// thread while the window opens, so the first picture painted (the felt of the first frame) need not wait
/// for it; a picture painted before it is done waits for the loading under way instead of starting anew.
/// </summary>
public static class PaintingLibrary
{
    private static int _started;

    /// <summary>Starts loading the library on a worker thread, once per process.</summary>
    public static void LoadInBackground()
    {
        if (Interlocked.Exchange(ref _started, 1) == 1) return;
        ThreadPool.UnsafeQueueUserWorkItem(_ => Load(), null);
    }

    private static void Load()
    {
        try
        {
            using var bitmap = new SKBitmap(new SKImageInfo(4, 4, SKColorType.Rgba8888, SKAlphaType.Unpremul));
            using var canvas = new SKCanvas(bitmap);
            using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
            canvas.DrawRect(0, 0, 4, 4, paint);
        }
        catch (Exception e) when (e is DllNotFoundException or TypeInitializationException or EntryPointNotFoundException)
        {
            // The first real picture reports it where it is painted.
        }
    }
}
