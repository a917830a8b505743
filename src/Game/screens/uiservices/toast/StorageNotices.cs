using Vantella.Platform.Device;
using Vantella.Platform.Engine;
using Vantella.Platform.Sdk.Ads;
using Zentaro.Tamboro.Navigation.Core;
using Zentaro.Tamboro.Service;

namespace Vantella.Screens.UIServices
{
    /// <summary>
    /// Tells the player, once a run and in a toast, what became of the saved data: the preferences file could not be
    /// read and its last good copy was taken, or nothing could be read; and that the data folder takes no writes, so
    /// nothing of this run will be kept. The toasts wait for the first screen (no navigation running, no ad over it).
    /// </summary>
    public class StorageNotices : Component
    {
        public const string RestoredToast = "toast_data_restored";
        public const string LostToast = "toast_data_lost";
        public const string UnwritableToast = "toast_data_unwritable";
        public const float ToastSeconds = 5f;

        private bool _originTold;
        private bool _unwritableTold;
        private float _nextAt;
        private int _seenChanges;

        // Resolved as the component starts (after this scene's registrar has registered the toasts), both optional:
        // without either the notices are never shown.
        private INavigator? _navigator;
        private IToastService? _toasts;

        protected override void Start()
        {
            _navigator = Services.GetIfRegistered<INavigator>();
            _toasts = Services.GetIfRegistered<IToastService>();
        }

        protected override void Update()
        {
            // an idle frame does no more than these two tests
            if (_unwritableTold) return;
            var changes = DataFolderWrites.Changes;
            if (_originTold && changes == _seenChanges) return;
            if (Time.time < _nextAt || !ScreenIsFree()) return;
            if (!_originTold)
            {
                _originTold = true;
                var key = Preferences.Store.Origin switch
                {
                    PreferencesOrigin.LastGoodCopy => RestoredToast,
                    PreferencesOrigin.Lost => LostToast,
                    _ => null,
                };
                if (key != null)
                {
                    Tell(key);
                    return;
                }
            }
            _seenChanges = changes;
            if (DataFolderWrites.IsUnwritable(Application.persistentDataPath))
            {
                _unwritableTold = true;
                Tell(UnwritableToast);
            }
        }

        private void Tell(string key)
        {
            _toasts?.Show(key, ToastSeconds);
            // a second notice waits until the first has gone
            _nextAt = Time.time + ToastSeconds + 1f;
        }

        private bool ScreenIsFree()
        {
            var navigator = _navigator;
            if (navigator == null || _toasts == null || navigator.IsNavigating) return false;
            if (string.IsNullOrEmpty(navigator.CurrentPanel)) return false;
            var ads = IronSource.Agent;
            return !ads.IsInterstitialShowing && !ads.IsRewardedShowing;
        }
    }
}
