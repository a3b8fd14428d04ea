namespace Broadside.Engine.Tests.Collections;

public class SlotListTests
{
    sealed class Item(string name)
    {
        public readonly string name = name;
        public int slot = -1;
        public override string ToString() => name;
    }

    /// <summary>Items listed in this order, then removed in that one: what is left, in list order.</summary>
    [Theory]
    [InlineData("abcd", "b", "adc")]   // the last moves into the hole
    [InlineData("abcd", "d", "abc")]   // removing the last moves nothing
    [InlineData("a", "a", "")]
    [InlineData("abc", "abc", "")]
    [InlineData("abc", "bb", "ac")]    // a second removal is ignored
    [InlineData("aab", "", "ab")]      // so is a second add
    public void Every_item_knows_its_slot_after_adds_and_removals(string added, string removed, string left)
    {
        var items = "abcd".ToDictionary(c => c, c => new Item(c.ToString()));
        var list = new SlotList<Item>(static i => ref i.slot);
        foreach (char c in added) list.Add(items[c]);
        foreach (char c in removed) list.Remove(items[c]);

        Assert.Equal(left, string.Concat(list.Items.Select(i => i.name)));
        for (int i = 0; i < list.Count; i++) Assert.Equal(i, list[i].slot);
        foreach (var item in items.Values.Where(i => !left.Contains(i.name))) Assert.Equal(-1, item.slot);
    }

    [Fact]
    public void A_removed_item_can_be_listed_again_at_the_end()
    {
        var a = new Item("a");
        var b = new Item("b");
        var list = new SlotList<Item>(static i => ref i.slot);
        list.Add(a);
        list.Add(b);
        list.Remove(a);
        list.Add(a);
        var order = new List<Item>();
        foreach (var item in list) order.Add(item);
        Assert.Equal([b, a], order);
        Assert.Equal((0, 1), (b.slot, a.slot));
    }
}
