/*
 * Starts a server with a scripted source of chance and checks that the queued numbers come back in
 * what a player sees: the room id, the computer seats, the leader and the deck.
 */
using System.Text.Json.Nodes;
using Vantella.RealtimeServer.Hosting;
using Vantella.RealtimeServer.RoomLogic;
using Vantella.RealtimeServer.Tests.Hosting;
using Vantella.RealtimeServer.Tools;

namespace Vantella.RealtimeServer.Tests.Grains
{
    public class RoomStartTests
    {
        [Fact]
        public async Task A_room_draws_its_id_its_computer_seats_its_leader_and_its_deal_from_the_nodes_source_of_chance()
        {
            // Numbers are queued by the exclusive end of the range drawn, so only the order within
            // one range matters, not the order in which the ranges are used.
            ScriptedRandom chance = new ScriptedRandom()
                .Give(0xFFFF, 0x5a17)
                // A number drawn twice is drawn again: three computers, three numbers of their own.
                .Give(10000, 42, 42, 7, 913)
                .Give(4, 2)
                .Give(int.MaxValue, 99);
            await using RealtimeServerHost server = await ServerFixture.StartWith(_ => { }, chance);
            await using var player = await TestPlayer.Connect(server.Port);

            JsonObject made = await player.Request("createRoom", new JsonObject
            {
                ["name"] = "1.0_2.0", ["owner"] = player.Name, ["maxUsers"] = 4,
                ["properties"] = TestPlayer.RandomProperties(4, Guid.NewGuid().ToString("N")),
            });
            string roomId = made["room"]!["id"]!.GetValue<string>();
            Assert.EndsWith("5a17", roomId);
            await player.JoinAndSubscribe(roomId);

            // Alone after the fill delay, the player gets computers in the empty seats.
            var mirror = new TableMirror((await player.NextMessage("INITIALIZE"))!);
            // The repeated 42 shows up once. Numbers are padded to four digits, so ordinal order
            // is also number order.
            Assert.Equal(new[] { player.Name, "server0007", "server0042", "server0913" }, mirror.Match.Seats.Select(s => s.Id).Order(StringComparer.Ordinal));
            Assert.Equal(2, mirror.Match.Leader);
            // The scripted 99 seeds the deal: a match built here from the same seats and seed must
            // give the same deck.
            Assert.Equal(new RoomMatch(mirror.Match.Seats, 0, new Random(99)).DeckOrder, mirror.Match.DeckOrder);
        }
    }
}
