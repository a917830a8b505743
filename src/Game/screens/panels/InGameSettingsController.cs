using Vantella.Platform.Engine;
using Vantella.Platform.Tasks;
using Vantella.Platform.UI;
using Vantella.Screens.UIServices;
using Vantella.Service.LocalData;
using Vantella.Service.Match;
using Zentaro.Tamboro.Navigation.Core;
using Zentaro.Tamboro.Service;

namespace Vantella.Core.UI
{
    /// <summary>The "SettingsInGame" panel: the table carousel, music and sound switches, and leaving the match.</summary>
    public class InGameSettingsController : Component
    {
        public SnapScrollRect? tableScroll;
        public Toggle? musicToggle;
        public Toggle? soundToggle;
        private bool _initialized;

        // Resolved at every entry (each match brings its own match service). Needed: the preferences. Optional (none
        // where the build or the test has none): the match service, the sounds and the music.
        private ILocalDataService _localData = null!;
        private MatchService? _matchService;
        private ISoundService? _sound;
        private IMusicService? _music;

        public bool Initialized => _initialized;

        public void OnEnter(IPanelContext? context)
        {
            _localData = Services.Get<ILocalDataService>();
            _matchService = Services.GetIfRegistered<MatchService>();
            _sound = Services.GetIfRegistered<ISoundService>();
            _music = Services.GetIfRegistered<IMusicService>();
            if (!_initialized) Initialize().Forget();
        }

        private async Task Initialize()
        {
            await FrameTask.WaitUntil(() => !this || gameObject.activeInHierarchy);
            if (!this) return;
            // the table carousel opens on the table in use at once
            tableScroll?.InitSnapScroll(_localData.GetInt(Const.SELECTED_TABLE_PREF, 0), true);
            musicToggle?.SetIsOnWithoutNotify(_localData.GetBool(Const.MUSIC_PREF, true));
            soundToggle?.SetIsOnWithoutNotify(_localData.GetBool(Const.SOUND_EFFECTS_PREF, true));
            _initialized = true;
        }

        public void ToggleSoundEffects(bool on)
        {
            _localData.SetBool(Const.SOUND_EFFECTS_PREF, on);
            _sound?.Toggle(on);
        }

        public void ToggleMusic(bool on)
        {
            _localData.SetBool(Const.MUSIC_PREF, on);
            _music?.Toggle(on);
        }

        public void Leave() => _matchService?.LeaveMatch(true);
    }
}
