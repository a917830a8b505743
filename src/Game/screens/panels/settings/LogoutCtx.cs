using Zentaro.Tamboro.Navigation.Core;

namespace Vantella.Core
{
    /// <summary>The record that opens "LogoutPopup": the network to unlink.</summary>
    public class LogoutCtx : IPanelContext
    {
        public SocialNetwork Social;
    }
}
