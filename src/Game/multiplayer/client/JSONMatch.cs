/*
 * Holds a match description as nested plain data, a match with its teams and each team with its
 * players; the lists, arrays and texts start empty rather than null, so a fresh object can be
 * walked at once.
 */
namespace Vantella.Service.Multiplayer
{
    /// <summary>The server's match description: the teams, the trump card's id and the deck order (top first).</summary>
    public class JSONMatch
    {
        public List<JSONTeam> teams = new();
        public int vantella;
        public int[] deck = Array.Empty<int>();
    }

    public class JSONTeam
    {
        public int id;
        public int[] carte_prese = Array.Empty<int>();
        public List<JSONPlayer> players = new();
    }

    public class JSONPlayer
    {
        public string id = "";
        public string[] social = Array.Empty<string>();
        public string name = "";
        public string app_version = "";
        public string app42id = "";
        public string image = "";
        public int[] cards = Array.Empty<int>();

        public override string ToString() => "id: " + id + " - name: " + name;
    }
}
