/*
 * Checks that OrderedSet keeps insertion order, ignores repeats and gives the same contents
 * through its list view, its enumerator and its count, including after removals.
 */
using Motorworld.Platform.Core;

namespace Motorworld.Platform.Tests.Core;

public sealed class OrderedSetTests
{
    /// <summary>
    /// Equals is not overridden, so two items are the same only when they are the same object.
    /// </summary>
    sealed class Item(int n)
    {
        public int n = n;
        public override string ToString() => n.ToString();
    }

    [Theory]
    [InlineData(5, new int[0])]
    [InlineData(5, new[] { 0, 4 })]
    [InlineData(100, new[] { 1, 2, 3, 50, 99 })]
    // Enough removals to close the holes, then more adds after them.
    [InlineData(200, new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 150, 151 })]
    public void ItemsKeepTheirInsertionOrderThroughRemovals(int count, int[] removed)
    {
        var set = new OrderedSet<Item>();
        Item[] items = [.. Enumerable.Range(0, count).Select(i => new Item(i))];
        foreach (Item i in items) set.Add(i);
        foreach (int r in removed) set.Remove(items[r]);
        var late = new Item(count);
        set.Add(late);
        // Adding the same object again must change neither the order nor the count.
        set.Add(late);

        // The range runs one past count to take in the late item: for count 5 with 0 and 4
        // removed, the result is 1, 2, 3, 5.
        int[] expected = [.. Enumerable.Range(0, count + 1).Where(i => !removed.Contains(i))];
        Assert.Equal(expected, set.AsList().Select(i => i.n));
        var walked = new List<int>();
        foreach (Item i in set) walked.Add(i.n);
        Assert.Equal(expected, walked);
        Assert.Equal(expected.Length, set.Count);
        Assert.All(removed, r => Assert.False(set.Contains(items[r])));
    }

    [Fact]
    public void TheListViewFollowsEveryChange()
    {
        var set = new OrderedSet<Item>();
        var a = new Item(1);
        var b = new Item(2);
        set.Add(a);
        IReadOnlyList<Item> first = set.AsList();
        Assert.Equal([a], first);
        set.Add(b);
        set.Remove(a);
        // The view was already read once, so one cached by that call would show up here as stale.
        Assert.Equal([b], set.AsList());
    }
}
