using Vantella.Platform.Engine;
using Vantella.Platform.Tasks;
using Zentaro.Tamboro.Navigation.Core;

namespace Zentaro.Tamboro.Navigation.Util
{
    /// <summary>A transition that only switches the panel's content on and off, one frame after the step
    /// begins, and finishes one frame later.</summary>
    public class NoTransitionProvider : AbstractTransitionProvider
    {
        public GameObject? content;

        public override Task EnterTransition(NavigationArgs args) => Switch(true);

        public override Task ExitTransition(NavigationArgs args) => Switch(false);

        private async Task Switch(bool visible)
        {
            if (content == null) return;
            await FrameTask.NextFrame();
            content.SetActive(visible);
            await FrameTask.NextFrame();
        }
    }
}
