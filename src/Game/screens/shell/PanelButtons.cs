using Vantella.Platform.Engine;
using Vantella.Platform.Tasks;
using Vantella.Platform.UI;
using Vantella.Service.UserData;
using Zentaro.Tamboro.Navigation.Core;
using Zentaro.Tamboro.Service;

namespace Vantella.Core.UI
{
    /// <summary>Opens a panel by id, with an optional context, when its button is clicked.</summary>
    public class LoadPanel : Component
    {
        public string? panelName;
        public Button? button;
        public string contextName = "";
        public IPanelContext? _context;
        private string _previousContext = "";

        protected override void OnEnable()
        {
            base.OnEnable();
            button?.onClick.AddListener(GoToPanel);
        }

        protected override void OnDisable()
        {
            button?.onClick.RemoveListener(GoToPanel);
            base.OnDisable();
        }

        /// <summary>Applies the kind of context named in <see cref="contextName"/>, as the scene's author set it.</summary>
        public void OnValidate() => PanelContextKinds.Apply(contextName, ref _previousContext, ref _context);

        public void GoToPanel()
        {
            Logger.Log("[Navigation] Requested navigation to: " + panelName, true);
            if (string.IsNullOrEmpty(panelName)) return;
            Services.Get<INavigator>().OpenAsync(panelName, _context).Forget();
        }
    }

    /// <summary>Opens "Leaderboard", through "Nickname" when the player has no display name yet.</summary>
    public class LoadLeaderboard : Component
    {
        public Button? button;
        public string contextName = "";
        public IPanelContext? _context;
        private string _previousContext = "";

        protected override void OnEnable()
        {
            base.OnEnable();
            button?.onClick.AddListener(GoToLeaderboard);
        }

        protected override void OnDisable()
        {
            button?.onClick.RemoveListener(GoToLeaderboard);
            base.OnDisable();
        }

        public void OnValidate() => PanelContextKinds.Apply(contextName, ref _previousContext, ref _context);

        public void GoToLeaderboard()
        {
            Logger.Log("[Navigation] Requested navigation to Leaderboard", true);
            var navigator = Services.Get<INavigator>();
            var context = _context;
            if (string.IsNullOrEmpty(Services.Get<IUserDataService>().GetDisplayName()))
                navigator.OpenAsync(SceneConst.NICKNAME, new NicknameCtx(() => navigator.OpenAsync(SceneConst.LEADERBOARD, context).Forget())).Forget();
            else
                navigator.OpenAsync(SceneConst.LEADERBOARD, context).Forget();
        }
    }

    /// <summary>Goes back when its button is clicked.</summary>
    public class LoadPreviousPanelButton : Component
    {
        public Button? button;

        protected override void OnEnable()
        {
            base.OnEnable();
            button?.onClick.AddListener(GoToPreviousPanel);
        }

        protected override void OnDisable()
        {
            button?.onClick.RemoveListener(GoToPreviousPanel);
            base.OnDisable();
        }

        public void GoToPreviousPanel() => Services.Get<INavigator>().BackAsync().Forget();
    }

    /// <summary>The kinds of context a generic panel button can carry, chosen by name.</summary>
    public static class PanelContextKinds
    {
        public const string LeaderboardCtx = "LeaderboardCtx";

        /// <summary>Makes the context the named kind: a leaderboard record survives, any other name clears it.</summary>
        public static void Apply(string contextName, ref string previous, ref IPanelContext? context)
        {
            if (contextName == previous) return;
            previous = contextName;
            if (contextName == LeaderboardCtx)
            {
                if (context is not Vantella.Core.LeaderboardCtx) context = new Vantella.Core.LeaderboardCtx();
            }
            else context = null;
        }
    }
}
