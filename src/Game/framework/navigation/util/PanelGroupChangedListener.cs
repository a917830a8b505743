/*
 * Compares the old and new panel groups at each change the navigator reports and raises events for
 * the difference. The listener subscribes when enabled and unsubscribes when disabled, each time
 * only if a navigator exists. PanelGroupsChanged looks first for groups that have gone and then
 * for groups that are new, finding the configured events by name through Groups. That lookup is
 * built once, on first need, so panelGroups must be filled before then.
 */
using System.Text;
using Vantella.Platform.Engine;
using Zentaro.Tamboro.Navigation.Core;
using Zentaro.Tamboro.Service;

namespace Zentaro.Tamboro.Navigation.Util
{
    /// <summary>Turns the navigator's panel-group changes into per-group events. All exits are raised before
    /// any entry; groups that are not configured raise nothing.</summary>
    public class PanelGroupChangedListener : Component
    {
        /// <summary>The events of one panel group.</summary>
        public class PanelGroupEvent
        {
            public string panelGroup = "";
            public event Action? onGroupEnter;
            public event Action? onGroupExit;

            /// <summary>
            /// An event can be raised only from inside its declaring class, so the listener goes
            /// through these two methods.
            /// </summary>
            internal void RaiseEnter() => onGroupEnter?.Invoke();
            internal void RaiseExit() => onGroupExit?.Invoke();
        }

        /// <summary>Prints a set as "[a,b,]".</summary>
        public class HashSetPrinter<T>
        {
            public IReadOnlySet<T>? set;

            public HashSetPrinter(IReadOnlySet<T>? set = null)
            {
                this.set = set;
            }

            /// <summary>
            /// Each element is followed by a comma; a null or empty set prints as "[]".
            /// </summary>
            public override string ToString()
            {
                var text = new StringBuilder("[");
                if (set != null)
                {
                    foreach (var element in set) text.Append(element).Append(',');
                }
                return text.Append(']').ToString();
            }
        }

        /// <summary>
        /// Both printers are reused for each change. That works because the log text is formatted
        /// at once, before the sets can be swapped again.
        /// </summary>
        private readonly HashSetPrinter<string> _printerA = new();
        private readonly HashSetPrinter<string> _printerB = new();
        public PanelGroupEvent[] panelGroups = Array.Empty<PanelGroupEvent>();
        public event Action<string>? onAnyGroupEnter;
        public event Action<string>? onAnyGroupExit;
        private Dictionary<string, PanelGroupEvent>? _panelGroups;

        protected override void OnEnable()
        {
            base.OnEnable();
            // If no navigator exists at this moment, nothing is subscribed until the component is
            // enabled again.
            if (Services.Exists<INavigator>()) Services.Get<INavigator>().OnPanelGroupsChanged += PanelGroupsChanged;
        }

        protected override void OnDisable()
        {
            if (Services.Exists<INavigator>()) Services.Get<INavigator>().OnPanelGroupsChanged -= PanelGroupsChanged;
            base.OnDisable();
        }

        public void PanelGroupsChanged(IReadOnlySet<string> oldGroups, IReadOnlySet<string> newGroups)
        {
            _printerA.set = oldGroups;
            _printerB.set = newGroups;
            Debug.Log(string.Format("Panel groups changed: from {0} to {1}", _printerA, _printerB));
            // With all groups configured, a change from {a, b} to {b, c} raises the exit of a,
            // passes over b because it is in both sets, and then raises the entry of c in the
            // second loop.
            foreach (var group in oldGroups)
            {
                if (newGroups.Contains(group) || !Groups().TryGetValue(group, out var groupEvent)) continue;
                Debug.Log(string.Format("Panel group exit: {0}", group));
                // The group's own event comes before the general one, here and on entry.
                groupEvent.RaiseExit();
                onAnyGroupExit?.Invoke(group);
            }
            foreach (var group in newGroups)
            {
                if (oldGroups.Contains(group) || !Groups().TryGetValue(group, out var groupEvent)) continue;
                Debug.Log(string.Format("Panel group enter: {0}", group));
                groupEvent.RaiseEnter();
                onAnyGroupEnter?.Invoke(group);
            }
        }

        private Dictionary<string, PanelGroupEvent> Groups()
        {
            if (_panelGroups != null) return _panelGroups;
            // Names are matched ordinally, so "Menu" and "menu" are different groups. Each name
            // may be configured once only, since Add throws on a duplicate.
            var map = new Dictionary<string, PanelGroupEvent>(StringComparer.Ordinal);
            foreach (var groupEvent in panelGroups ?? Array.Empty<PanelGroupEvent>())
                map.Add(groupEvent.panelGroup, groupEvent);
            return _panelGroups = map;
        }
    }
}
