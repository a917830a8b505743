/*
 * Stands in for the deck service with plain collections that a test fills and reads directly. A
 * download finishes at once, and its outcome depends on whether the test put the deck into
 * Available beforehand.
 */
using Vantella.Core;
using Vantella.Screens.UIServices;

namespace Vantella.Game.Tests.Screens.UIServices.Decks;

/// <summary>The decks at hand in a set; a download succeeds (and selects the deck) only for the decks listed as available.</summary>
public sealed class DecksDouble : IDecksService
{
    public readonly HashSet<Enums.DeckNames> AtHand = new() { Enums.DeckNames.Napoletane };
    public readonly HashSet<Enums.DeckNames> Available = new();
    public readonly List<Enums.DeckNames> Downloads = new();
    public Enums.DeckNames Selected = Enums.DeckNames.Napoletane;

    public DeckGraphics SelectedGraphic => throw new NotSupportedException("no graphics in this double");
    public Enums.DeckNames SelectedDeckName => Selected;
    /// <summary>
    /// Accepts a deck that is not in AtHand, so a selection does not imply that the deck is
    /// downloaded.
    /// </summary>
    public void SetDeckGraphic(Enums.DeckNames deckNames) => Selected = deckNames;
    public bool IsDownloaded(Enums.DeckNames deckNames) => AtHand.Contains(deckNames);

    public Task DownloadDeckGraphic(Enums.DeckNames deckNames)
    {
        // Recorded before the check, so refused downloads and repeated requests are listed too.
        Downloads.Add(deckNames);
        if (Available.Contains(deckNames))
        {
            AtHand.Add(deckNames);
            Selected = deckNames;
        }
        // A refused download also completes without an exception; callers can tell it only from
        // IsDownloaded or the selection.
        return Task.CompletedTask;
    }
}
