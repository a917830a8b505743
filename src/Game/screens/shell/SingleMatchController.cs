/*
 * Loads the stored match length and player count into two rows of toggles, saves later choices and
 * opens the match with them. The preferences are the link between the steps: the setters write
 * only there, and StartMatch reads them back. Start must finish before a setter has any effect.
 */
using Vantella.Platform.Engine;
using Vantella.Platform.Tasks;
using Vantella.Platform.UI;
using Vantella.Service.LocalData;
using Zentaro.Tamboro.Navigation.Core;
using Zentaro.Tamboro.Service;

namespace Vantella.Core.UI
{
    /// <summary>The "SinglePlayer" panel: the match length and the number of players, kept in the
    /// preferences, and the start button.</summary>
    public class SingleMatchController : Component
    {
        public List<Toggle> modeToggles = new();
        public List<Toggle> amountToggles = new();
        private bool _initialized;
        /// <summary>
        /// Holds the value of the last Read; SetMode leaves it unchanged.
        /// </summary>
        private Enums.MatchLength _matchLength;
        private int _numberOfPlayers;

        // Both needed, resolved as the panel starts: the preferences and the navigator.
        private ILocalDataService _localData = null!;
        private INavigator _navigator = null!;

        public bool Initialized => _initialized;

        protected override void Start()
        {
            _localData = Services.Get<ILocalDataService>();
            _navigator = Services.Get<INavigator>();
            if (_initialized) return;
            Read();
            for (var i = 0; i < modeToggles.Count; i++)
            {
                var on = i == (int)_matchLength;
                modeToggles[i].isOn = on;
                // Invoked by hand so listeners get the state even where the assignment changes
                // nothing; _initialized is still false, so a listener calling SetMode saves
                // nothing.
                modeToggles[i].onValueChanged.Invoke(on);
            }
            for (var i = 0; i < amountToggles.Count; i++)
            {
                // The row starts at two players: a stored 3 turns on index 1, and a number with no
                // matching index leaves the whole row off.
                var on = i + 2 == _numberOfPlayers;
                amountToggles[i].isOn = on;
                amountToggles[i].onValueChanged.Invoke(on);
            }
            // Set last, since it opens the setters for saving.
            _initialized = true;
        }

        private void Read()
        {
            _matchLength = (Enums.MatchLength)_localData.GetInt(Const.MATCH_LENGTH_PREF, (int)Enums.MatchLength.Single);
            _numberOfPlayers = _localData.GetInt(Const.NUMBER_OF_PLAYERS_PREF, 2);
        }

        public void SetMode(int mode)
        {
            if (_initialized) _localData.SetInt(Const.MATCH_LENGTH_PREF, mode);
        }

        public void SetPlayers(int numberOfPlayers)
        {
            if (_initialized) _localData.SetInt(Const.NUMBER_OF_PLAYERS_PREF, numberOfPlayers);
        }

        /// <summary>The start button: opens "Match" with the stored length and number of players.</summary>
        public void StartMatch()
        {
            // Refreshes both fields, which would otherwise still hold the values from Start.
            Read();
            _navigator.OpenAsync(SceneConst.MATCH, new StartMatchCtx(Enums.MatchType.SinglePlayer, _matchLength, _numberOfPlayers)).Forget();
        }
    }
}
