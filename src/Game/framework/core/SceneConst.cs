/*
 * Names panels by compile-time strings, no two of them equal, so code that refers to a panel
 * through a constant shares one spelling and a mistyped name stops the build.
 */
namespace Vantella.Core
{
    /// <summary>The panel ids handed to the navigator.</summary>
    public static class SceneConst
    {
        /// <summary>
        /// The compiler copies a const's text into the code that uses it, so after a value changes,
        /// any assembly that refers to it must be rebuilt too.
        /// </summary>
        public const string BACKGROUND = "Background";
        public const string BANNER = "Banner";
        public const string BOTTOM_BAR = "BottomBar";
        public const string HOME = "Home";
        public const string SINGLE_PLAYER = "SinglePlayer";
        public const string MULTI_PLAYER = "MultiPlayer";
        public const string INVITE_PLAYER = "InvitePlayer";
        public const string INVITE_POPUP = "InvitePopup";
        public const string EXIT_GAME_POPUP = "ExitGamePopup";
        public const string SETTINGS = "Settings";
        public const string INFORMATIONS = "Informations";
        public const string LOGOUT_POPUP = "LogoutPopup";
        public const string STATISTICS = "Statistics";
        public const string INSTRUCTIONS = "Instructions";
        public const string ACHIEVEMENTS = "Achievements";
        public const string MATCH = "Match";
        public const string END_MATCH = "EndMatch";
        /// <summary>
        /// Begins with the whole text of SETTINGS, so only a comparison of the full string tells
        /// the two apart; a prefix test for "Settings" matches both.
        /// </summary>
        public const string SETTINGS_IN_GAME = "SettingsInGame";
        public const string EMOJI = "Emoji";
        public const string LEADERBOARD = "Leaderboard";
        public const string NICKNAME = "Nickname";
    }
}
