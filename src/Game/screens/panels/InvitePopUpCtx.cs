using Zentaro.Tamboro.Navigation.Core;

namespace Vantella.Core
{
    /// <summary>The record that opens "InvitePopup": who invites, and to a match of how many seats.</summary>
    public record struct InvitePopUpCtx(string Username, int NumberOfPlayers) : IPanelContext;
}
