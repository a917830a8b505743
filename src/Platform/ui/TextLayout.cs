/*
 * Turns a string with optional markup into measured lines that a label can align and draw. Build
 * is the entry: ParseRich cuts the string into spans of one style, Atomize cuts those into words,
 * spaces and newlines, and Build places them from left to right, calling Finish at each break and
 * once at the end. Finish closes a line and adds it to the layout's totals. Text keeps the
 * returned layout and hands out the same instance again while its key is unchanged, so treat a
 * layout as read-only once Build has returned.
 */
using System.Globalization;
using System.Text;
using Vantella.Platform.Engine;

namespace Vantella.Platform.UI;

/// <summary>
/// The order of the members matters: Text takes the value modulo 3 as the column and divided by 3
/// as the row. MiddleRight is 5, giving column 2 (right) and row 1 (middle).
/// </summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
/// <summary>
/// Wrap gives Build the rectangle's width as its limit and Overflow an infinite one, so that only
/// newlines end a line.
/// </summary>
public enum HorizontalWrapMode { Wrap, Overflow }
/// <summary>
/// Truncate makes Text stop at a line whose bottom lies more than half a unit below the rectangle,
/// though the first line is placed even then.
/// </summary>
public enum VerticalWrapMode { Truncate, Overflow }
public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>
/// Lines of text broken to a width, with rich-text runs. Rich text understands &lt;b&gt;, &lt;i&gt;,
/// &lt;u&gt; (kept as plain text styles), &lt;color=#RRGGBB[AA] or a name&gt; and &lt;size=N&gt;; a tag it
/// does not know is shown as written.
/// </summary>
internal sealed class TextLayout
{
    /// <summary>
    /// A null Color means that no color tag is open; Text then draws the piece in its own colour.
    /// </summary>
    internal readonly record struct Span(string Text, float Size, Color? Color, bool Bold = false, string? Link = null);
    internal readonly record struct Piece(string Text, float Size, Color? Color, float X, float Width, bool Bold = false, string? Link = null);
    internal sealed class Line
    {
        public readonly List<Piece> Pieces = new();
        public float Width;
        public float Height;
        /// <summary>
        /// Line height before lineSpacing is applied. Text lowers smaller pieces by the difference:
        /// on a line of 72, a piece of 48 is placed 24 further down.
        /// </summary>
        public float RawHeight;
    }

    public readonly List<Line> Lines = new();
    public float Width;
    public float Height;
    public float FontSize;

    private enum AtomKind { Word, Space, Newline }
    private readonly record struct Atom(AtomKind Kind, string Text, float Size, Color? Color, bool Bold, string? Link);

    /// <summary>Lays the text out in lines no wider than <paramref name="maxWidth"/>.</summary>
    /// <param name="pixelsPerUnit">screen pixels per canvas unit the text is drawn at, to measure words as they are
    /// drawn (see <see cref="UiFonts.MeasureWidth(string, float, float)"/>); 0 measures in canvas units</param>
    public static TextLayout Build(string text, bool richText, float fontSize, float lineSpacing, float maxWidth, float pixelsPerUnit = 0f)
    {
        var layout = new TextLayout { FontSize = fontSize };
        var spans = richText ? ParseRich(text, fontSize) : new List<Span> { new(text, fontSize, null) };
        var atoms = Atomize(spans);

        var line = new Line();
        float x = 0;
        int i = 0;
        while (i < atoms.Count)
        {
            var a = atoms[i];
            if (a.Kind == AtomKind.Newline)
            {
                Finish(layout, line, fontSize, lineSpacing);
                line = new Line();
                x = 0;
                i++;
                continue;
            }
            if (a.Kind == AtomKind.Space)
            {
                float w = UiFonts.SpaceWidth(a.Size, pixelsPerUnit) * a.Text.Length;
                // Spaces at the start of the text or after a newline are dropped, so indentation
                // does not show. Later ones stay in the line until Finish trims those at its end.
                if (line.Pieces.Count > 0) AddPiece(line, a, ref x, w);
                i++;
                continue;
            }
            // A word group: adjacent word atoms with no space between them (they may differ in style).
            int j = i;
            // The group is measured as a whole so that a style change in the middle of a word does
            // not become a place to wrap.
            float groupWidth = 0;
            while (j < atoms.Count && atoms[j].Kind == AtomKind.Word)
            {
                groupWidth += UiFonts.MeasureWidth(atoms[j].Text, atoms[j].Size, pixelsPerUnit);
                j++;
            }
            float lineContent = TrimmedWidth(line);
            // Wraps only when the line already shows something, so a word wider than maxWidth
            // stays unbroken on its own line and sticks out. With a limit of 100, two words of 60
            // and a space of 10, the second word would end at 130 and therefore starts a new line.
            // The 0.01 tolerates rounding in the summed widths.
            if (line.Pieces.Count > 0 && x + groupWidth > maxWidth + 0.01f && lineContent > 0)
            {
                Finish(layout, line, fontSize, lineSpacing);
                line = new Line();
                x = 0;
            }
            for (int k = i; k < j; k++)
                AddPiece(line, atoms[k], ref x, UiFonts.MeasureWidth(atoms[k].Text, atoms[k].Size, pixelsPerUnit));
            i = j;
        }
        // The last line is closed even when empty, so Lines holds at least one entry: an empty
        // string is one line high, and a final newline adds a blank line.
        Finish(layout, line, fontSize, lineSpacing);
        return layout;
    }

    private static void AddPiece(Line line, Atom a, ref float x, float width)
    {
        line.Pieces.Add(new Piece(a.Text, a.Size, a.Color, x, width, a.Bold, a.Link));
        x += width;
    }

    private static float TrimmedWidth(Line line)
    {
        for (int p = line.Pieces.Count - 1; p >= 0; p--)
            if (!string.IsNullOrWhiteSpace(line.Pieces[p].Text)) return line.Pieces[p].X + line.Pieces[p].Width;
        return 0;
    }

    private static void Finish(TextLayout layout, Line line, float baseSize, float lineSpacing)
    {
        // Trailing spaces do not count towards the line's width (alignment ignores them).
        while (line.Pieces.Count > 0 && string.IsNullOrWhiteSpace(line.Pieces[^1].Text)) line.Pieces.RemoveAt(line.Pieces.Count - 1);
        // A line without pieces takes its height from the base size, so blank lines keep their
        // space. Otherwise the tallest piece decides, which may be lower than the base size.
        float raw = UiFonts.LineHeight(baseSize);
        if (line.Pieces.Count > 0)
        {
            raw = 0;
            foreach (var p in line.Pieces) raw = MathF.Max(raw, UiFonts.LineHeight(p.Size));
        }
        line.RawHeight = raw;
        line.Height = raw * lineSpacing;
        // The trimming above leaves visible text as the last piece, so its right edge is the
        // line's width.
        line.Width = line.Pieces.Count == 0 ? 0 : line.Pieces[^1].X + line.Pieces[^1].Width;
        layout.Lines.Add(line);
        layout.Width = MathF.Max(layout.Width, line.Width);
        layout.Height += line.Height;
    }

    /// <summary>
    /// Cuts each span into runs of one kind. A word that continues in the next span becomes a
    /// second Word atom, which Build groups with the first again when it measures.
    /// </summary>
    private static List<Atom> Atomize(List<Span> spans)
    {
        var atoms = new List<Atom>();
        foreach (var s in spans)
        {
            var sb = new StringBuilder();
            AtomKind? kind = null;
            void Flush()
            {
                if (sb.Length > 0 && kind is { } k) atoms.Add(new Atom(k, sb.ToString(), s.Size, s.Color, s.Bold, s.Link));
                sb.Clear();
            }
            foreach (var ch in s.Text)
            {
                // Dropping carriage returns makes a CR LF pair count as one newline.
                if (ch == '\r') continue;
                if (ch == '\n')
                {
                    Flush();
                    kind = null;
                    atoms.Add(new Atom(AtomKind.Newline, "", s.Size, s.Color, s.Bold, s.Link));
                    continue;
                }
                // Only the space and the tab allow a wrap; other characters, a non-breaking space
                // included, belong to the word. A tab is stored as one space.
                var k = ch == ' ' || ch == '\t' ? AtomKind.Space : AtomKind.Word;
                if (kind != k) { Flush(); kind = k; }
                sb.Append(ch == '\t' ? ' ' : ch);
            }
            Flush();
        }
        return atoms;
    }

    /// <summary>Splits rich text into styled spans.</summary>
    internal static List<Span> ParseRich(string text, float baseSize)
    {
        // Colours, sizes, styles and links have a stack each, so tags of different sorts may
        // overlap, and closing a nested color or size brings back the value around it.
        var spans = new List<Span>();
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        var styles = new Stack<string>();
        var links = new Stack<string>();
        var sb = new StringBuilder();
        // Closes the text collected so far under the styles now on the stacks. It has to run
        // before a stack changes, or text in front of a tag would take on that tag's style.
        void Emit()
        {
            if (sb.Length == 0) return;
            spans.Add(new Span(sb.ToString(), sizes.Count > 0 ? sizes.Peek() : baseSize, colors.Count > 0 ? colors.Peek() : null, styles.Contains("b"),
                links.Count > 0 ? links.Peek() : null));
            sb.Clear();
        }
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.Substring(i + 1, close - i - 1);
                    if (tag.Trim().Equals("noparse", StringComparison.OrdinalIgnoreCase))
                    {
                        // everything up to the closing tag is plain text
                        var end = text.IndexOf("</noparse>", close + 1, StringComparison.OrdinalIgnoreCase);
                        // Without a closing tag the rest of the string is plain. The inner text
                        // joins sb without an Emit, since the style around it stays the same.
                        var stop = end < 0 ? text.Length : end;
                        sb.Append(text, close + 1, stop - close - 1);
                        i = end < 0 ? text.Length : end + "</noparse>".Length;
                        continue;
                    }
                    if (TryApplyTag(tag, colors, sizes, styles, links, baseSize, Emit))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            // When a tag was not applied, only its opening bracket is added here and scanning goes
            // on inside it, so a valid tag further in is still found.
            sb.Append(c);
            i++;
        }
        Emit();
        return spans;
    }

    private static bool TryApplyTag(string tag, Stack<Color> colors, Stack<float> sizes, Stack<string> styles, Stack<string> links, float baseSize, Action emit)
    {
        var t = tag.Trim();
        // The lower-case copy serves for comparing, while values are cut from t so that link ids
        // keep their case. Both have the same length, so the offsets agree.
        var lower = t.ToLowerInvariant();
        switch (lower)
        {
            // Of these styles only b reaches a span, as Bold; the others are consumed without
            // changing how the text is drawn.
            case "b": case "i": case "u": case "s":
                emit(); styles.Push(lower); return true;
            case "/b": case "/i": case "/u": case "/s":
                // A closing tag with nothing open is still consumed, so it does not show as text.
                emit(); if (styles.Count > 0) styles.Pop(); return true;
            case "/color":
                emit(); if (colors.Count > 0) colors.Pop(); return true;
            case "/size":
                emit(); if (sizes.Count > 0) sizes.Pop(); return true;
            case "/link":
                emit(); if (links.Count > 0) links.Pop(); return true;
        }
        if (lower.StartsWith("link=", StringComparison.Ordinal))
        {
            var id = t[5..].Trim().Trim('"', '\'');
            emit();
            links.Push(id);
            return true;
        }
        if (lower.StartsWith("color=", StringComparison.Ordinal))
        {
            // A value that cannot be read returns before emit, which leaves the stacks as they
            // were and the tag visible as written.
            if (!TryParseColor(t[6..].Trim().Trim('"', '\''), out var color)) return false;
            emit();
            colors.Push(color);
            return true;
        }
        if (lower.StartsWith("size=", StringComparison.Ordinal))
        {
            var v = t[5..].Trim().Trim('"', '\'');
            bool percent = v.EndsWith('%');
            if (percent) v = v[..^1];
            if (v.EndsWith("px", StringComparison.OrdinalIgnoreCase)) v = v[..^2];
            if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var size) || size <= 0) return false;
            emit();
            // A percentage refers to the base size and not to an enclosing size tag: with a base
            // of 40, 150% is 60 at any depth.
            sizes.Push(percent ? baseSize * size / 100f : size);
            return true;
        }
        return false;
    }

    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = new(0, 0, 0, 1), ["white"] = new(1, 1, 1, 1), ["red"] = new(1, 0, 0, 1), ["green"] = new(0, 0.5f, 0, 1),
        ["lime"] = new(0, 1, 0, 1), ["blue"] = new(0, 0, 1, 1), ["yellow"] = new(1, 1, 0, 1), ["cyan"] = new(0, 1, 1, 1),
        ["aqua"] = new(0, 1, 1, 1), ["magenta"] = new(1, 0, 1, 1), ["fuchsia"] = new(1, 0, 1, 1),
        ["grey"] = new(0.5f, 0.5f, 0.5f, 1), ["gray"] = new(0.5f, 0.5f, 0.5f, 1), ["orange"] = new(1, 0.65f, 0, 1),
        ["purple"] = new(0.5f, 0, 0.5f, 1), ["brown"] = new(0.65f, 0.16f, 0.16f, 1), ["silver"] = new(0.75f, 0.75f, 0.75f, 1),
        ["navy"] = new(0, 0, 0.5f, 1), ["teal"] = new(0, 0.5f, 0.5f, 1), ["maroon"] = new(0.5f, 0, 0, 1), ["olive"] = new(0.5f, 0.5f, 0, 1),
    };

    /// <summary>Parses "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" or a colour name.</summary>
    public static bool TryParseColor(string s, out Color color)
    {
        color = default;
        if (Named.TryGetValue(s, out color)) return true;
        if (s.Length < 4 || s[0] != '#') return false;
        var hex = s[1..];
        // Short forms double each digit, so f80 becomes ff8800.
        if (hex.Length is 3 or 4) hex = string.Concat(hex.Select(ch => new string(ch, 2)));
        if (hex.Length is not (6 or 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits carry no alpha, so they move up one byte and an opaque one is added: 0xFF8800
        // becomes 0xFF8800FF, from which red reads 255 / 255 = 1 and green 136 / 255 = 0.53.
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    /// <summary>The text without any rich-text tag that would be applied.</summary>
    public static string StripTags(string text) => string.Concat(ParseRich(text, 10).Select(s => s.Text));
}
