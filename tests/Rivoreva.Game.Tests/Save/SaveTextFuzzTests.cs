/*
 * Builds the texts from small CsCheck generators: Number and Id give single elements, List strings
 * them together, the shapes above that imitate whole fields, and Damaged breaks the result. The
 * first test feeds the static SaveTexts readers, which need no game. The second sends the same
 * kinds of text through a live character; applying catches its own exceptions, so that test also
 * has to look at the game's error log.
 */
using System.Globalization;
using CsCheck;
using Rivoreva.Engine;
using Rivoreva.Game.Tests.Harness;
using Xunit;

namespace Rivoreva.Game.Tests.Save;

/// <summary>
/// Damaged saves: every text reader is fed well-formed texts, texts with the right shape and
/// wrong parts, and both cut, spliced and salted with stray characters. None may throw.
/// </summary>
public sealed class SaveTextFuzzTests
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>
    /// Half of the characters come from the separators and number signs the readers look for, so
    /// that noise often changes a text's structure and not just its content.
    /// </summary>
    private static readonly Gen<string> Noise = Gen.String[Gen.OneOf(Gen.Char[",|^-+.eE0123456789VL "], Gen.Char), 0, 24];

    /// <summary>
    /// Small values include -1 and likely indexes; the long values overflow an int, and fractions,
    /// NaN and infinity also reach readers that expect whole numbers.
    /// </summary>
    private static readonly Gen<string> Number = Gen.OneOf(
        Gen.Int[-3, 120].Select(i => i.ToString(Invariant)),
        Gen.Int.Select(i => i.ToString(Invariant)),
        Gen.Long.Select(l => l.ToString(Invariant)),
        Gen.Float.Select(f => f.ToString("R", Invariant)),
        Gen.Const(""),
        Gen.Const("NaN"),
        Gen.Const("-Infinity"),
        Noise);

    private static readonly Gen<string> Id = Gen.OneOf(Gen.Int[0, 4].Select(i => "VL" + i.ToString(Invariant)), Gen.Const(""), Noise);

    /// <summary>
    /// Puts the separator after each element, the last one too, as saved lists have it: 1 and 2
    /// give "1,2,", and no elements give an empty text.
    /// </summary>
    private static Gen<string> List(Gen<string> element, char separator, int max) =>
        element.Array[0, max].Select(parts => string.Concat(parts.Select(p => p + separator)));

    /// <summary>
    /// Four lists are the proper shape; fewer are too short, and 5 and 6 both add the stray
    /// "extra". Each list has its own length, so counts, tags or shortcuts may be missing for some
    /// ids.
    /// </summary>
    private static readonly Gen<string> Inventory = Gen.Select(
        List(Id, ',', 8), List(Number, ',', 8), List(Number, ',', 8), List(Number, ',', 8), Gen.Int[1, 6],
        (ids, nums, tags, keys, lists) => string.Join("|", new[] { ids, nums, tags, keys, "extra" }.Take(lists)));

    private static readonly Gen<string> Attachment = List(Number, ',', 6);

    private static readonly Gen<string> Position = Number.Array[0, 5].Select(p => string.Join(",", p));

    /// <summary>
    /// Up to ten fields are too few to be accepted; the longer texts get past that check and test
    /// the fields.
    /// </summary>
    private static readonly Gen<string> Transfer = Gen.OneOf(Noise, Number, Inventory, Attachment, Position)
        .Array[8, 13].Select(f => string.Join("^", f));

    /// <summary>A text from <paramref name="shape"/>, often damaged: cut, part deleted, stray text put in, a piece repeated.</summary>
    private static Gen<string> Damaged(Gen<string> shape) => Gen.Select(shape, Gen.Int[0, 5], Gen.Int[0, 1000], Gen.Int[0, 1000], Noise,
        (text, how, a, b, noise) =>
        {
            // The extra 1 allows a cut at the very end. For "1,2,3", a = 8 and b = 4 give i = 2
            // and j = 4: case 2 yields "1,3" and case 4 yields "1,2,2,3".
            int i = text.Length == 0 ? 0 : a % (text.Length + 1);
            int j = text.Length == 0 ? 0 : b % (text.Length + 1);
            if (i > j) (i, j) = (j, i);
            return how switch
            {
                1 => text[..i],
                2 => text[..i] + text[j..],
                3 => text[..i] + noise + text[i..],
                4 => text[..j] + text[i..],
                _ => text,
            };
        });

    /// <summary>
    /// The full count is for the plain readers; the inventory gets 5,000 samples and the apply path
    /// 2,000.
    /// </summary>
    private const int Iterations = 20_000;

    [Fact]
    public void Position_attachment_transfer_and_placed_object_readers_never_throw()
    {
        // Actions, not predicates: a reader that declines a text is fine, one that throws is not.
        Damaged(Position).Sample(t =>
        {
            if (SaveTexts.TryParsePosition(t, out var p)) Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z));
        }, iter: Iterations);
        Gen.Select(Damaged(Attachment), Gen.Int[-1, 8]).Sample(t =>
        {
            // A negative slot count must give an empty result, hence the lower limit of 0.
            Assert.True(SaveTexts.ParseAttachmentText(t.Item1, t.Item2).Length <= Math.Max(0, t.Item2));
        }, iter: Iterations);
        Damaged(Transfer).Sample(t =>
        {
            // An accepted record must also survive being written out again.
            if (SaveTexts.TryParseTransfer(t, out var d)) SaveTexts.TransferText(d);
        }, iter: Iterations);
        Gen.Select(Damaged(List(Id, ',', 6)), Damaged(List(Noise, ',', 6)), Damaged(List(Position, '|', 6)), Damaged(List(Number.Array[0, 5].Select(p => string.Join(",", p)), '|', 6)))
            .Sample(t =>
            {
                // Zero, infinite or missing rotation parts must still end as a rotation of length
                // 1.
                foreach (var o in SaveTexts.ParsePlacedObjects(t.Item1, t.Item2, t.Item3, t.Item4))
                    Assert.True(float.IsFinite(o.Rotation.Length()) && MathF.Abs(o.Rotation.Length() - 1f) < 1e-3f);
            }, iter: Iterations);
    }

    [Fact]
    public void The_inventory_reader_and_the_whole_apply_path_never_throw_on_damaged_saves()
    {
        using var game = new GameHarness(SaveWorld.Game());
        SaveWorld.Play(game);
        var character = SaveWorld.Player();
        var inventory = character.inventory!;
        var save = Velmar.playerSave!;

        // One game thread: the world is not shared across threads.
        Damaged(Inventory).Sample(t =>
        {
            // The inventory is not reset between samples, so each text meets the leftovers of the
            // one before.
            inventory.SetItemsFromText(t);
            inventory.GetItemDataText();
        }, iter: Iterations / 4, threads: 1);
        Damaged(Attachment).Sample(inventory.UpdateOtherInventory, iter: Iterations / 4, threads: 1);
        Gen.Select(Damaged(Inventory), Damaged(Attachment), Damaged(Position), Gen.Int[-2, 12], Number, Number, Number)
            .Sample(t =>
            {
                var record = PlayerSaveData.Empty with
                {
                    ItemData = t.Item1, EquipData = t.Item2, Position = t.Item3, FPSItemIndex = t.Item4,
                    Food = SaveTexts.ParseInt(t.Item5), Water = SaveTexts.ParseInt(t.Item6), Health = SaveTexts.ParseInt(t.Item7),
                };
                // Applies the same record twice, directly and by way of its transfer text.
                save.ApplyPlayerData(record, character);
                character.ApplyData(SaveTexts.TransferText(record));
            }, iter: Iterations / 10, threads: 1);
        Damaged(Transfer).Sample(t => character.ApplyData(t), iter: Iterations / 10, threads: 1);

        // An apply that throws is caught and logged as an error: none may have.
        Assert.Empty(game.Errors);
    }
}
