using Vantella.Service.Match;
using Zentaro.Tamboro.Service;

namespace Zentaro.Tamboro.Navigation.Core
{
    /// <summary>
    /// The "Match" panel: hands its start record to the match service before the panel's own enter
    /// listeners run, so the game and its deck exist when they do.
    /// </summary>
    public class MatchTablePanel : Panel
    {
        protected override void InvokeOnEnter(IPanelContext? context)
        {
            Services.Get<MatchService>().OnEnter(context!);
            base.InvokeOnEnter(context);
        }
    }
}
