/*
 * Checks the two texts an inventory is turned into and rebuilt from. The item text is four lists
 * parted by bars, giving the ids, units, tags and shortcuts, where entries at the same position
 * describe one slot. The attachment text gives a registry position for each attachment point. Both
 * are first read back from good input and then from damaged input, which must never throw.
 */
using Xunit;

namespace Rivoreva.Game.Tests.Items;

public class InventoryTextTests
{
    [Fact]
    public void The_inventory_writes_four_lists_of_its_slots_and_reads_them_back()
    {
        using var f = new ItemsFixture();
        Assert.Equal("|||", f.Inventory.GetItemDataText());
        f.Inventory.AddItemByItemData(f.Key, 2, -1, 0);
        // Guns do not stack, so two units become two slots, and both carry the tag 12 and the
        // shortcut 3.
        f.Inventory.AddItemByItemData(f.Gun, 2, 12, 3);
        f.Inventory.AddItemByItemData(f.Ammo, 60, -1, -1);
        const string text = "VL0,VL3,VL3,VL1,|2,1,1,60,|-1,12,12,-1,|0,3,3,-1,";
        Assert.Equal(text, f.Inventory.GetItemDataText());

        // Read back without the slot limit: a saved inventory is never cut short by it.
        f.Inventory.Limited = true;
        f.Inventory.LimitedSlot = 1;
        // Replaces the slots instead of adding to them, or the keys would now number 4.
        f.Inventory.SetItemsFromText(text);
        Assert.Equal("Key:2:-1:0 Gun:1:12:3 Gun:1:12:3 Ammo:60:-1:-1", f.Slots());
        Assert.Equal(text, f.Inventory.GetItemDataText());
    }

    // Each case: a text read into an inventory holding "Key 1", and the slots after it. Damaged texts never throw.
    [Theory]
    [InlineData("VL1,VL1,|2,3,|-1,-1,|-1,-1,", "Ammo:5:-1:-1")]                        // same stackable id twice merges
    [InlineData("VL1,|2,|-1,", "Key:1:-1:-1")]                                        // three lists: untouched
    [InlineData("", "Key:1:-1:-1")]
    [InlineData(null, "Key:1:-1:-1")]
    [InlineData("|||", "")]
    [InlineData("VL1,VL9,,VL0,|4,1,1,2,|-1,-1,-1,-1,|1,1,1,0,", "Ammo:4:-1:1 Key:2:-1:0")] // unknown and empty ids skipped
    [InlineData("VL1,VL0,|x,2,|?,5,|-,,", "Key:2:5:0")]                               // unparsable numbers read 0
    [InlineData("VL1,VL0,|7|-1|", "Ammo:7:-1:0")]                                     // short lists: missing reads 0
    [InlineData("VL2,|2147483647,|-1,|-1,", "Knife:1:-1:-1")]                          // capped below
    [InlineData("VL1|||||", "")]
    [InlineData("VL0,|99999999999999,|1e3,|0x1,", "")]
    public void Damaged_or_odd_texts_read_safely(string? text, string slots)
    {
        using var f = new ItemsFixture();
        // The key shows which path was taken: it survives when the text is rejected whole and is
        // gone once four lists are found. Skipped ids still use up their position, so in the row
        // with VL9 and an empty id, VL0 reads the fourth entries: 2 units and shortcut 0. An entry
        // whose units read 0 adds no slot.
        f.Inventory.AddItemByItemData(f.Key, 1, -1, -1);
        f.Inventory.SetItemsFromText(text);
        // This row would need an unreadably long expected text, so its knives are counted against
        // the cap instead.
        if (slots.StartsWith("Knife", StringComparison.Ordinal))
            Assert.Equal(CharacterInventory.MaxUnstackedFromText, f.Inventory.Items.Count(s => s.Item == f.Knife));
        else
            Assert.Equal(slots, f.Slots());
    }

    [Fact]
    public void Random_mutations_of_a_text_never_throw()
    {
        using var f = new ItemsFixture();
        const string good = "VL0,VL3,VL1,|2,1,60,|-1,12,-1,|0,3,-1,";
        // A fixed seed repeats the same texts on each run, so a failure can be reproduced.
        var rng = new Random(7);
        const string alphabet = "VL0123,|-x ";
        for (int round = 0; round < 2000; round++)
        {
            var chars = good.ToCharArray().ToList();
            for (int k = rng.Next(1, 6); k > 0; k--)
            {
                // May equal the length, which lets an insert append; the other two edits then do
                // nothing.
                int at = rng.Next(chars.Count + 1);
                switch (rng.Next(3))
                {
                    case 0 when chars.Count > 0 && at < chars.Count: chars.RemoveAt(at); break;
                    case 1: chars.Insert(at, alphabet[rng.Next(alphabet.Length)]); break;
                    default: if (at < chars.Count) chars[at] = alphabet[rng.Next(alphabet.Length)]; break;
                }
            }
            var text = new string(chars.ToArray());
            f.Inventory.SetItemsFromText(text);
            f.Inventory.UpdateOtherInventory(text);
            // The good text names three ids. The bound leaves room for one more spelled out by the
            // edits, with each entry capped on its own.
            Assert.True(f.Inventory.Items.Count <= 4 * CharacterInventory.MaxUnstackedFromText, text);
        }
    }

    [Fact]
    public void The_attachment_text_is_applied_to_the_points_and_read_back()
    {
        using var f = new ItemsFixture();
        Assert.Equal("-1,-1,-1,", f.Inventory.GenStickerTextData());
        // There are three points: the first gets the gun, the unreadable and empty entries leave
        // theirs bare, and the fourth has no point.
        f.Inventory.UpdateOtherInventory("3,x,,7,");
        Assert.Equal(1, f.Hand.Transform.ChildCount);
        Assert.Equal(1, f.View.Transform.ChildCount); // the gun's first-person model is in the view
        // The received text is kept word for word, while GenStickerTextData builds a new one from
        // what the points hold.
        Assert.Equal("3,x,,7,", f.Inventory.StickerTextData);
        Assert.Equal("3,-1,-1,", f.Inventory.GenStickerTextData());
        f.Inventory.UpdateOtherInventory("-1,");
        // The removed model leaves the hand only once a frame has passed.
        f.World.Frame(0.02f);
        Assert.Equal(0, f.Hand.Transform.ChildCount);
        Assert.Equal("-1,-1,-1,", f.Inventory.GenStickerTextData());
    }
}
