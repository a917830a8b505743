/*
 * Checks the stored analytics event queue through its public calls and through the raw keys
 * beneath them. Two integer counters, begin and end, bound the slots in use, and a live slot holds
 * an id and an envelope under separate keys. The constructor opens one store and puts a queue over
 * it; the tests save, load and delete by id, then compare the counters and slot keys with what is
 * expected. Later tests write the keys directly to set up a counter at its limit or a damaged
 * queue, and open the store again to play a restart.
 */
using Vantella.Platform.Engine;
using Zentaro.Analytics;

namespace Vantella.Game.Tests.Integrations.Analytics.Queue;

public sealed class AnalyticsPrefsPersistenceTests : IDisposable
{
    private const string Root = "com.zentaro.analytics";
    private const string Begin = Root + "/events/begin";
    private const string End = Root + "/events/end";
    private readonly AnalyticsWorld _world = new();
    private readonly PreferencesKeyValueStore _store;
    private readonly AnalyticsPrefsPersistence _queue;

    /// <summary>
    /// xUnit constructs the class anew for each case, so the fields are not carried over. The key
    /// helpers below read _store, which must stay the same store that _queue writes to.
    /// </summary>
    public AnalyticsPrefsPersistenceTests()
    {
        _store = _world.OpenStore();
        _queue = new AnalyticsPrefsPersistence(store: _store);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The id goes in unescaped, so test ids must hold no quote or backslash, or the envelope stops
    /// being JSON.
    /// </summary>
    private static string Envelope(string id) => "{\"eid\":\"" + id + "\"}";

    private void SaveAll(AnalyticsPrefsPersistence queue, params string[] ids)
    {
        foreach (var id in ids) queue.Save(id, Envelope(id));
    }

    /// <summary>
    /// Both lists start with a "stale" element, so a result without it proves that Load clears the
    /// caller's lists before filling them.
    /// </summary>
    private static (List<string> ids, List<string> data) Load(IAnalyticsPersistence queue, int? max = null)
    {
        var ids = new List<string> { "stale" };
        var data = new List<string> { "stale" };
        queue.Load(ids, data, max);
        return (ids, data);
    }

    /// <summary>
    /// A missing counter reads as 0 here, the same as a stored 0; a test that must tell them apart
    /// also asks HasKey.
    /// </summary>
    private (int begin, int end) Counters() => (_store.GetInt(Begin, 0), _store.GetInt(End, 0));

    /// <summary>
    /// The key layout is spelled out here rather than taken from the queue, so a renamed key fails
    /// these tests instead of silently losing sight of stored events.
    /// </summary>
    private static string Id(int slot) => Root + "/events/id/" + slot;

    private static string Item(int slot) => Root + "/events/item/" + slot;

    [Fact]
    public void ANeverUsedStoreIsAnEmptyQueueAndADeleteWritesBothCountersBackToZero()
    {
        var (ids, data) = Load(_queue);
        Assert.Empty(ids);
        Assert.Empty(data);

        // The id matches nothing and the counters do not exist yet, but the delete still has to
        // write them.
        _queue.Delete(new List<string> { "x" });
        Assert.Equal((0, 0), Counters());
        Assert.True(_store.HasKey(Begin) && _store.HasKey(End));
    }

    [Fact]
    public void AnEmptyDeleteChangesNothingOnAFullQueueAndResetsAnEmptyOne()
    {
        SaveAll(_queue, "a", "b");
        _queue.Delete(new List<string>());
        Assert.Equal((0, 2), Counters());
        Assert.Equal(new[] { "a", "b" }, Load(_queue).ids);

        // With both entries gone the counters are moved to 4 and 4, an empty queue away from slot
        // 0. End is raised first so that begin never stands above it. The empty delete must then
        // bring both back to 0.
        _queue.Delete(new List<string> { "a", "b" });
        _store.SetInt(End, 4);
        _store.SetInt(Begin, 4);
        _queue.Delete(new List<string>());
        Assert.Equal((0, 0), Counters());
    }

    [Fact]
    public void ARemovedMiddleEntryLeavesAHoleThatTheHeadJumpsOver()
    {
        SaveAll(_queue, "first", "second", "third");
        _queue.Delete(new List<string> { "second" });

        Assert.False(_store.HasKey(Id(1)));
        Assert.False(_store.HasKey(Item(1)));
        var (ids, data) = Load(_queue);
        Assert.Equal(new[] { "first", "third" }, ids);
        Assert.Equal(new[] { Envelope("first"), Envelope("third") }, data);
        // End is one past the last slot. A hole inside the range leaves both counters alone, so
        // the range 0 to 3 still covers the empty slot 1.
        Assert.Equal((0, 3), Counters());

        // Removing slot 0 moves begin past the hole at 1 to the next live slot, 2. Stopping at 1
        // would leave the head on an empty slot, which counts as damage.
        _queue.Delete(new List<string> { "first" });
        Assert.Equal((2, 3), Counters());
        Assert.False(_store.HasKey(Id(0)) || _store.HasKey(Item(0)));
    }

    [Fact]
    public void AnEmptiedQueueStartsAgainAtSlotZero()
    {
        SaveAll(_queue, "a", "b", "c");
        _queue.Delete(new List<string> { "a", "b", "c" });
        Assert.Equal((0, 0), Counters());
        Assert.DoesNotContain(_store.Keys(), k => k.Contains("/events/id/") || k.Contains("/events/item/"));

        // Without the reset to zero this entry would land in slot 3.
        _queue.Save("d", Envelope("d"));
        Assert.Equal("d", _store.GetString(Id(0), ""));
        Assert.Equal(Envelope("d"), _store.GetString(Item(0), ""));
        Assert.Equal((0, 1), Counters());
    }

    [Fact]
    public void ALoadWithAMaximumGivesTheOldestInOrderAndChangesNothing()
    {
        var all = Enumerable.Range(0, 25).Select(i => "e" + i).ToArray();
        SaveAll(_queue, all);
        // The whole file is compared, so a moved counter would show up as well as a removed entry:
        // reading must not consume.
        var before = File.ReadAllText(_world.StorePath);

        var (ids, data) = Load(_queue, 10);
        Assert.Equal(all.Take(10), ids);
        Assert.Equal(all.Take(10).Select(Envelope), data);
        Assert.Equal(before, File.ReadAllText(_world.StorePath));
    }

    [Fact]
    public void AnUnknownIdRemovesNothingAndAnIdListedTwiceRemovesTwoEntries()
    {
        SaveAll(_queue, "a", "twin", "b", "twin");
        _queue.Delete(new List<string> { "unknown" });
        Assert.Equal(4, Load(_queue).ids.Count);

        // One listed id takes out one entry, so "twin" has to be given twice to clear slots 1 and
        // 3.
        _queue.Delete(new List<string> { "twin", "twin" });
        Assert.Equal(new[] { "a", "b" }, Load(_queue).ids);
    }

    /// <summary>
    /// The first case packs the live entries into the last four slots. The second puts them at 5, 7
    /// and int.MaxValue - 1, with about two billion empty slots between, so renumbering by visiting
    /// each slot in turn would take far too long.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 4)]
    [InlineData(5)]
    public void AtTheTopOfTheCounterRangeTheLiveEntriesAreRenumberedFromZeroInOrder(int begin)
    {
        // live entries at begin, begin + 2 and the last slot; a hole at begin + 1
        _store.SetInt(Begin, begin);
        // End is exclusive, so at int.MaxValue there is no higher value for it after one more
        // save.
        _store.SetInt(End, int.MaxValue);
        foreach (var (slot, id) in new[] { (begin, "a"), (begin + 2, "b"), (int.MaxValue - 1, "c") })
        {
            _store.SetString(Id(slot), id);
            _store.SetString(Item(slot), Envelope(id));
        }
        var queue = new AnalyticsPrefsPersistence(store: _store);

        queue.Save("d", Envelope("d"));

        // The three live entries move to slots 0, 1 and 2, the hole disappears, and "d" takes slot
        // 3, which makes end 4.
        Assert.Equal((0, 4), Counters());
        Assert.Equal(new[] { "a", "b", "c", "d" }, Enumerable.Range(0, 4).Select(n => _store.GetString(Id(n), "")));
        Assert.Equal(new[] { "a", "b", "c", "d" }, Load(queue).ids);
        Assert.Empty(_world.Errors);
    }

    [Fact]
    public void TheQueueSurvivesARestartOfTheGame()
    {
        SaveAll(_queue, "a", "b");
        // The first store is neither closed nor flushed, so the entries must already be in the
        // file when Save returns.
        var reopened = new AnalyticsPrefsPersistence(store: _world.OpenStore());
        Assert.Equal(new[] { "a", "b" }, Load(reopened).ids);
    }

    [Fact]
    public void AFullQueueDropsItsOldestEntryWithAWarning()
    {
        var queue = new AnalyticsPrefsPersistence(store: _store, maxEvents: 3);
        SaveAll(queue, "a", "b", "c");
        Assert.Empty(_world.Warnings);

        SaveAll(queue, "d", "e");

        Assert.Equal(new[] { "c", "d", "e" }, Load(queue).ids);
        // Saving "d" drops "a" and saving "e" drops "b", yet there is one warning, and it names
        // the first entry lost.
        var warning = Assert.Single(_world.Warnings);
        Assert.Contains("[Analytics] The event queue is full (3 events): the oldest (a) is dropped", warning);
    }

    /// <summary>
    /// Each row pairs the reason expected in the error with a change made to a queue holding "a" in
    /// slot 0 and "b" in slot 1. Every change leaves the id key of slot 1 in place, because the
    /// test looks for that key in the copy set aside.
    /// </summary>
    public static TheoryData<string, Action<PreferencesKeyValueStore>> Damage => new()
    {
        { "counters out of order: begin 3, end 1", s => { s.SetInt(Begin, 3); s.SetInt(End, 1); } },
        { "a counter is not a number", s => s.SetString(End, "two") },
        { "slot 1 has no envelope", s => s.DeleteKey(Item(1)) },
        { "slot 0 holds no JSON object", s => s.SetString(Item(0), "{\"eid\":\"a\"") },
        { "the head slot 0 is empty", s => { s.DeleteKey(Id(0)); s.DeleteKey(Item(0)); } },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedStoredQueueIsKeptAsideWithOneErrorLineAndTheQueueGoesOnEmpty(string reason, Action<PreferencesKeyValueStore> damage)
    {
        SaveAll(_queue, "a", "b");
        var store = _world.OpenStore();
        damage(store);
        var queue = new AnalyticsPrefsPersistence(store: store);

        var (ids, _) = Load(queue);

        Assert.Empty(ids);
        var error = Assert.Single(_world.Errors);
        Assert.Contains("[Analytics] The stored event queue is damaged (" + reason + ")", error);
        var copy = Assert.Single(Directory.GetFiles(_world.Dir, "analytics.json.damaged-*"));
        Assert.Contains(copy, error);
        Assert.Contains("\"" + Id(1) + "\"", File.ReadAllText(copy));
        // The damaged keys are gone from the live store, so the save below starts a clean queue
        // and the same damage is not reported again.
        Assert.DoesNotContain(store.Keys(), k => k.StartsWith(Root + "/events/"));

        queue.Save("c", Envelope("c"));
        Assert.Equal(new[] { "c" }, Load(queue).ids);
        Assert.Single(_world.Errors);
    }

    [Fact]
    public void AnUnreadableQueueFileIsSetAsideByTheStoreAndTheQueueStartsEmpty()
    {
        SaveAll(_queue, "a");
        // The text breaks off inside a string, so the file as a whole cannot be parsed. The store
        // handles this itself and names its copy "corrupt", whereas the queue names its own copies
        // "damaged".
        File.WriteAllText(_world.StorePath, "{\"" + Id(0) + "\": {\"type\":\"string\",\"val");

        var queue = new AnalyticsPrefsPersistence(store: _world.OpenStore());
        Assert.Empty(Load(queue).ids);
        Assert.Single(_world.Errors, e => e.Contains("is unreadable"));
        Assert.Single(Directory.GetFiles(_world.Dir, "analytics.json.corrupt-*"));
    }
}
