/*
 * Checks what happens to clients and stored names when the service ends. One test runs it as a
 * child process, sends it a signal and times how soon it exits and drops its client. The other
 * hosts it in the test process twice on one data folder, and uses the local Connect helper to see
 * which credential a name accepts before and after the restart.
 */
using System.Diagnostics;
using Orleans;
using Orleans.Runtime;
using Vantella.RealtimeServer.Hosting;
using Vantella.RealtimeServer.Tools;

namespace Vantella.RealtimeServer.Tests.Hosting
{
    public class LifetimeTests
    {
        [Theory]
        [InlineData(ServerProcess.SIGTERM)]
        [InlineData(ServerProcess.SIGINT)]
        public async Task The_standalone_service_stops_within_five_seconds_on_a_signal_and_closes_its_connections(int signal)
        {
            string data = Path.Combine(Path.GetTempPath(), "vantella-rooms-" + Guid.NewGuid().ToString("N"));
            try
            {
                using ServerProcess server = await ServerProcess.Start("--data", data);
                await using var player = await TestPlayer.Connect(server.Port);
                Assert.Equal(0, ProtocolClient.Result(await player.Request("joinLobby")));

                // Started before the signal, so the 7 s limit below covers both the 5 s allowed
                // for the exit and the 2 s timeout of the last request.
                var clock = Stopwatch.StartNew();
                server.Signal(signal);
                Assert.True(server.WaitForExit(TimeSpan.FromSeconds(5)), "the service still ran 5 s after the signal:\n" + server.Output);
                Assert.Equal(0, server.ExitCode);
                Assert.Contains("Room service stopped", server.Output);
                // The connection was closed: a request now fails at once instead of waiting for an answer.
                await Assert.ThrowsAnyAsync<Exception>(() => player.Client.Request("ping", timeout: TimeSpan.FromSeconds(2)));
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(7));
            }
            finally
            {
                // An IOException, which includes a folder that was never created, must not hide
                // the result of the test.
                try { Directory.Delete(data, true); } catch (IOException) { }
            }
        }

        [Fact]
        public async Task A_names_binding_outlives_idle_deactivation_and_a_restart_of_the_service()
        {
            string data = Path.Combine(Path.GetTempPath(), "vantella-rooms-" + Guid.NewGuid().ToString("N"));
            string name = TestPlayer.NewName("owner");
            try
            {
                // The block ends, and the host is disposed, before the second host opens the same
                // folder.
                await using (RealtimeServerHost server = await ServerFixture.StartWith(o => o.DataFolder = data))
                {
                    Assert.Equal(0, await Connect(server.Port, name, "owner-credential", disconnect: true));
                    // Every grain that is idle goes, the name's binding with it.
                    await server.Grains.GetGrain<IManagementGrain>(0).ForceActivationCollection(TimeSpan.Zero);
                    Assert.Equal(1, await Connect(server.Port, name, "someone-else"));
                    // Still 0 for the owner: the refused attempt in between did not take the name
                    // over.
                    Assert.Equal(0, await Connect(server.Port, name, "owner-credential", disconnect: true));
                }
                await using (RealtimeServerHost again = await ServerFixture.StartWith(o => o.DataFolder = data))
                {
                    Assert.Equal(1, await Connect(again.Port, name, "someone-else"));
                    Assert.Equal(0, await Connect(again.Port, name, "owner-credential"));
                }
                // Only a digest of the credential is on disk.
                Assert.All(Directory.GetFiles(data), f => Assert.DoesNotContain("owner-credential", File.ReadAllText(f)));
            }
            finally
            {
                try { Directory.Delete(data, true); } catch (IOException) { }
            }
        }

        /// <summary>
        /// Gives back the server's result code: 0 when the name accepts the credential, 1 when it
        /// is bound to another. The client is disposed on return; with disconnect, an accepted
        /// session is first ended by request.
        /// </summary>
        private static async Task<int> Connect(int port, string name, string credential, bool disconnect = false)
        {
            await using var client = new ProtocolClient();
            await client.Open(port);
            int result = await client.Connect(name, credential);
            if (result == 0 && disconnect) await client.Request("disconnect");
            return result;
        }
    }
}
