using Vantella.Platform.Engine;
using Vantella.Platform.UI;

namespace Vantella.Service.Match
{
    /// <summary>
    /// The dimming layer's control: in a single-player match a tap on it ends the team-card reveal once
    /// the reveal is shown. Taps during the opening animation, and further taps while the reveal is
    /// already ending, do nothing, so the match state is handed back exactly once.
    /// </summary>
    public class DimmingLayerTap : Component, IPointerClickHandler
    {
        public CardManager? cardManager;

        public void OnPointerClick(PointerEventData eventData)
        {
            if (cardManager != null && cardManager) cardManager.EndRevealByTap();
        }
    }
}
