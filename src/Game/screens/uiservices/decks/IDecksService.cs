using Vantella.Core;

namespace Vantella.Screens.UIServices
{
    /// <summary>The selected card-deck graphics, the decks loaded in this run and the download of another one.</summary>
    public interface IDecksService
    {
        DeckGraphics SelectedGraphic { get; }
        Enums.DeckNames SelectedDeckName { get; }
        void SetDeckGraphic(Enums.DeckNames deckNames);
        Task DownloadDeckGraphic(Enums.DeckNames deckNames);
        bool IsDownloaded(Enums.DeckNames deckNames);
    }
}
