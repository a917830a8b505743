namespace Vantella.Platform.Hosting;

/// <summary>
/// Gives memory back while the window is quiet. Once nothing new was drawn for
/// <see cref="QuietSeconds"/> after something changed (a load, an animation, a game), the first trim
/// lets the GPU copies of painted pictures off screen go, collects the garbage of that stretch and hands
/// the free pages of the native heap back. What was let go is deleted by the graphics library only at
/// the frames that follow, and freed by the driver later still, so the collection and the heap trim run
/// again after 2, 4 and 8 more frames shown. Nothing moves on screen meanwhile: the pauses are not seen.
/// </summary>
internal sealed class QuietTrim
{
    /// <summary>Seconds without a newly drawn frame before the first trim.</summary>
    public const double QuietSeconds = 1.5;

    /// <summary>Frames shown after the first trim at which the later trims run.</summary>
    public static readonly IReadOnlyList<int> LaterTrimFrames = new[] { 2, 4, 8 };

    private readonly Action _first;
    private readonly Action _later;
    private double _lastChangeAt;
    private bool _changedSinceTrim;
    private int _firstTrimFrame;
    private int _laterDone = LaterTrimFrames.Count;

    public QuietTrim() : this(First, Later) { }

    /// <summary>A trim with its own two steps (tests).</summary>
    internal QuietTrim(Action first, Action later)
    {
        _first = first;
        _later = later;
    }

    /// <summary>A frame that differs from the last drawn one is drawn at <paramref name="now"/>.</summary>
    public void Changed(double now)
    {
        _lastChangeAt = now;
        _changedSinceTrim = true;
        // A change ends the later trims of the last quiet stretch; its own first trim will come.
        _laterDone = LaterTrimFrames.Count;
    }

    /// <summary>A frame with nothing new ran at <paramref name="now"/>, after <paramref name="framesShown"/> frames shown in all.</summary>
    public void Quiet(double now, int framesShown)
    {
        if (_laterDone < LaterTrimFrames.Count && framesShown - _firstTrimFrame >= LaterTrimFrames[_laterDone])
        {
            _laterDone++;
            _later();
        }
        if (!_changedSinceTrim || now - _lastChangeAt < QuietSeconds) return;
        _changedSinceTrim = false;
        _first();
        _firstTrimFrame = framesShown;
        _laterDone = 0;
    }

    private static void First()
    {
        // Painted pictures that are not on screen now (a deck's cards in a taken trick, a page's art
        // under the table) give back their GPU copies; they are painted again when next shown.
        GpuTextures.ReleaseUnseen();
        Collect();
        // The painting library's glyph and resource caches are rebuilt when pictures are painted again.
        SkiaSharp.SKGraphics.PurgeAllCaches();
        NativeHeap.Trim();
    }

    private static void Later()
    {
        Collect();
        NativeHeap.Trim();
    }

    private static void Collect()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        // What the finalizers of that garbage free (native pictures, buffers) is in the native heap only
        // once they ran: the heap is trimmed after them.
        GC.WaitForPendingFinalizers();
    }
}
