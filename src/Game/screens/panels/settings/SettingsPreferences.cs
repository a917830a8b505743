/*
 * Connects the settings page's controls to the stored preferences in both directions. Show runs on
 * each page entry, after the page has resolved its services, and pushes stored values into
 * carousels, toggle groups and switches; the setters carry later changes back to the store. Music
 * and sound changes are also passed to their services.
 */
using System.Globalization;
using Vantella.Platform.UI;
using Zentaro.Analytics.Events;

namespace Vantella.Core
{
    /// <summary>
    /// The preferences of the settings panel: on entry each is read, shown and written straight back (so
    /// that every key holds a value afterwards), and each change is written the moment it is made.
    /// </summary>
    internal sealed class SettingsPreferences
    {
        /// <summary>
        /// Services are read through the page's Uses on each call, because the page replaces it on
        /// every entry and it is still unset when this object is constructed.
        /// </summary>
        private readonly SettingsController _page;

        public SettingsPreferences(SettingsController page) => _page = page;

        public void Show()
        {
            var decks = _page.Uses.Decks;
            // the carousels open on the stored choices at once, centred and lit, as the page comes in
            _page.deckScroll?.InitSnapScroll(decks == null ? 0 : (int)decks.SelectedDeckName, true);
            // TableUI stores its index under this same key when centred, so the stored number is a
            // carousel position.
            _page.tableScroll?.InitSnapScroll(_page.Uses.Preferences.GetInt(Const.SELECTED_TABLE_PREF, SettingsController.DefaultTable), true);
            InitToggleGroup(Const.ANIMATIONS_PREF, _page.animationsToggles, SettingsController.DefaultAnimations);
            InitToggleGroup(Const.AI_LEVEL_PREF, _page.difficultyToggles, SettingsController.DefaultAiLevel);
            InitSwitch(Const.MUSIC_PREF, _page.musicToggle, true);
            InitSwitch(Const.SOUND_EFFECTS_PREF, _page.soundToggle, true);
            InitSwitch(Const.CARD_ROTATION_PREF, _page.cardsRotationToggle, true);
            InitSwitch(Const.REORDER_CARDS_PREF, _page.reorderCardsToggle, true);
            InitSwitch(Const.SHOW_POINTS_PREF, _page.showPointsToggle, false);
            InitSwitch(Const.NOTIFICATIONS_PREF, _page.notificationsToggle, true);
            var animations = _page.Uses.Preferences.GetInt(Const.ANIMATIONS_PREF, SettingsController.DefaultAnimations);
            _page.Uses.Analytics?.SendEvent(LogIssue.GetWith(animations.ToString(CultureInfo.InvariantCulture), "Animations speed setting"));
            // Set only after the groups are filled: moving from toggle 0 to a stored 2 passes
            // through a state with none on.
            if (_page.animationsToggleGroup != null) _page.animationsToggleGroup.allowSwitchOff = false;
            if (_page.difficultyToggleGroup != null) _page.difficultyToggleGroup.allowSwitchOff = false;
        }

        private void InitToggleGroup(string key, List<Toggle> toggles, int defaultValue)
        {
            var preferences = _page.Uses.Preferences;
            var value = preferences.GetInt(key, defaultValue);
            preferences.SetInt(key, value);
            // Listeners are invoked by hand so that they run even for a toggle whose state did not
            // change. A stored 2 with three toggles sends false, false, true; a value outside the
            // list leaves all off.
            for (var i = 0; i < toggles.Count; i++)
            {
                var on = i == value;
                toggles[i].SetIsOnWithoutNotify(on);
                toggles[i].onValueChanged.Invoke(on);
            }
        }

        private void InitSwitch(string key, Toggle? toggle, bool defaultValue)
        {
            var preferences = _page.Uses.Preferences;
            var value = preferences.GetBool(key, defaultValue);
            // Written before the toggle is checked, so the key gets its value even when the page
            // has no such toggle.
            preferences.SetBool(key, value);
            if (toggle != null) toggle.isOn = value;
        }

        public void SetInt(string key, int value) => _page.Uses.Preferences.SetInt(key, value);

        public void SetBool(string key, bool on) => _page.Uses.Preferences.SetBool(key, on);

        public void SetMusic(bool on)
        {
            // The choice is stored even when no music service is registered.
            SetBool(Const.MUSIC_PREF, on);
            _page.Uses.Music?.Toggle(on);
        }

        public void SetSoundEffects(bool on)
        {
            SetBool(Const.SOUND_EFFECTS_PREF, on);
            _page.Uses.Sound?.Toggle(on);
        }
    }
}
