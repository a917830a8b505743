using Vantella.Platform.Engine;

namespace Zentaro.Tamboro.Navigation.Core
{
    /// <summary>A panel's enter and exit animation; it is also what shows and hides the panel's content.</summary>
    public abstract class AbstractTransitionProvider : Component
    {
        /// <summary>Animates the panel in; completes when done.</summary>
        public abstract Task EnterTransition(NavigationArgs args);

        /// <summary>Animates the panel out; completes when done.</summary>
        public abstract Task ExitTransition(NavigationArgs args);
    }
}
