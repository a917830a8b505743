/*
 * Sends request kinds the server does not know and checks that each gets an error code without
 * costing the player the connection.
 */
using Vantella.RealtimeServer.Tools;

namespace Vantella.RealtimeServer.Tests.Grains
{
    public class SessionRequestTests : IClassFixture<ServerFixture>
    {
        private readonly ServerFixture _server;

        public SessionRequestTests(ServerFixture server) => _server = server;

        [Theory]
        [InlineData("noSuchRequest")]
        [InlineData("JoinLobby")] // kinds are matched exactly
        [InlineData("joinLobby ")]
        [InlineData("")]
        public async Task A_request_of_an_unknown_kind_is_answered_with_the_failure_code_and_the_session_goes_on(string op)
        {
            await using var player = await TestPlayer.Connect(_server.Port);

            Assert.Equal(4, ProtocolClient.Result(await player.Request(op)));
            // Same connection as the refused request: a 0 here shows that the session still serves
            // known kinds.
            Assert.Equal(0, ProtocolClient.Result(await player.Request("joinLobby")));
        }
    }
}
