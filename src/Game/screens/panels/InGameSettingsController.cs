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

        private static MatchService? MatchService => Services.GetIfRegistered<MatchService>();
        private static ILocalDataService LocalDataService => Services.Get<ILocalDataService>();
        private static ISoundService? SoundService => Services.GetIfRegistered<ISoundService>();
        private static IMusicService? MusicService => Services.GetIfRegistered<IMusicService>();

        public bool Initialized => _initialized;

        public void OnEnter(IPanelContext? context)
        {
            if (!_initialized) Initialize().Forget();
        }

        private async Task Initialize()
        {
            await FrameTask.WaitUntil(() => !this || gameObject.activeInHierarchy);
            if (!this) return;
            // the table carousel opens on the table in use at once
            tableScroll?.InitSnapScroll(LocalDataService.GetInt(Const.SELECTED_TABLE_PREF, 0), true);
            musicToggle?.SetIsOnWithoutNotify(LocalDataService.GetBool(Const.MUSIC_PREF, true));
            soundToggle?.SetIsOnWithoutNotify(LocalDataService.GetBool(Const.SOUND_EFFECTS_PREF, true));
            _initialized = true;
        }

        public void ToggleSoundEffects(bool on)
        {
            LocalDataService.SetBool(Const.SOUND_EFFECTS_PREF, on);
            SoundService?.Toggle(on);
        }

        public void ToggleMusic(bool on)
        {
            LocalDataService.SetBool(Const.MUSIC_PREF, on);
            MusicService?.Toggle(on);
        }

        public void Leave() => MatchService?.LeaveMatch(true);
    }
}
