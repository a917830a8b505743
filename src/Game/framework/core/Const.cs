namespace Vantella.Core
{
    /// <summary>
    /// The game's constants: preference keys (written exactly as they reach the device store), one-time
    /// flags, legacy keys read once for the migration, prefixes, date formats, the real-time service's
    /// property names and limits, and the cloud table names.
    /// </summary>
    public static partial class Const
    {
        // Preference keys.
        public const string DECKS_PREF = "DECKS";
        public const string SELECTED_DECK_PREF = "DECK";
        public const string SELECTED_MUSIC_PREF = "SELECTED_MUSIC_TRACK";
        public const string SELECTED_TABLE_PREF = "TABLE";
        public const string CARD_ROTATION_PREF = "CARD_ROTATION";
        public const string REORDER_CARDS_PREF = "REORDER_CARDS";
        public const string SOUND_EFFECTS_PREF = "SOUND_EFFECTS";
        public const string MUSIC_PREF = "MUSIC";
        public const string ANIMATIONS_PREF = "ANIMATIONS";
        public const string SHOW_POINTS_PREF = "SHOW_POINTS";
        public const string NOTIFICATIONS_PREF = "NOTIFICATIONS";
        public const string AI_LEVEL_PREF = "AI_LEVEL";
        public const string MATCH_LENGTH_PREF = "MATCH_LENGTH";
        public const string FACEBOOK_ID_PREF = "Social1ID";
        public const string APPLE_ID_PREF = "Social2ID";
        public const string APP_LAUNCH_PREF = "APP_LAUNCH";
        /// <summary>Note the blank before the underscore: stored values live under exactly this text.</summary>
        public const string NUMBER_OF_PLAYERS_PREF = "NUMBER _OF_PLAYERS";
        public const string RECENT_BUDDIES_PREF = "RECENT_BUDDIES";
        public const string USER = "USER";

        // One-time flags (the key texts read "HARCODE").
        public const string HARDCODE_AI_LEVEL = "HARCODE_AI_LEVEL_20240216";
        public const string HARDCODE_ANIMATIONS = "HARCODE_ANIMATIONS_20240216";

        // Legacy keys, read once by the migration of the old enciphered preferences.
        public const string OldSelectedDeckKey = "Deck";
        public const string OldDownloadedDecks = "DownloadedDecks";
        public const string OldTable = "Table";
        public const string OldRotateOnTable = "RotateOnTable";
        public const string OldReorderHand = "ReorderHand";
        public const string OldSoundEffects = "SoundEffects";
        public const string OldSoundMusic = "SoundMusic";
        public const string OldAnimationSpeed = "AnimationSpeed";
        public const string OldShowPoints = "ShowPoints";
        public const string OldNotifications = "Notifications";
        public const string OldAILevel = "AILevel";
        public const string OldMatchLength = "MatchLength";
        public const string OldSocial1ID = "Social1ID";
        public const string OldSocial2ID = "Social2ID";
        public const string OldApp42Buddies = "App42Buddies";

        // Prefixes.
        public const string ADDRESSABLE_DECK_PREFIX = "Deck";
        public const string APPLE_USER_ID_PREFIX = "_APPLE__";
        public const string APPLE_USERNAME_PREFIX = "APPLE - ";

        /// <summary>The formats tried, in order, when a stored date text does not parse by the general rules.</summary>
        public static readonly string[] DateTimeFormats =
        {
            "O",
            "G",
            "g",
            "dd/MM/yyyy",
            "dd/MM/yyyy hh:mm:ss tt",
            "dd/MM/yyyy HH:mm:ss",
        };

        // Real-time multiplayer service: profile property names and limits.
        public const string APPWARP_PLAYER_ID = "id";
        public const string APPWARP_PLAYER_NAME = "name";
        public const string APPWARP_PLAYER_PIC = "image";
        public const string APPWARP_PLAYER_APP42_ID = "app42id";
        public const string APPWARP_PLAYER_APP_VERSION = "app_version";
        public const string APPWARP_PLAYER_SOCIAL = "social";
        public const string APPWARP_PLAYER_SOCIAL_ID = "social_id";
        public const string APPWARP_PLAYER_SOCIAL_TYPE = "social_type";
        public const string APPWARP_API_VERSION = "1";
        public const int APPWARP_MAX_RECOVER_ATTEMPTS = 5;
        public const int APPWARP_MAX_RECONNECTION_ATTEMPTS = 5;
        /// <summary>Seconds away before a reconnection.</summary>
        public const int APPWARP_MAX_BACKGROUND_TIME = 30;
        public const byte APPWARP_STATE_CONNECTED = 2;
        public const byte APPWARP_STATE_DISCONNECTED = 0;

        // Cloud tables.
        public const string USERS_TABLE_NAME = "Vantella_Users";
        public const string LEADERBOARDS_TABLE_NAME = "Vantella_Leaderboard";
        public const string SOCIAL_TABLE_NAME = "Vantella_Social";
        public const string DYNAMO_GSI_INDEX_FULL_LEADERBOARD = "full";

        // Match.
        public const int InitialMoveID = MatchConst.InitialMoveID;
        public const int TurnTime = 15;
        public const string AI_PREFIX = "Player";

        /// <summary>"[" + the items' texts joined by ",\n" + "]"; a null item gives an empty text.</summary>
        public static string ToStringExt<T>(IEnumerable<T> list) => MatchConst.ToStringExt(list);
    }
}
