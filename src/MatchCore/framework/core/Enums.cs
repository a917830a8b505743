/*
 * Defines the named integer codes for cards, matches, online messages, social features and stored
 * counters; there is no logic here. Every member has an explicit number, so reordering lines
 * changes nothing, while renumbering changes what an already saved or cast integer means. The
 * match enumerations are nested in Enums and need that prefix, whereas the last five types sit
 * directly in the namespace. An unassigned field holds 0, which is never a NotSet member here, so
 * code that relies on NotSet must assign it.
 */
namespace Vantella.Core
{
    /// <summary>The game's shared enumerations.</summary>
    public static class Enums
    {
        /// <summary>The rank of a card, in order of taking strength.</summary>
        public enum CardValue
        {
            /// <summary>
            /// The number is a strength rank, not the card's face: Tre (8) beats Re (7) and only
            /// Asso (9) beats Tre, so comparing the integers within a suit gives the stronger card.
            /// </summary>
            Due = 0, Quattro = 1, Cinque = 2, Sei = 3, Sette = 4, Fante = 5, Cavallo = 6, Re = 7, Tre = 8, Asso = 9,
        }

        public enum CardSuit { Bastoni = 0, Coppe = 1, Denari = 2, Spade = 3 }

        /// <summary>
        /// NotSet is -1 here but a positive number in the other enumerations, so a test such as
        /// "value &lt; 0" works for this type alone.
        /// </summary>
        public enum MatchLength { Single = 0, FirstTo120 = 1, FirstTo3Wins = 2, NotSet = -1 }

        public enum MatchType { SinglePlayer = 0, MultiPlayer = 1, NotSet = 2 }

        public enum MatchResult { Loss = 0, Win = 1, Draw = 2 }

        public enum PlayerType { Me = 0, Human = 1, AI = 2, NotSet = 3 }

        public enum AiCardCategory
        {
            Carico = 0, Punti = 1, Liscio = 2, CaricoVantella = 3, PuntiVantella = 4, Vantella = 5, VantellaBassa = 6, NotSet = 7,
        }

        public enum AILevel { Easy = 0, Medium = 1, Hard = 2 }

        /// <summary>The card-deck designs.</summary>
        public enum DeckNames
        {
            Napoletane = 0, Francesi = 1, Piacentine = 2, Bergamasche = 3, Sarde = 4, Siciliane = 5,
            Milanesi = 6, Toscane = 7, Trevisane = 8, Bresciane = 9, Romagnole = 10,
        }

        public enum CardMovement { FromDeck = 0, Refill = 1, OnTable = 2, CollectingWin = 3, ToOtherPlayer = 4, NotSet = 5 }

        /// <summary>The handshake between the match flow and the table.</summary>
        public enum MatchState { Evaluate = 0, Animate = 1, NotSet = 2 }

        /// <summary>The result codes of the real-time service.</summary>
        public enum AppWarpResponse
        {
            SUCCESS = 0,
            AUTH_ERROR = 1,
            RESOURCE_NOT_FOUND = 2,
            RESOURCE_MOVED = 3,
            BAD_REQUEST = 4,
            CONNECTION_ERR = 5,
            UNKNOWN_ERROR = 6,
            RESULT_SIZE_ERROR = 7,
            /// <summary>
            /// A second success code: comparing with SUCCESS (0) alone treats a recovered session
            /// as a failure.
            /// </summary>
            SUCCESS_RECOVERED = 8,
            CONNECTION_ERROR_RECOVERABLE = 9,
            USER_PAUSED_ERROR = 10,
        }

        /// <summary>
        /// The value 1 is unnamed, so a cast from 1 yields a state that matches neither member.
        /// </summary>
        public enum ConnectionState { DISCONNECTED = 0, CONNECTED = 2 }

        /// <summary>The kinds of message in an online match.</summary>
        public enum MoveType
        {
            FORCE_MOVE = 0,
            PLAY_CARD = 1,
            PLAY_LAST_CARD = 2,
            INITIALIZE = 3,
            END_MATCH = 4,
            LAST_ROUND = 5,
            BOT = 6,
            CHAT_MESSAGE = 7,
            ERROR = 8,
            DEBUG = 9,
            RECOVER = 10,
            RESTART = 11,
        }

        public enum InviteResponse { Accepted = 0, Refused = 1, RefusedAlreadyPlaying = 2, Canceled = 3 }
    }

    public enum LeaderboardType { SinglePlayer = 0, Multiplayer = 1, Lucky = 2, Abandons = 3 }

    public enum UserStatus { Offline = 0, Online = 1, Playing = 2 }

    /// <summary>
    /// Numbering starts at 1, so a default value of 0 matches no network.
    /// </summary>
    public enum SocialNetwork { Facebook = 1, Apple = 2 }

    /// <summary>Statistics are stored by number: the values are binding.</summary>
    public enum StatisticID
    {
        /// <summary>
        /// Played counts fill 0 to 8 and wins 9 to 17, in threes by the final digit 2, 3 or 4:
        /// MultiWins4 is 12 + (4 - 2) = 14.
        /// </summary>
        SinglePlayed2 = 0,
        SinglePlayed3 = 1,
        SinglePlayed4 = 2,
        MultiPlayed2 = 3,
        MultiPlayed3 = 4,
        MultiPlayed4 = 5,
        BTPlayed2 = 6,
        BTPlayed3 = 7,
        BTPlayerd4 = 8,
        SingleWins2 = 9,
        SingleWins3 = 10,
        SingleWins4 = 11,
        MultiWins2 = 12,
        MultiWins3 = 13,
        MultiWins4 = 14,
        BTWins2 = 15,
        BTWins3 = 16,
        BTWins4 = 17,
        /// <summary>
        /// From here to 26 each trio holds one total per mode, in the order Single, Multi, BT, with
        /// no split by final digit.
        /// </summary>
        SingleTrumps = 18,
        MultiTrumps = 19,
        BTTrumps = 20,
        SingleCarichi = 21,
        MultiCarichi = 22,
        BTCarichi = 23,
        SinglePoints = 24,
        MultiPoints = 25,
        BTPoints = 26,
        Hidden_WonMatchesInARow = 27,
    }

    public enum AchievementID
    {
        /// <summary>
        /// The number is an identifier, not the threshold in the name: Win10 is 7.
        /// </summary>
        Play1 = 0,
        Play5 = 1,
        Play20 = 2,
        Play100 = 3,
        Win3Row = 4,
        Win5Row = 5,
        Win10Row = 6,
        Win10 = 7,
        Win50 = 8,
        Win100 = 9,
        Draw = 10,
        Win61Points = 11,
        WinMulti = 12,
        WinMulti3 = 13,
        WinMulti5 = 14,
        WinNoTopTrumps = 15,
        Emoticon = 16,
        Win100PlusPoints = 17,
        TakeLastTrump = 18,
        Ace3Last = 19,
        More5Trumps = 20,
        WinLess5Trumps = 21,
        PlayTournament = 22,
    }
}
