/*
 * Backs the recycler scroller's lists of live and recycled cells and its tables of sizes and
 * offsets. Items fill the slots from 0 to Count - 1 in order; adding grows the array once Count
 * reaches its length, and removing from the front or middle shifts the later items down by one.
 */
namespace Vantella.Core.UI
{
    /// <summary>
    /// A growable array list that never shrinks: removing or clearing keeps the array, so a list that is
    /// emptied and filled again every frame allocates nothing. The indexer checks only the capacity;
    /// callers keep their indices below <see cref="Count"/>.
    /// </summary>
    public class PoolingList<T>
    {
        private const int FirstCapacity = 64;

        public T[]? data;

        public int Count;

        public T this[int i]
        {
            get => data![i];
            set => data![i] = value;
        }

        public int Capacity => data?.Length ?? 0;

        private void ResizeArray()
        {
            // Capacities run 64, 128, 256 and so on; the lower bound also covers an empty array
            // put into the public field, which doubling would leave at 0.
            var capacity = data == null ? FirstCapacity : Math.Max(data.Length * 2, FirstCapacity);
            var grown = new T[capacity];
            if (data != null) Array.Copy(data, grown, data.Length);
            data = grown;
        }

        public void Clear()
        {
            // The old items stay in their slots until they are overwritten.
            Count = 0;
        }

        public T? First() => data == null || Count == 0 ? default : data[0];

        public T? Last() => data == null || Count == 0 ? default : data[Count - 1];

        public void Add(T item)
        {
            if (data == null || Count == data.Length) ResizeArray();
            data![Count] = item;
            Count++;
        }

        public void AddStart(T item) => Insert(item, 0);

        public void Insert(T item, int index)
        {
            if (data == null || Count == data.Length) ResizeArray();
            // Shifts from the end backwards, so each item is copied before its slot is
            // overwritten.
            for (var i = Count; i > index; i--) data![i] = data[i - 1];
            data![index] = item;
            Count++;
        }

        public T? RemoveStart() => RemoveAt(0);

        /// <summary>
        /// Returns the removed item, or the default for an empty list; the index must otherwise be
        /// below Count.
        /// </summary>
        public T? RemoveAt(int index)
        {
            if (data == null || Count == 0) return default;
            var item = data[index];
            for (var i = index; i < Count - 1; i++) data[i] = data[i + 1];
            Count--;
            // Resets the freed slot so the array no longer holds on to the item.
            data[Count] = default!;
            return item;
        }

        public T? Remove(T item)
        {
            if (data == null || Count == 0) return default;
            for (var i = 0; i < Count; i++)
            {
                // Leaves at the first match, so the loop never runs on over shifted items.
                if (Equals(data[i], item)) return RemoveAt(i);
            }
            return default;
        }

        public T? RemoveEnd()
        {
            if (data == null || Count == 0) return default;
            Count--;
            var item = data[Count];
            data[Count] = default!;
            return item;
        }

        public bool Contains(T item)
        {
            if (data == null) return false;
            for (var i = 0; i < Count; i++)
            {
                if (Equals(data[i], item)) return true;
            }
            return false;
        }
    }
}
