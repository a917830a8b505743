using Zentaro.Tamboro.Navigation.Core;

namespace Vantella.Core
{
    public class InvitePopUpCtx : IPanelContext
    {
        public string Username = "";
        public int NumberOfPlayers;
    }
}
