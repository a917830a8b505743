/*
 * Builds colour, alpha and counter tweens by handing getter and setter closures to Tweens.To and
 * Tweens.Counter. The getter runs when the tween starts, not when it is created, and the setters
 * test their target before writing, so a target that tests false is left alone.
 */
using Vantella.Platform.Engine;
using Vantella.Platform.Render;
using Vantella.Platform.UI;

namespace Vantella.Platform.Tween;

/// <summary>Colour and fade tweens on sprites, UI graphics and canvas groups.</summary>
public static class ColorTweens
{
    /// <summary>
    /// Alpha is tweened with the other channels, so a DoFade running on the same renderer writes
    /// the same alpha and the later write in a frame wins.
    /// </summary>
    public static Tweener<Color> DoColor(this SpriteRenderer r, Color end, float duration)
        => Tweens.To(() => r.color, c => { if (r) r.color = c; }, end, duration);

    public static Tweener<float> DoFade(this SpriteRenderer r, float endAlpha, float duration)
        => Tweens.To(() => r.color.a, a => { if (r) r.color = r.color with { a = a }; }, endAlpha, duration);

    public static Tweener<Color> DoColor(this Graphic g, Color end, float duration)
        => Tweens.To(() => g.color, c => { if (g) g.color = c; }, end, duration);

    /// <summary>
    /// The colour is read again at each write and only its alpha replaced, so red, green and blue
    /// changes made during the fade are kept.
    /// </summary>
    public static Tweener<float> DoFade(this Graphic g, float endAlpha, float duration)
        => Tweens.To(() => g.color.a, a => { if (g) g.color = g.color with { a = a }; }, endAlpha, duration);

    public static Tweener<float> DoFade(this CanvasGroup group, float endAlpha, float duration)
        => Tweens.To(() => group.alpha, a => { if (group) group.alpha = a; }, endAlpha, duration);

    /// <summary>Counts a text from one whole number to another, optionally with thousands separators.</summary>
    public static Tweener<float> DoCounter(this Text text, int from, int to, float duration, bool thousands = true)
        => Tweens.Counter(from, to, duration, v => { if (text) text.text = thousands ? v.ToString("N0", System.Globalization.CultureInfo.CurrentCulture) : v.ToString(System.Globalization.CultureInfo.InvariantCulture); });
}
