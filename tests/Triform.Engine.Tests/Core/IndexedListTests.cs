/*
 * Checks a list whose items carry their own position, which lets removal fill the hole with the
 * last item instead of shifting the rest. The list reaches an item's slot through the ref accessor
 * given to its constructor, writes the index there on adding and -1 on removal. Most tests build a
 * list with ListOf, change it, then compare the order of names and call AssertSlotsHonest, because
 * a right order with wrong slots would break the next removal.
 */
using Triform.Engine;

namespace Triform.Engine.Tests.Core;

public class IndexedListTests
{
    /// <summary>
    /// A slot of -1 means "in no list". There are two slot fields because an item in two lists
    /// needs a separate position for each.
    /// </summary>
    private sealed class Item
    {
        public readonly string Name;
        public int Slot = -1;
        public int OtherSlot = -1;
        public Item(string name) { Name = name; }
        public override string ToString() => Name;
    }

    private static IndexedList<Item> ListOf(params Item[] items)
    {
        // The capacity of 2 makes the storage grow when four items are added, so growth is
        // exercised along the way.
        var list = new IndexedList<Item>(static i => ref i.Slot, capacity: 2);
        foreach (var i in items) Assert.True(list.Add(i));
        return list;
    }

    private static Item[] Abcd() => new[] { new Item("a"), new Item("b"), new Item("c"), new Item("d") };

    /// <summary>Every listed item's slot points back at it.</summary>
    private static void AssertSlotsHonest(IndexedList<Item> list)
    {
        for (int i = 0; i < list.Count; i++) Assert.Equal(i, list[i].Slot);
    }

    public static TheoryData<string, string> Removals => new()
    {
        { "a", "dbc" },  // first: the last one moves in
        { "b", "adc" },  // middle
        { "d", "abc" },  // last: nothing moves
    };

    [Theory]
    [MemberData(nameof(Removals))]
    public void Removing_moves_the_last_item_into_the_hole(string removed, string expected)
    {
        var items = Abcd();
        var list = ListOf(items);
        var gone = items.Single(i => i.Name == removed);

        // Removing "b" from abcd moves "d" from index 3 to 1 and must rewrite its slot to 1, which
        // gives adc.
        Assert.True(list.Remove(gone));

        Assert.Equal(expected, string.Concat(list.Select(i => i.Name)));
        Assert.Equal(-1, gone.Slot);
        Assert.False(list.Contains(gone));
        AssertSlotsHonest(list);
    }

    [Fact]
    public void Removing_an_absent_item_changes_nothing()
    {
        var items = Abcd();
        var list = ListOf(items[0], items[1], items[2]);
        Assert.False(list.Remove(items[3]));
        Assert.False(list.Remove(null));
        Assert.True(list.Remove(items[1]));
        // After the first removal the slot is -1, so a second one finds nothing and returns false.
        Assert.False(list.Remove(items[1]));
        Assert.Equal("ac", string.Concat(list.Select(i => i.Name)));
        AssertSlotsHonest(list);
    }

    [Fact]
    public void An_item_is_added_once_and_can_come_back_after_removal()
    {
        var items = Abcd();
        var list = ListOf(items);
        Assert.False(list.Add(items[2]));
        Assert.Equal(4, list.Count);

        list.Remove(items[0]);
        Assert.True(list.Add(items[0]));

        // Removing "a" turns abcd into dbc, and adding it again appends it: dbca.
        Assert.Equal("dbca", string.Concat(list.Select(i => i.Name)));
        AssertSlotsHonest(list);
    }

    [Fact]
    public void A_stale_slot_copied_from_another_item_does_not_count_as_listed()
    {
        var items = Abcd();
        var list = ListOf(items[0], items[1]);
        // The copy's slot is 1, a valid index held by another item. The list must therefore
        // compare the item stored there with the one asked about, and not trust the number.
        var copy = new Item("copy") { Slot = items[1].Slot }; // as a field-by-field copy would carry it
        Assert.False(list.Contains(copy));
        Assert.False(list.Remove(copy));
        Assert.True(list.Add(copy));
        Assert.Equal(1, items[1].Slot);
        Assert.Equal("abcopy", string.Concat(list.Select(i => i.Name)));
        AssertSlotsHonest(list);
    }

    [Fact]
    public void One_item_sits_in_two_lists_with_a_slot_for_each()
    {
        var items = Abcd();
        var first = ListOf(items);
        var second = new IndexedList<Item>(static i => ref i.OtherSlot);
        second.Add(items[3]);
        second.Add(items[1]);

        first.Remove(items[1]);

        Assert.True(second.Contains(items[1]));
        // The second list holds d at 0 and b at 1. Removing b from the first list resets Slot but
        // must leave OtherSlot alone.
        Assert.Equal(1, items[1].OtherSlot);
        Assert.Equal(-1, items[1].Slot);
        AssertSlotsHonest(first);
    }

    public static TheoryData<string> RemovedWhileWalking => new() { "a", "c", "ac", "abcd", "d", "bd" };

    [Theory]
    [MemberData(nameof(RemovedWhileWalking))]
    public void Removing_the_current_item_while_walking_still_visits_every_item_once(string removeNames)
    {
        var items = Abcd();
        var list = ListOf(items);
        var seen = new List<string>();
        // Removing the current item puts the last one in its place, so the walk must look at that
        // position again. With "ac" it sees a, then d at index 0, then b and c.
        foreach (var i in list)
        {
            seen.Add(i.Name);
            if (removeNames.Contains(i.Name)) list.Remove(i);
        }
        // The names are sorted because the swaps change the order of the visit; only the set and
        // the single visit matter.
        Assert.Equal("abcd", string.Concat(seen.OrderBy(s => s)));
        Assert.Equal(string.Concat("abcd".Where(ch => !removeNames.Contains(ch))), string.Concat(list.Select(i => i.Name).OrderBy(s => s)));
        AssertSlotsHonest(list);
    }

    [Fact]
    public void Items_added_while_walking_are_visited()
    {
        var items = Abcd();
        var list = ListOf(items[0], items[1]);
        var seen = new List<string>();
        foreach (var i in list)
        {
            seen.Add(i.Name);
            // The new item lands at the end, ahead of the walk. A List<T> would throw on the next
            // step after such a change.
            if (i == items[0]) list.Add(items[2]);
        }
        Assert.Equal("abc", string.Concat(seen));
    }

    [Fact]
    public void Clearing_forgets_every_slot()
    {
        var items = Abcd();
        var list = ListOf(items);
        list.Clear();
        Assert.Empty(list);
        Assert.All(items, i => Assert.Equal(-1, i.Slot));
        // Adding works again only because the old slots were reset, and it starts at index 0.
        Assert.True(list.Add(items[3]));
        Assert.Equal(0, items[3].Slot);
    }

    [Fact]
    public void Reading_past_the_end_is_refused_even_where_the_storage_has_room()
    {
        var list = ListOf(Abcd());
        list.Remove(list[3]);
        // Four items were stored and three remain, so index 3 may still lie inside the storage;
        // the check has to use Count.
        Assert.Throws<ArgumentOutOfRangeException>(() => list[3]);
        Assert.Throws<ArgumentOutOfRangeException>(() => list[-1]);
        Assert.Equal(3, list.AsSpan().Length);
    }
}
