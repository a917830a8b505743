using Vantella.Core;

namespace Vantella.Service.Multiplayer
{
    /// <summary>One received room chat or peers update, as <see cref="Utils.MoveFromJson"/> reads it.</summary>
    public class ServerMove
    {
        /// <summary>The JSON text of the message's "move" value; a text value keeps its double quotes.</summary>
        public string Move = "";
        public int ID;
        public Enums.MoveType Type;
        public string SenderID = "";
        /// <summary>The "next" value; the empty text when the message has none.</summary>
        public string Next = "";

        /// <summary>The payload with the double quotes at both ends removed.</summary>
        public string UnquotedMove => Move.Length >= 2 && Move[0] == '"' && Move[^1] == '"' ? Move[1..^1] : Move.Trim('"');

        public override string ToString() =>
            string.Format("{0}: {1}\n{2}: {3}\n{4}: {5}\n{6}: {7}\n{8}: {9}", "Type", Type, "SenderID", SenderID, "Move", Move, "ID", ID, "Next", Next);
    }

    /// <summary>A received invitation.</summary>
    public class Invite
    {
        public string friendID = "";
        public string name = "";
        public string picURL = "";
        public int numberOfPlayers;
        /// <summary>True only when the message's flag reads true and the match has four seats.</summary>
        public bool friends;
    }
}
