using Vantella.Platform.Tween;
using Zentaro.Tamboro.Navigation.Core;
using Zentaro.Tamboro.Service;

namespace Vantella.Core.UI
{
    /// <summary>
    /// Base of the transitions that cooperate with their neighbours: while enabled it keeps the panel the
    /// latest navigation step came from and the one it goes to, and it holds its running sequence, which a
    /// new enter or exit stops where it is.
    /// </summary>
    public abstract class TrackingTransition : AbstractTransitionProvider
    {
        protected Sequence? _sequence;
        protected string? _oldPanel;
        protected string? _nextPanel;
        private INavigator? _subscribed;

        public string? OldPanel => _oldPanel;
        public string? NextPanel => _nextPanel;

        protected override void OnEnable()
        {
            base.OnEnable();
            _subscribed = Services.GetIfExists<INavigator>();
            if (_subscribed != null) _subscribed.OnStartTransition += OnStartTransition;
        }

        protected override void OnDisable()
        {
            if (_subscribed != null) _subscribed.OnStartTransition -= OnStartTransition;
            _subscribed = null;
            base.OnDisable();
        }

        private void OnStartTransition(string from, string to)
        {
            _oldPanel = from;
            _nextPanel = to;
        }

        /// <summary>Stops the running sequence without its remaining tweens or end callbacks.</summary>
        protected void StopSequence()
        {
            _sequence?.Kill();
            _sequence = null;
        }

        /// <summary>Keeps and returns the completion of a freshly built sequence.</summary>
        protected Task Run(Sequence sequence)
        {
            _sequence = sequence;
            return sequence.AsTask();
        }
    }
}
