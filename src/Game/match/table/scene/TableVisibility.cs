using Vantella.Core;
using Vantella.Platform.Engine;
using Vantella.Platform.Render;
using Vantella.Platform.UI;
using Zentaro.Tamboro.Navigation.Core;
using Zentaro.Tamboro.Service;

namespace Vantella.Service.Match
{
    /// <summary>
    /// Shows the table's picture and its canvas of seats only while a panel of the match is the current one.
    /// The match scene stays loaded after a match is left (the scene cache), and the screens left to (Home,
    /// the invitation page) are drawn over the world: without this the old table, its seats and turn rings
    /// would show under them.
    /// </summary>
    public sealed class TableVisibility : Component
    {
        public SpriteRenderer? tableImage;
        public Canvas? canvas;
        private INavigator? _navigator;

        /// <summary>The panels over which the table is seen: the match itself, its end screen and its popups.</summary>
        public static bool IsMatchPanel(string? panel) =>
            panel is SceneConst.MATCH or SceneConst.END_MATCH or SceneConst.EMOJI or SceneConst.SETTINGS_IN_GAME;

        // subscribed from the start: the scene is built during the step that opens "Match", before that step's
        // transition event
        protected override void OnEnable()
        {
            _navigator = Services.GetIfExists<INavigator>();
            if (_navigator != null) _navigator.OnTransition += OnTransition;
        }

        protected override void OnDisable()
        {
            if (_navigator != null) _navigator.OnTransition -= OnTransition;
            _navigator = null;
        }

        private void OnTransition(string from, string to) => Show(IsMatchPanel(to));

        private void Show(bool visible)
        {
            if (tableImage != null) tableImage.enabled = visible;
            if (canvas != null) canvas.enabled = visible;
        }
    }
}
