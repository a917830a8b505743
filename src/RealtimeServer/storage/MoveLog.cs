using System.Buffers.Binary;
using System.Collections.Concurrent;
using StackExchange.Redis;

namespace Vantella.RealtimeServer.Storage
{
    /// <summary>
    /// The cards played in each room's current match, in order: what a room brought back on another node (or after
    /// it was put to sleep) replays to go on with the match. One small write a move, awaited before the move is
    /// relayed, so a room brought back never forgets a relayed move.
    /// </summary>
    public abstract class MoveLog
    {
        /// <summary>The cards on record for the room's match of this number, in order; none when the record is of another match or there is none.</summary>
        internal abstract Task<byte[]> Read(string roomId, int matchNumber);

        /// <summary>
        /// Puts the cards of the match so far on record. <paramref name="onlyLastIsNew"/>: the record already holds all
        /// but the last one (the last write succeeded), so the store may write that one alone.
        /// </summary>
        internal abstract Task Write(string roomId, int matchNumber, ReadOnlyMemory<byte> cards, bool onlyLastIsNew);

        internal abstract Task Clear(string roomId);
    }

    /// <summary>The move log of one node alone: a copy of each room's cards in this process, written with no I/O.</summary>
    internal sealed class InProcessMoveLog : MoveLog
    {
        private readonly ConcurrentDictionary<string, Record> _records = new();

        internal override Task<byte[]> Read(string roomId, int matchNumber)
        {
            if (!_records.TryGetValue(roomId, out Record? record)) return Task.FromResult(Array.Empty<byte>());
            lock (record)
                return Task.FromResult(record.Match == matchNumber ? record.Cards.AsSpan(0, record.Count).ToArray() : Array.Empty<byte>());
        }

        internal override Task Write(string roomId, int matchNumber, ReadOnlyMemory<byte> cards, bool onlyLastIsNew)
        {
            Record record = _records.GetOrAdd(roomId, static _ => new Record());
            lock (record)
            {
                if (record.Cards.Length < cards.Length) record.Cards = new byte[Math.Max(40, cards.Length)];
                cards.Span.CopyTo(record.Cards);
                record.Count = cards.Length;
                record.Match = matchNumber;
            }
            return Task.CompletedTask;
        }

        internal override Task Clear(string roomId)
        {
            _records.TryRemove(roomId, out _);
            return Task.CompletedTask;
        }

        private sealed class Record
        {
            public int Match;
            public byte[] Cards = Array.Empty<byte>();
            public int Count;
        }
    }

    /// <summary>
    /// The move log on Redis, shared by the nodes: one string a room, the match number (4 bytes) and then a byte a
    /// move (the card plus one, so that a zero is a move never written). A move that follows a written one is a
    /// one-byte write at its own place (SETRANGE: written twice, it lands at the same place), sent down the node's
    /// one multiplexed connection with the other rooms' writes; the first move of a match, and the move after a
    /// write that failed, write the whole record again.
    /// </summary>
    internal sealed class RedisMoveLog : MoveLog, IAsyncDisposable
    {
        private const int HeaderBytes = 4;
        // The one-byte values of the moves, made once.
        private static readonly RedisValue[] CardValues = Enumerable.Range(0, 256).Select(c => (RedisValue)new[] { (byte)(c + 1) }).ToArray();

        private readonly Lazy<Task<ConnectionMultiplexer>> _connection;
        private readonly string _prefix;

        public RedisMoveLog(string connection, string clusterId)
        {
            _prefix = "vantella/" + clusterId + "/movelog/";
            _connection = new Lazy<Task<ConnectionMultiplexer>>(() => ConnectionMultiplexer.ConnectAsync(ConfigurationOptions.Parse(connection)));
        }

        private async Task<IDatabase> Database() => (await _connection.Value.ConfigureAwait(false)).GetDatabase();

        internal override async Task<byte[]> Read(string roomId, int matchNumber)
        {
            byte[]? stored = await (await Database().ConfigureAwait(false)).StringGetAsync(_prefix + roomId).ConfigureAwait(false);
            if (stored == null || stored.Length < HeaderBytes || BinaryPrimitives.ReadInt32LittleEndian(stored) != matchNumber) return Array.Empty<byte>();
            ReadOnlySpan<byte> moves = stored.AsSpan(HeaderBytes);
            int written = moves.IndexOf((byte)0);
            if (written >= 0) moves = moves[..written];
            byte[] cards = new byte[moves.Length];
            for (int i = 0; i < cards.Length; i++) cards[i] = (byte)(moves[i] - 1);
            return cards;
        }

        internal override async Task Write(string roomId, int matchNumber, ReadOnlyMemory<byte> cards, bool onlyLastIsNew)
        {
            IDatabase database = await Database().ConfigureAwait(false);
            if (onlyLastIsNew && cards.Length > 1)
            {
                await database.StringSetRangeAsync(_prefix + roomId, HeaderBytes + cards.Length - 1, CardValues[cards.Span[^1]]).ConfigureAwait(false);
                return;
            }
            byte[] record = new byte[HeaderBytes + cards.Length];
            BinaryPrimitives.WriteInt32LittleEndian(record, matchNumber);
            for (int i = 0; i < cards.Length; i++) record[HeaderBytes + i] = (byte)(cards.Span[i] + 1);
            await database.StringSetAsync(_prefix + roomId, record).ConfigureAwait(false);
        }

        internal override async Task Clear(string roomId) =>
            await (await Database().ConfigureAwait(false)).KeyDeleteAsync(_prefix + roomId).ConfigureAwait(false);

        public async ValueTask DisposeAsync()
        {
            if (_connection.IsValueCreated && _connection.Value.IsCompletedSuccessfully) await _connection.Value.Result.DisposeAsync();
        }
    }
}
