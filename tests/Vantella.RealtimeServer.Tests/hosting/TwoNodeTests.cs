using Vantella.RealtimeServer.Hosting;

namespace Vantella.RealtimeServer.Tests.Hosting
{
    public class TwoNodeTests
    {
        [RedisFact]
        public async Task Players_on_two_front_ends_clustered_through_redis_play_a_whole_match()
        {
            using RedisServer redis = await RedisServer.Start();
            string cluster = "test-" + Guid.NewGuid().ToString("N")[..8];
            RealtimeServerOptions Node() 
            {
                var options = ServerFixture.TestOptions();
                options.RedisConnection = redis.Connection;
                options.ClusterId = cluster;
                return options;
            }
            await using RealtimeServerHost first = await RealtimeServerHost.StartAsync(Node());
            await using RealtimeServerHost second = await RealtimeServerHost.StartAsync(Node());

            string tag = Guid.NewGuid().ToString("N");
            await using var a = await TestPlayer.Connect(first.Port);
            await using var b = await TestPlayer.Connect(second.Port);
            Assert.True(await a.FindOrCreate(2, tag));
            Assert.False(await b.FindOrCreate(2, tag));
            Assert.Equal(a.RoomId, b.RoomId);

            var mirror = new TableMirror((await a.NextMessage("INITIALIZE"))!);
            Assert.NotNull(await b.NextMessage("INITIALIZE"));
            await new MatchDriver(mirror, new[] { a, b }).PlayToEnd();
            Assert.Equal(40, mirror.Match.Counter);
        }
    }
}
