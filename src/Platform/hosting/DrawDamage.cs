namespace Vantella.Platform.Hosting;

/// <summary>
/// Where the next frame differs from the one last drawn into the window's frame buffer: the items whose
/// fingerprints changed, where they were and where they are now, make the rectangle that must be drawn
/// again. A whole frame is asked for (null) when nothing is known of the buffer, when the frame's make-up
/// changed (camera, letterbox, which canvases, how many items), or when the changes cover much of the
/// window. A countdown's bar moving a few pixels then costs a few pixels of drawing, not a window's worth.
/// </summary>
internal sealed class DrawDamage
{
    /// <summary>A change over more than this share of the drawing area draws the whole frame.</summary>
    public const float MostOfTheArea = 0.5f;

    private ulong[] _prints = Array.Empty<ulong>();
    private (float x0, float y0, float x1, float y1)[] _bounds = Array.Empty<(float, float, float, float)>();
    private int _count;
    private ulong _layout;
    private bool _known;

    /// <summary>The frame buffer was made anew or lost: the next frame is drawn whole.</summary>
    public void Forget() => _known = false;

    /// <summary>
    /// The rectangle of <paramref name="next"/> to draw over the last drawn frame, in window pixels within
    /// <paramref name="area"/> (the letterboxed drawing area), or null to draw it whole; then takes
    /// <paramref name="next"/> as what the buffer holds.
    /// </summary>
    public Microsoft.Xna.Framework.Rectangle? Next(FrameContent next, Render.Rect area)
    {
        var prints = next.ItemPrints;
        bool comparable = _known && next.Layout == _layout && prints.Count == _count;
        if (_prints.Length < prints.Count)
        {
            Array.Resize(ref _prints, Math.Max(prints.Count, _prints.Length * 2));
            Array.Resize(ref _bounds, _prints.Length);
        }
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < prints.Count; i++)
        {
            bool changed = !comparable || prints[i] != _prints[i];
            if (!changed) continue;
            var now = next.ItemBounds(i);
            if (comparable)
            {
                var was = _bounds[i];
                x0 = MathF.Min(x0, MathF.Min(was.x0, now.x0)); y0 = MathF.Min(y0, MathF.Min(was.y0, now.y0));
                x1 = MathF.Max(x1, MathF.Max(was.x1, now.x1)); y1 = MathF.Max(y1, MathF.Max(was.y1, now.y1));
            }
            _prints[i] = prints[i];
            _bounds[i] = now;
        }
        _count = prints.Count;
        _layout = next.Layout;
        _known = true;
        if (!comparable || x1 < x0) return null;
        int left = (int)MathF.Floor(MathF.Max(x0, area.x)), top = (int)MathF.Floor(MathF.Max(y0, area.y));
        int right = (int)MathF.Ceiling(MathF.Min(x1, area.xMax)), bottom = (int)MathF.Ceiling(MathF.Min(y1, area.yMax));
        if (right <= left || bottom <= top) return new Microsoft.Xna.Framework.Rectangle(left, top, 0, 0);
        if ((float)(right - left) * (bottom - top) > MostOfTheArea * area.width * area.height) return null;
        return new Microsoft.Xna.Framework.Rectangle(left, top, right - left, bottom - top);
    }
}
