/*
 * Holds the fixed table of deck looks that the painters read. A caller gets a style from For by
 * deck name and passes it on to DeckPainter, which hands it to SuitPainter and FigurePainter. Name
 * is more than a label: SuitPainter looks up the suit colours by it, so it has to match the table
 * key and the palette key. The styles are immutable records, shared by all callers.
 */
using SkiaSharp;

namespace Vantella.Screens.UIServices;

/// <summary>
/// Each of the eleven decks in the table uses a different pattern, so no two backs differ by colour
/// alone.
/// </summary>
public enum BackPattern { Diagonal, Diamonds, Dots, Checks, Waves, Rings, Stars, Chevrons, Grid, Sun, Scales }

/// <summary>The look of one regional deck: colours, the back's pattern and how suits and values are drawn.</summary>
public sealed record DeckStyle(
    string Name,
    SKColor Paper,
    SKColor Frame,
    SKColor BackA,
    SKColor BackB,
    BackPattern Pattern,
    bool FrenchSuits,
    bool OutlinedPips,
    float CornerRadius,
    SKColor Ink)
{
    /// <summary>The style of each deck the game offers, by deck name.</summary>
    public static readonly IReadOnlyDictionary<string, DeckStyle> All = new Dictionary<string, DeckStyle>
    {
        ["Napoletane"] = new("Napoletane", new SKColor(0xFF, 0xFB, 0xF0), new SKColor(0xB0, 0x1E, 0x23), new SKColor(0x9E, 0x12, 0x1C), new SKColor(0xE8, 0xC1, 0x5A), BackPattern.Diamonds, false, false, 18, new SKColor(0x22, 0x22, 0x22)),
        ["Francesi"] = new("Francesi", SKColors.White, new SKColor(0x1D, 0x3D, 0x8F), new SKColor(0x1D, 0x3D, 0x8F), new SKColor(0xF2, 0xF2, 0xF2), BackPattern.Grid, true, false, 14, SKColors.Black),
        ["Piacentine"] = new("Piacentine", new SKColor(0xFA, 0xF3, 0xE0), new SKColor(0x1F, 0x6B, 0x3A), new SKColor(0x17, 0x57, 0x2E), new SKColor(0xF4, 0xE3, 0xA1), BackPattern.Checks, false, false, 22, new SKColor(0x18, 0x30, 0x20)),
        ["Bergamasche"] = new("Bergamasche", new SKColor(0xF5, 0xEE, 0xFF), new SKColor(0x5B, 0x2A, 0x86), new SKColor(0x4A, 0x1F, 0x70), new SKColor(0xD9, 0xC2, 0xF0), BackPattern.Waves, false, true, 16, new SKColor(0x2A, 0x10, 0x40)),
        ["Sarde"] = new("Sarde", new SKColor(0xFF, 0xF6, 0xE8), new SKColor(0xC4, 0x5A, 0x10), new SKColor(0xD2, 0x69, 0x1E), new SKColor(0x3B, 0x1E, 0x08), BackPattern.Sun, false, false, 26, new SKColor(0x40, 0x20, 0x08)),
        ["Siciliane"] = new("Siciliane", new SKColor(0xFF, 0xFD, 0xE7), new SKColor(0xD4, 0xA0, 0x17), new SKColor(0xE0, 0xB0, 0x20), new SKColor(0x8A, 0x10, 0x10), BackPattern.Stars, false, false, 12, new SKColor(0x50, 0x10, 0x10)),
        ["Milanesi"] = new("Milanesi", new SKColor(0xEE, 0xF4, 0xFA), new SKColor(0x2B, 0x50, 0x6E), new SKColor(0x20, 0x3A, 0x55), new SKColor(0x9F, 0xC3, 0xE0), BackPattern.Chevrons, false, true, 10, new SKColor(0x10, 0x20, 0x35)),
        ["Toscane"] = new("Toscane", new SKColor(0xFB, 0xF1, 0xE6), new SKColor(0x8C, 0x3B, 0x22), new SKColor(0x7A, 0x2E, 0x1A), new SKColor(0xC9, 0x8B, 0x5E), BackPattern.Rings, false, false, 20, new SKColor(0x3A, 0x18, 0x0C)),
        ["Trevisane"] = new("Trevisane", new SKColor(0xF0, 0xFA, 0xF7), new SKColor(0x0F, 0x76, 0x6E), new SKColor(0x0B, 0x5E, 0x58), new SKColor(0xA7, 0xE6, 0xDD), BackPattern.Dots, false, true, 24, new SKColor(0x06, 0x30, 0x2C)),
        ["Bresciane"] = new("Bresciane", new SKColor(0xFF, 0xF8, 0xF0), new SKColor(0x33, 0x33, 0x33), new SKColor(0x2E, 0x2E, 0x2E), new SKColor(0xC0, 0x39, 0x2B), BackPattern.Diagonal, false, false, 8, new SKColor(0x11, 0x11, 0x11)),
        ["Romagnole"] = new("Romagnole", new SKColor(0xFF, 0xF0, 0xF3), new SKColor(0xA8, 0x1C, 0x5A), new SKColor(0x8E, 0x14, 0x4B), new SKColor(0xF7, 0xB2, 0xCE), BackPattern.Scales, false, false, 30, new SKColor(0x40, 0x08, 0x20)),
    };

    /// <summary>
    /// The lookup is case-sensitive, and an unknown name throws instead of falling back to another
    /// deck. DecksService passes the text of an enum value, so a deck name added to the enum needs
    /// an entry here under exactly that spelling before it can be painted this way. "Sarde" is
    /// found, "sarde" throws.
    /// </summary>
    public static DeckStyle For(string deckName) =>
        All.TryGetValue(deckName, out var style) ? style : throw new ArgumentException("No card style for the deck " + deckName, nameof(deckName));
}
