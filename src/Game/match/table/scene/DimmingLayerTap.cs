using Vantella.Platform.Engine;
using Vantella.Platform.UI;

namespace Vantella.Service.Match
{
    /// <summary>The dimming layer's control: in a single-player match a tap on it ends the team-card reveal.</summary>
    public class DimmingLayerTap : Component, IPointerClickHandler
    {
        public CardManager? cardManager;

        public void OnPointerClick(PointerEventData eventData)
        {
            if (cardManager == null || !cardManager) return;
            var match = Zentaro.Tamboro.Service.Services.Get<MatchService>().CurrentMatch;
            if (match == null || match.Type == Vantella.Core.Enums.MatchType.MultiPlayer) return;
            cardManager.OnUndoLookAtTeamCards();
        }
    }
}
