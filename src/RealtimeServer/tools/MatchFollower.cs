using System.Globalization;
using System.Text.Json.Nodes;
using Vantella.RealtimeServer.Protocol;
using Vantella.RealtimeServer.RoomLogic;

namespace Vantella.RealtimeServer.Tools
{
    /// <summary>
    /// A table that follows a match from its description and the moves relayed, to know the hands and whose turn
    /// it is: what a tool playing through the service needs to play legal cards.
    /// </summary>
    public sealed class MatchFollower
    {
        private MatchFollower(RoomMatch match, int vantella)
        {
            Match = match;
            Vantella = vantella;
        }

        public RoomMatch Match { get; }
        /// <summary>The trump card id the description names.</summary>
        public int Vantella { get; }

        /// <summary>Follows the match an INITIALIZE message (parsed) describes.</summary>
        public static MatchFollower FromInitialize(JsonObject initialize)
        {
            JsonObject description = (JsonObject)initialize["move"]!;
            var seats = new List<Seat>();
            foreach (JsonNode? team in (JsonArray)description["teams"]!)
                foreach (JsonNode? p in (JsonArray)team!["players"]!)
                {
                    var player = (JsonObject)p!;
                    seats.Add(new Seat(player.Str("id")!, player.Str("name")!, player.Str("image")!, player.Str("app42id")!, "",
                        Array.Empty<string>(), serverPlayed: false));
                }
            int[] deck = ((JsonArray)description["deck"]!).Select(n => int.Parse(n!.GetValue<string>(), CultureInfo.InvariantCulture)).ToArray();
            int leader = new RoomMatch(seats, 0, deck).PositionOf(initialize.Str("next")!);
            return new MatchFollower(new RoomMatch(seats, leader, deck), int.Parse(description.Str("vantella")!, CultureInfo.InvariantCulture));
        }

        public string OnTurn => Match.SeatOnTurn!;

        public int AnyCardOf(string seat) => Match.HandOf(seat)[0];

        /// <summary>Applies a relayed move; the reason when it is not legal here.</summary>
        public string? Apply(JsonObject move)
        {
            if (move.Str("id") != Match.Counter.ToString(CultureInfo.InvariantCulture))
                return "move " + move.Str("id") + " where " + Match.Counter + " was next";
            string? applied = Match.TryPersonMove(move.Str("sender_id") ?? "", move.Int("move") ?? -1, out string problem);
            return applied == null ? problem : null;
        }
    }
}
