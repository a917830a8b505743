using System.Globalization;
using System.Text.Json;

namespace Zentaro.Analytics
{
    /// <summary>
    /// The event queue kept as numbered slots in a key-value store. Live entries lie in the slots
    /// Begin .. End-1 ("/events/begin", "/events/end"); a slot is live when its id key
    /// ("/events/id/" + n) exists, its envelope is under "/events/item/" + n. Deleting from the middle
    /// leaves holes; an emptied queue starts again at slot 0; when End reaches the top of the counter range
    /// the live slots are renumbered from 0.
    ///
    /// Every operation is one write of the store, so a crash keeps a whole save or delete or none of it.
    /// The queue holds at most <see cref="MaxEvents"/> entries: a save into a full queue first drops the
    /// oldest, with a warning. A stored queue that is found damaged the first time it is used (counters out
    /// of order, an entry without envelope, an envelope that is no JSON object) is copied aside and emptied,
    /// with one error line.
    /// </summary>
    public class AnalyticsPrefsPersistence : IAnalyticsPersistence
    {
        public const string DefaultKeyRoot = "com.zentaro.analytics";
        public const int DefaultMaxEvents = 1000;

        // Up to this many slots between Begin and End are walked one by one; a wider range (only after many
        // holes) is read from the store's keys instead, so a sparse queue never stalls the sender.
        internal const int DenseScanLimit = 1 << 16;

        private readonly string keyBegin;
        private readonly string keyEnd;
        private readonly string keyId;
        private readonly string keyItem;
        private readonly string keyEvents;
        private readonly IKeyValueStore _store;
        private bool _checked;
        private int _dropped;

        public AnalyticsPrefsPersistence(string keyRoot = DefaultKeyRoot, IKeyValueStore? store = null, int maxEvents = DefaultMaxEvents)
        {
            keyEvents = keyRoot + "/events/";
            keyBegin = keyRoot + "/events/begin";
            keyEnd = keyRoot + "/events/end";
            keyId = keyRoot + "/events/id/";
            keyItem = keyRoot + "/events/item/";
            _store = store ?? PreferencesKeyValueStore.OpenDefault();
            MaxEvents = Math.Max(1, maxEvents);
        }

        /// <summary>The most entries the queue keeps.</summary>
        public int MaxEvents { get; }

        private int Begin
        {
            get => _store.GetInt(keyBegin, 0);
            set => _store.SetInt(keyBegin, value);
        }

        private int End
        {
            get => _store.GetInt(keyEnd, 0);
            set => _store.SetInt(keyEnd, value);
        }

        private string KeyId(int id) => string.Format(CultureInfo.InvariantCulture, "{0}{1}", keyId, id);

        private string KeyItem(int id) => string.Format(CultureInfo.InvariantCulture, "{0}{1}", keyItem, id);

        private bool HasItem(int id) => _store.HasKey(KeyId(id));

        private (string eid, string data) GetItem(int id) => (_store.GetString(KeyId(id), ""), _store.GetString(KeyItem(id), ""));

        private void SetItem(int id, string eid, string data)
        {
            _store.SetString(KeyId(id), eid);
            _store.SetString(KeyItem(id), data);
        }

        private void DeleteItem(int id)
        {
            _store.DeleteKey(KeyId(id));
            _store.DeleteKey(KeyItem(id));
        }

        public void Load(List<string> outEventIds, List<string> outEventData, int? max = null)
        {
            EnsureChecked();
            outEventIds.Clear();
            outEventData.Clear();
            foreach (var n in LiveSlots(Begin, End))
            {
                var (eid, data) = GetItem(n);
                outEventIds.Add(eid);
                outEventData.Add(data);
                if (max.HasValue && outEventIds.Count >= max.Value) break;
            }
        }

        public void Save(string eventId, string data)
        {
            if (eventId == null) throw new ArgumentNullException(nameof(eventId));
            if (data == null) throw new ArgumentNullException(nameof(data));
            EnsureChecked();
            _store.Batch(() =>
            {
                if (End == int.MaxValue && Begin > 0) Shift();
                DropOldestWhenFull();
                var n = End;
                if (n == int.MaxValue) throw new InvalidOperationException("The event queue has no free slot left");
                End = n + 1;
                SetItem(n, eventId, data);
            });
        }

        public void Delete(List<string> eventIds)
        {
            EnsureChecked();
            _store.Batch(() =>
            {
                var b = Begin;
                var e = End;
                foreach (var s in eventIds)
                {
                    if (b >= e) break;
                    if (_store.GetString(KeyId(b), "") == s)
                    {
                        DeleteItem(b);
                        b = NextLive(b + 1, e);
                        continue;
                    }
                    foreach (var n in LiveSlots(b + 1, e))
                    {
                        if (_store.GetString(KeyId(n), "") != s) continue;
                        DeleteItem(n);
                        break;
                    }
                }
                if (b >= e)
                {
                    End = 0;
                    b = 0;
                }
                Begin = b;
            });
        }

        /// <summary>Renumbers the live slots from 0, keeping their order.</summary>
        private void Shift()
        {
            var k = 0;
            foreach (var n in LiveSlots(Begin, End).ToList())
            {
                var (eid, data) = GetItem(n);
                SetItem(k, eid, data);
                k++;
            }
            Begin = 0;
            End = k;
        }

        private void DropOldestWhenFull()
        {
            var b = Begin;
            var e = End;
            if ((long)e - b < MaxEvents) return;
            var live = LiveSlots(b, e).Count();
            while (live >= MaxEvents && b < e)
            {
                var eid = _store.GetString(KeyId(b), "");
                DeleteItem(b);
                b = NextLive(b + 1, e);
                live--;
                _dropped++;
                if (_dropped == 1 || _dropped % 100 == 0)
                {
                    Logger.LogWarning(string.Format(CultureInfo.InvariantCulture,
                        "[Analytics] The event queue is full ({0} events): the oldest ({1}) is dropped; {2} dropped in this run",
                        MaxEvents, eid, _dropped), true);
                }
            }
            if (b >= e)
            {
                b = 0;
                End = 0;
            }
            Begin = b;
        }

        private int NextLive(int from, int end)
        {
            foreach (var n in LiveSlots(from, end)) return n;
            return end;
        }

        /// <summary>The live slots from <paramref name="begin"/> to <paramref name="end"/>-1, in increasing order.</summary>
        private IEnumerable<int> LiveSlots(int begin, int end)
        {
            if ((long)end - begin <= DenseScanLimit)
            {
                for (var n = begin; n < end; n++)
                {
                    if (HasItem(n)) yield return n;
                }
                yield break;
            }
            var slots = new List<int>();
            foreach (var key in _store.Keys())
            {
                if (!key.StartsWith(keyId, StringComparison.Ordinal)) continue;
                if (!int.TryParse(key.AsSpan(keyId.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var n)) continue;
                if (n >= begin && n < end) slots.Add(n);
            }
            slots.Sort();
            foreach (var n in slots) yield return n;
        }

        private void EnsureChecked()
        {
            if (_checked) return;
            var damage = FindDamage();
            _checked = true;
            if (damage == null) return;
            var copy = _store.KeepCopy(damage);
            _store.Batch(() =>
            {
                foreach (var key in _store.Keys().ToList())
                {
                    if (key.StartsWith(keyEvents, StringComparison.Ordinal)) _store.DeleteKey(key);
                }
            });
            Logger.LogError("[Analytics] The stored event queue is damaged (" + damage + "); it was kept as " + copy +
                " and the queue starts empty", true);
        }

        /// <summary>What is wrong with the stored queue, or null when it is sound.</summary>
        private string? FindDamage()
        {
            if (!ReadCounter(keyBegin, out var b) || !ReadCounter(keyEnd, out var e)) return "a counter is not a number";
            if (b < 0 || e < 0 || b > e) return string.Format(CultureInfo.InvariantCulture, "counters out of order: begin {0}, end {1}", b, e);
            if (b < e && !HasItem(b)) return string.Format(CultureInfo.InvariantCulture, "the head slot {0} is empty", b);
            foreach (var n in LiveSlots(b, e))
            {
                var eid = _store.GetString(KeyId(n), "");
                if (eid.Length == 0) return string.Format(CultureInfo.InvariantCulture, "slot {0} has no event id", n);
                if (!_store.HasKey(KeyItem(n))) return string.Format(CultureInfo.InvariantCulture, "slot {0} has no envelope", n);
                if (!IsJsonObject(_store.GetString(KeyItem(n), ""))) return string.Format(CultureInfo.InvariantCulture, "slot {0} holds no JSON object", n);
            }
            return null;
        }

        // A counter that is absent reads as 0; one of another kind makes the two defaults differ.
        private bool ReadCounter(string key, out int value)
        {
            value = 0;
            if (!_store.HasKey(key)) return true;
            value = _store.GetInt(key, -1);
            return value == _store.GetInt(key, -2);
        }

        private static bool IsJsonObject(string text)
        {
            try
            {
                using var document = JsonDocument.Parse(text);
                return document.RootElement.ValueKind == JsonValueKind.Object;
            }
            catch (JsonException)
            {
                return false;
            }
        }
    }
}
