/*
 * Tests the growth, shifting and emptying of PoolingList, a list over an array that it keeps for
 * reuse. Some checks read the data array directly, because the state of unused slots cannot be
 * seen through Count and the indexer.
 */
using Vantella.Core.UI;

namespace Vantella.Game.Tests.Screens.Widgets.Recycler;

public sealed class PoolingListTests
{
    [Fact]
    public void TheSixtyFifthAddDoublesTheCapacity()
    {
        var list = new PoolingList<int>();
        // No array space is taken until the first Add; 64 items then fit, and the next one doubles
        // the capacity to 128 with the order kept.
        Assert.Equal(0, list.Capacity);
        for (var i = 0; i < 64; i++) list.Add(i);
        Assert.Equal(64, list.Capacity);
        list.Add(64);
        Assert.Equal(128, list.Capacity);
        Assert.Equal(65, list.Count);
        Assert.Equal(Enumerable.Range(0, 65), Enumerable.Range(0, list.Count).Select(i => list[i]));
    }

    [Fact]
    public void InsertAndRemoveShiftTheElements()
    {
        var list = new PoolingList<string>();
        list.Add("1");
        list.Add("2");
        list.Insert("x", 0);
        Assert.Equal(new[] { "x", "1", "2" }, new[] { list[0], list[1], list[2] });

        Assert.Equal("x", list.RemoveAt(0));
        Assert.Equal(2, list.Count);
        Assert.Equal(new[] { "1", "2" }, new[] { list[0], list[1] });
        // Slot 2 held the last element before the shift. It must be cleared, or the array would
        // keep a reference to an object no longer in the list.
        Assert.Null(list.data![2]);

        // The list is now 0, 1, 2. Removing "2" and then both ends empties it, after which
        // removing gives null instead of throwing.
        list.AddStart("0");
        Assert.Equal("2", list.Remove("2"));
        Assert.Null(list.Remove("absent"));
        Assert.True(list.Contains("1"));
        Assert.False(list.Contains("2"));
        Assert.Equal("1", list.RemoveEnd());
        Assert.Equal("0", list.RemoveStart());
        Assert.Null(list.RemoveStart());
        Assert.Null(list.RemoveEnd());
    }

    [Fact]
    public void AnEmptyListGivesDefaultsAndClearKeepsTheArray()
    {
        var list = new PoolingList<float>();
        Assert.Equal(0f, list.First());
        Assert.Equal(0f, list.Last());
        list.Add(3f);
        list.Add(4f);
        Assert.Equal(3f, list.First());
        Assert.Equal(4f, list.Last());
        var array = list.data;
        list.Clear();
        Assert.Equal(0, list.Count);
        Assert.Same(array, list.data);
        // The same array is still in use, so the search must respect Count and not find old
        // values.
        Assert.False(list.Contains(3f));
    }
}
