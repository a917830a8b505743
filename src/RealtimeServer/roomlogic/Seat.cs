namespace Vantella.RealtimeServer.RoomLogic
{
    /// <summary>One seat of a room's match: who sits there as the match description shows it, and whether the server plays it.</summary>
    public sealed class Seat
    {
        public Seat(string id, string name, string image, string app42Id, string appVersion, IReadOnlyList<string> social, bool serverPlayed)
        {
            Id = id;
            Name = Clean(name);
            Image = Clean(image);
            App42Id = app42Id;
            AppVersion = Clean(appVersion);
            Social = social.Select(Clean).ToList();
            ServerPlayed = serverPlayed;
        }

        public string Id { get; }
        public string Name { get; }
        public string Image { get; }
        public string App42Id { get; }
        public string AppVersion { get; }
        public IReadOnlyList<string> Social { get; }
        /// <summary>A computer from the start, or a person's seat taken over after they left.</summary>
        public bool ServerPlayed { get; set; }
        /// <summary>A computer put in by the server (never a person).</summary>
        public bool IsComputer => App42Id.StartsWith(ComputerPrefix, StringComparison.Ordinal);

        public const string ComputerPrefix = "server";

        public static Seat Computer(string digits) =>
            new(ComputerPrefix + digits, digits, "", ComputerPrefix + digits, "", Array.Empty<string>(), true);

        /// <summary>
        /// Names and addresses go into the match description, which clients read after stripping backslashes
        /// and quotes around braces: the characters that could break it are left out.
        /// </summary>
        public static string Clean(string text)
        {
            var chars = text.Where(c => c != '\\' && c != '"' && c != '{' && c != '}' && c != '[' && c != ']' && !char.IsControl(c));
            return new string(chars.ToArray());
        }
    }
}
