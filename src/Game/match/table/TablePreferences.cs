using Vantella.Core;
using Vantella.Service.LocalData;

namespace Vantella.Service.Match
{
    /// <summary>
    /// The player's settings that shape the table, as read when the table is enabled: the speed of the card
    /// movements, whether points are shown, whether played cards lie a little askew, and the sound effects.
    /// </summary>
    internal readonly record struct TablePreferences(int AnimationSpeed, bool ShowPoints, bool RotateCards, bool SoundEffects)
    {
        public static TablePreferences Read(ILocalDataService preferences) => new(
            preferences.GetInt(Const.ANIMATIONS_PREF, 1),
            preferences.GetBool(Const.SHOW_POINTS_PREF, false),
            preferences.GetBool(Const.CARD_ROTATION_PREF, true),
            preferences.GetBool(Const.SOUND_EFFECTS_PREF, true));

        /// <summary>The index of the chosen table background (read whenever the table is painted, since the menu can change it).</summary>
        public static int SelectedTable(ILocalDataService preferences) => preferences.GetInt(Const.SELECTED_TABLE_PREF, 0);

        /// <summary>The duration of one card movement: slow, normal, or fast for any other setting.</summary>
        public float AnimTime(float slow, float normal, float fast) => AnimationSpeed switch
        {
            0 => slow,
            1 => normal,
            _ => fast,
        };
    }
}
