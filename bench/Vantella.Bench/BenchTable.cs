using Vantella.Core;
using Vantella.Game.Tests.Framework.Navigation;
using Vantella.Game.Tests.Integrations.Analytics;
using Vantella.Game.Tests.Match.Flow;
using Vantella.Game.Tests.PlayerData.LocalData;
using Vantella.Game.Tests.PlayerData.User;
using Vantella.Platform.Engine;
using Vantella.Screens.UIServices;
using Vantella.Service.Ads;
using Vantella.Service.LocalData;
using Vantella.Service.Match;
using Vantella.Service.UserData;
using Zentaro.Analytics;
using Zentaro.Tamboro.Navigation.Core;
using Zentaro.Tamboro.Service;

namespace Vantella.Bench
{
    /// <summary>
    /// The match flow of the game, headless: a headless engine in virtual time, the real match service in
    /// the registry, and around it the stand-ins its tests use for the table's animation handshake, the
    /// navigator (whose end panel is where a game's result arrives), music, ads, toasts, analytics, the
    /// preferences (in memory, so the user's settings stay alone) and the user (emoticons not earned, so
    /// no signals). Every seat is a computer player of a given level. The console is kept quiet.
    /// </summary>
    internal sealed class BenchTable : IDisposable
    {
        // One frame is a virtual second: every think and animation of a turn is over by the next frame.
        const float FrameSeconds = 1f;
        const float MaxGameSeconds = 100_000f;

        readonly bool _wasWriting;
        readonly HeadlessHost _host;
        readonly GameObject _holder;
        readonly TableDouble _table;
        readonly NavigatorDouble _navigator = new();
        readonly AnalyticsDouble _analytics = new();
        IReadOnlyList<Enums.AILevel> _levels = Array.Empty<Enums.AILevel>();
        Match? _ended;

        public MatchService Service { get; }

        public BenchTable()
        {
            _wasWriting = Debug.WriteToConsole;
            Debug.WriteToConsole = false;
            _host = new HeadlessHost();
            Services.RegisterInstance<ILocalDataService>(new FakeLocalData());
            Services.RegisterInstance<IUserDataService>(new FakeUserData());
            Services.RegisterInstance<INavigator>(_navigator);
            Services.RegisterInstance<IMusicService>(new MusicDouble());
            Services.RegisterInstance<IAdsService>(new AdsDouble());
            Services.RegisterInstance<IToastService>(new ToastDouble());
            Services.RegisterInstance<IAnalyticsSender>(_analytics);
            _holder = new GameObject("Bench match");
            Service = _holder.AddComponent<MatchService>();
            Services.Register<MatchService>(Service);
            _table = new GameObject("Table").AddComponent<TableDouble>();
            _table.AnimationFrames = 1;
            _table.Attach(Service);
            MatchService.SinglePlayerMatchFactory = (players, length) => new BenchMatch(_levels);
            MatchService.OnMatchEnd += OnMatchEnd;
            // The first frame binds the engine's main-thread context, where the flow's awaits resume.
            _host.Step();
        }

        void OnMatchEnd(Match match) => _ended = match;

        /// <summary>
        /// Plays one game with these levels by seat through the match flow; returns the winning team's
        /// index, or -1 for a draw.
        /// </summary>
        public int Play(IReadOnlyList<Enums.AILevel> levels)
        {
            _levels = levels;
            _ended = null;
            Service.OnEnter(new StartMatchCtx(Enums.MatchType.SinglePlayer, Enums.MatchLength.Single, levels.Count));
            if (!_host.RunUntil(() => _ended != null, MaxGameSeconds, FrameSeconds))
                throw new InvalidOperationException("The game did not reach its end");
            Match match = _ended!;
            int winner = match.Winners == null ? -1 : match.Teams.IndexOf(match.Winners);

            // What the end panel does when the player leaves it.
            var end = (EndMatchCtx)_navigator.Opened[^1].context!;
            end.ResetMatchCall();
            end.ResetMultiMatchData();
            _navigator.ResetNavigator();
            _analytics.Events.Clear();
            _analytics.Sent.Clear();
            return winner;
        }

        public void Dispose()
        {
            MatchService.OnMatchEnd -= OnMatchEnd;
            MatchService.SinglePlayerMatchFactory = null;
            _table.Detach();
            Services.RemoveAll(false);
            EngineObject.DestroyImmediate(_table.gameObject);
            EngineObject.DestroyImmediate(_holder);
            _host.Dispose();
            Debug.WriteToConsole = _wasWriting;
        }
    }
}
