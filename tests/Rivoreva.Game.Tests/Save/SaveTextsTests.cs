/*
 * Checks the texts a save is made of: positions, attachment lists, the transfer string, the lists
 * of placed objects and unique ids. The tests call the static methods of SaveTexts and PlayerSave
 * directly, so no game or scene runs here. They write a value and compare the exact string, parse
 * it back, and then feed the parsers text that is short, overlong or unreadable. Two outcomes are
 * kept apart throughout: a text that is refused whole, and one that is read with defaults in place
 * of its bad parts.
 */
using System.Numerics;
using Xunit;

namespace Rivoreva.Game.Tests.Save;

public sealed class SaveTextsTests
{
    /// <summary>
    /// Edge cases for shortest round-trip printing: both zeros, fractions with no exact binary
    /// form, the smallest subnormal and both ends of the range. 16777217f is one past 2^24, so the
    /// literal itself already rounds to 16777216.
    /// </summary>
    public static TheoryData<float> Floats => new()
    {
        0f, -0f, 0.1f, 1f / 3f, -12.345678f, 1e-30f, float.Epsilon, float.MaxValue, float.MinValue, 16777217f, 123456.79f,
    };

    [Theory]
    [MemberData(nameof(Floats))]
    public void A_position_comes_back_bit_for_bit_in_invariant_text(float f)
    {
        // The culture belongs to the thread, which later tests may share, so it is put back in the
        // finally block even when an assertion throws.
        var culture = Thread.CurrentThread.CurrentCulture;
        try
        {
            // A decimal comma in the player's locale must not leak into the save.
            var comma = (System.Globalization.CultureInfo)System.Globalization.CultureInfo.InvariantCulture.Clone();
            // The clone can be changed, while InvariantCulture itself is read-only. Under these
            // separators a culture-aware write of 2.5 gives "2,5", which would add a third comma.
            comma.NumberFormat.NumberDecimalSeparator = ",";
            comma.NumberFormat.NumberGroupSeparator = ".";
            Thread.CurrentThread.CurrentCulture = comma;
            var p = new Vector3(f, -f, 2.5f);
            string text = SaveTexts.PositionText(p);
            // Three parts need exactly two commas. The bar has to stay out because it ends each
            // position in the list of placed objects.
            Assert.Equal(2, text.Count(c => c == ','));
            Assert.DoesNotContain('|', text);
            Assert.True(SaveTexts.TryParsePosition(text, out var back));
            // Bits are compared because 0f equals -0f as a number, so a lost sign would otherwise
            // pass unseen.
            Assert.Equal(BitConverter.SingleToInt32Bits(p.X), BitConverter.SingleToInt32Bits(back.X));
            Assert.Equal(BitConverter.SingleToInt32Bits(p.Y), BitConverter.SingleToInt32Bits(back.Y));
            Assert.Equal(p.Z, back.Z);
        }
        finally
        {
            Thread.CurrentThread.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// The first three parts decide. With fewer than three the parse returns false; otherwise an
    /// unreadable or non-finite part becomes 0 and the rest stand. 1e39 lies above float.MaxValue,
    /// about 3.4e38, so it counts as non-finite too.
    /// </summary>
    [Theory]
    [InlineData("1.5,2,-3", true, 1.5f, 2f, -3f)]
    [InlineData("1,2,3,4", true, 1f, 2f, 3f)] // more parts: the first three
    [InlineData("x,2,", true, 0f, 2f, 0f)] // a part that doesn't read is 0
    [InlineData("NaN,Infinity,-Infinity", true, 0f, 0f, 0f)] // nor does a number that is no place
    [InlineData("1e39,1,1", true, 0f, 1f, 1f)]
    [InlineData("1,2", false, 0f, 0f, 0f)] // fewer: the spawn position stays
    [InlineData("", false, 0f, 0f, 0f)]
    [InlineData(null, false, 0f, 0f, 0f)]
    public void A_position_text_reads_or_is_left_alone(string? text, bool moves, float x, float y, float z)
    {
        Assert.Equal(moves, SaveTexts.TryParsePosition(text, out var p));
        if (moves) Assert.Equal(new Vector3(x, y, z), p);
    }

    /// <summary>
    /// The empty part after a trailing comma is an entry as long as points remain: "3,-1,0," gives
    /// four entries for five points, while a limit of two stops after -1. 2.5 is not whole and
    /// 99999999999 does not fit an int, so both come back as null.
    /// </summary>
    [Theory]
    [InlineData("3,-1,0,", 5, new[] { "3", "-1", "0", "" })]
    [InlineData("3,-1,0,7,", 2, new[] { "3", "-1" })] // no more than there are points
    [InlineData(",x,2.5,99999999999,-1", 9, new[] { "", "", "", "", "-1" })] // what doesn't read leaves its point
    [InlineData("", 3, new string[0])]
    public void An_attachment_text_gives_one_entry_per_point(string text, int points, string[] expected)
    {
        var parsed = SaveTexts.ParseAttachmentText(text, points);
        // Attribute arguments cannot hold nullable ints, so the expected entries are strings and
        // null is shown as "".
        Assert.Equal(expected, parsed.Select(n => n?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? ""));
        Assert.Equal("3,-1,0,", SaveTexts.AttachmentText([3, -1, 0]));
    }

    /// <summary>
    /// The four numbers differ from one another, so fields written or read in the wrong order show
    /// up. The item text carries commas and bars of its own, which must pass through the ^
    /// separated text untouched.
    /// </summary>
    private static readonly PlayerSaveData Sample = new()
    {
        UID = "6A1B2C3D-1E8480-3B9AC9FF", ItemData = "VL0,VL3,|1,20,|-1,7,|0,-1,", EquipData = "-1,3,",
        FPSItemIndex = 1, PlayerName = "Вася", CharacterKey = "K-1-2", Position = "1.5,0.25,-3",
        LevelName = "playground", Food = 80, Water = 70, Health = 55,
    };

    [Fact]
    public void The_transfer_text_holds_eleven_fields_in_its_own_order_and_reads_back()
    {
        string text = SaveTexts.TransferText(Sample);
        // The order is uid, name, items, equipment, held index, position, level, food, water,
        // health and character key.
        Assert.Equal("6A1B2C3D-1E8480-3B9AC9FF^Вася^VL0,VL3,|1,20,|-1,7,|0,-1,^-1,3,^1^1.5,0.25,-3^playground^80^70^55^K-1-2", text);
        Assert.True(SaveTexts.TryParseTransfer(text, out var back));
        Assert.Equal(Sample, back);
    }

    [Theory]
    [InlineData("a^b^c^d^1^p^l^2^3^4", false, "")] // ten fields: rejected
    [InlineData("a^b^c^d^1^p^l^2^3^4^key^extra", true, "key")] // twelve: the first eleven
    [InlineData("a^b^c^d^x^p^l^2.5^^99999999999^key", true, "key")] // numbers that don't read are 0
    [InlineData("", false, "")]
    public void A_transfer_text_is_rejected_whole_or_read(string text, bool read, string key)
    {
        Assert.Equal(read, SaveTexts.TryParseTransfer(text, out var d));
        if (!read) return;
        Assert.Equal(key, d.CharacterKey);
        Assert.Equal("a", d.UID);
        Assert.Equal("b", d.PlayerName);
        Assert.Equal("l", d.LevelName);
        // Only the third row contains "x^". Its index "x", food "2.5", empty water and oversized
        // health all read as 0, while the text fields around them survive.
        if (text.Contains("x^", StringComparison.Ordinal)) Assert.Equal((0, 0, 0, 0), (d.FPSItemIndex, d.Food, d.Water, d.Health));
        else Assert.Equal((1, 2, 3, 4), (d.FPSItemIndex, d.Food, d.Water, d.Health));
    }

    [Fact]
    public void Placed_objects_come_back_and_missing_parts_take_defaults()
    {
        var rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.1f, -0.2f);
        var objects = new[]
        {
            new SaveTexts.PlacedObject("VL2", "u1", new Vector3(1.1f, 2f, -3.3f), rotation),
            new SaveTexts.PlacedObject("VL5", "", Vector3.Zero, Quaternion.Identity),
        };
        var (ids, uids, positions, rotations) = SaveTexts.PlacedObjectTexts(objects);
        Assert.Equal("VL2,VL5,", ids);
        Assert.Equal("u1,,", uids);
        Assert.Equal("1.1,2,-3.3|0,0,0|", positions);
        Assert.Equal(objects, SaveTexts.ParsePlacedObjects(ids, uids, positions, rotations));

        // Short lists: no uid, the origin, upright; a zero rotation is upright too.
        var damaged = SaveTexts.ParsePlacedObjects("VL2,,VL5,VL7,", "u1,", "1,2,3|x|", "0,0,0,0|");
        // The second id is empty and gives no object, so four id parts yield three objects. "x"
        // has too few parts to be a position and falls back to the origin.
        Assert.Equal(new[]
        {
            new SaveTexts.PlacedObject("VL2", "u1", new Vector3(1, 2, 3), Quaternion.Identity),
            new SaveTexts.PlacedObject("VL5", "", Vector3.Zero, Quaternion.Identity),
            new SaveTexts.PlacedObject("VL7", "", Vector3.Zero, Quaternion.Identity),
        }, damaged);
    }

    /// <summary>
    /// The first two parts keep their low 31 bits: 0x123456789 becomes 23456789, and 2148000000
    /// minus 2^31 is 516352, or 7E100. A value of -1 therefore prints as 7FFFFFFF and never with a
    /// minus sign.
    /// </summary>
    [Fact]
    public void Unique_ids_keep_three_upper_case_hex_parts_within_31_bits()
    {
        // Game time past 2147 s in microseconds, and the clock past 2038.
        Assert.Equal("23456789-7E100-3B9AC9FF", PlayerSave.FormatUniqueID(0x1_2345_6789, 2148L * 1_000_000, 999_999_999));
        Assert.Equal("6A000000-1E8480-0", PlayerSave.FormatUniqueID(0x6A000000, 2L * 1_000_000, 0));
        Assert.Equal("7FFFFFFF-0-0", PlayerSave.FormatUniqueID(-1, 0, 0));
    }
}
