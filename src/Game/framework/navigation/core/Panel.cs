/*
 * Runs one panel through its navigation life and announces each step to listeners. Enter raises
 * OnEnter, awaits the transition and then focuses; Exit goes the other way, unfocusing first,
 * awaiting the transition and raising OnExit after it. Both use the Owner link: the caller sets
 * Owner before Enter, which records this panel as the owner's Owned, and Exit clears both ends.
 * Listeners are called through the InvokeOn methods, which log an exception instead of passing it
 * on, while a transition's exception reaches the caller.
 */
using Vantella.Platform.Engine;

namespace Zentaro.Tamboro.Navigation.Core
{
    /// <summary>The standard panel. Its events tell the screen's controllers when it is entered, focused,
    /// unfocused, left or handed a new context; a failing listener is logged and the panel goes on.</summary>
    public class Panel : AbstractPanel
    {
        public bool cacheContext;
        public AbstractTransitionProvider? transitionAnimator;
        public string[]? panelGroups;

        /// <summary>
        /// Built on the first read of PanelGroups and then kept, so later changes to the
        /// panelGroups array have no effect. Repeated names collapse into one.
        /// </summary>
        private HashSet<string>? _panelGroups;

        public event Action<IPanelContext?>? OnEnter;
        public event Action? OnExit;
        public event Action<bool>? OnFocus;
        public event Action<bool>? OnUnfocus;
        public event Action<IPanelContext?>? OnContextUpdated;

        public override bool CacheContext => cacheContext;

        /// <summary>
        /// Enter and Exit ask again each time, because a transition that is no longer alive counts
        /// as none and its animation is skipped.
        /// </summary>
        private AbstractTransitionProvider? Transition
        {
            get
            {
                // a panel set up without a transition takes the one on its own object, also one added after it
                if (transitionAnimator == null) transitionAnimator = GetComponent<AbstractTransitionProvider>();
                return transitionAnimator != null && transitionAnimator.IsAlive ? transitionAnimator : null;
            }
        }

        public override IReadOnlySet<string> PanelGroups =>
            _panelGroups ??= panelGroups == null ? new HashSet<string>() : new HashSet<string>(panelGroups);

        protected override void Awake()
        {
            base.Awake();
            // a panel set up without a transition takes the one on its own object
            if (transitionAnimator == null) transitionAnimator = GetComponent<AbstractTransitionProvider>();
        }

        public override async Task Enter(IPanelContext? context, NavigationArgs args)
        {
            var transition = Transition;
            // A missing transition is reported but does not stop the entry: the panel still raises
            // OnEnter and takes focus, only without animation.
            if (transition == null) Logger.LogErrorFormat("AbstractTransitionProvider is null for Panel {0}", [ID], true);
            Logger.LogFormat("Enter {0}", [ID], true);
            if (Owner != null) Owner.Owned = this;
            // Raised before the transition starts, so listeners can prepare the content that is
            // about to be shown.
            InvokeOnEnter(context);
            if (transition != null) await transition.EnterTransition(args);
            await Focus(true);
        }

        public override async Task Exit(NavigationArgs args)
        {
            await Unfocus(true);
            var transition = Transition;
            if (transition != null) await transition.ExitTransition(args);
            Logger.LogFormat("Exit {0}", [ID], false);
            InvokeOnExit();
            if (Owner != null)
            {
                // The owner's side must be cleared while Owner still points at it; in the other
                // order this line would dereference null.
                Owner.Owned = null;
                Owner = null;
            }
        }

        /// <summary>
        /// Enter passes true; the dispatcher passes false when it focuses a panel that is not being
        /// entered.
        /// </summary>
        public override Task Focus(bool isEntering)
        {
            Logger.LogFormat("Focus {0}, entering: {1}", [ID, isEntering], false);
            InvokeOnFocus(isEntering);
            return Task.CompletedTask;
        }

        public override Task Unfocus(bool isExiting)
        {
            Logger.LogFormat("Unfocus {0}, exiting: {1}", [ID, isExiting], false);
            InvokeOnUnfocus(isExiting);
            return Task.CompletedTask;
        }

        public override void UpdateContext(IPanelContext? context)
        {
            Logger.LogFormat("UpdateContext {0}", [ID], false);
            try
            {
                OnContextUpdated?.Invoke(context);
            }
            catch (Exception e)
            {
                Logger.LogException(e, true);
            }
        }

        /// <summary>
        /// Listeners run in the order they subscribed. If one throws, those after it are not called
        /// this time, but the caller's next step still runs.
        /// </summary>
        protected virtual void InvokeOnEnter(IPanelContext? context)
        {
            try
            {
                OnEnter?.Invoke(context);
            }
            catch (Exception e)
            {
                Logger.LogException(e, true);
            }
        }

        protected virtual void InvokeOnExit()
        {
            try
            {
                OnExit?.Invoke();
            }
            catch (Exception e)
            {
                Logger.LogException(e, true);
            }
        }

        protected virtual void InvokeOnFocus(bool isEntering)
        {
            try
            {
                OnFocus?.Invoke(isEntering);
            }
            catch (Exception e)
            {
                Logger.LogException(e, true);
            }
        }

        protected virtual void InvokeOnUnfocus(bool isExiting)
        {
            try
            {
                OnUnfocus?.Invoke(isExiting);
            }
            catch (Exception e)
            {
                Logger.LogException(e, true);
            }
        }
    }
}
