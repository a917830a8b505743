using Vantella.RealtimeServer.Storage;
using Vantella.RealtimeServer.Tests.Hosting;

namespace Vantella.RealtimeServer.Tests.Storage
{
    public class MoveLogTests
    {
        /// <summary>Both stores: the same record whichever way the moves were written.</summary>
        private static async Task Check(MoveLog log)
        {
            string room = "r" + Guid.NewGuid().ToString("N")[..8];
            Assert.Empty(await log.Read(room, 1));
            byte[] cards = { 0, 39, 17, 5 };
            // The first move writes the whole record, each later one only itself.
            for (int n = 1; n <= cards.Length; n++) await log.Write(room, 1, cards.AsMemory(0, n), onlyLastIsNew: true);
            Assert.Equal(cards, await log.Read(room, 1));
            // A record of another match counts as none.
            Assert.Empty(await log.Read(room, 2));

            // After a write that failed the whole record goes again; a move written twice stays one move.
            byte[] next = { 0, 39, 17, 5, 22, 23 };
            await log.Write(room, 1, next, onlyLastIsNew: false);
            await log.Write(room, 1, next, onlyLastIsNew: true);
            Assert.Equal(next, await log.Read(room, 1));

            // A new match's first move replaces the old match's record.
            await log.Write(room, 2, new byte[] { 9 }, onlyLastIsNew: true);
            Assert.Equal(new byte[] { 9 }, await log.Read(room, 2));
            Assert.Empty(await log.Read(room, 1));

            await log.Clear(room);
            Assert.Empty(await log.Read(room, 2));
        }

        [Fact]
        public Task The_log_in_this_process_keeps_the_cards_of_the_current_match() => Check(new InProcessMoveLog());

        [RedisFact]
        public async Task The_log_on_redis_keeps_the_cards_of_the_current_match()
        {
            using RedisServer redis = await RedisServer.Start();
            await using var log = new RedisMoveLog(redis.Connection, "test");
            await Check(log);
        }
    }
}
