/*
 * Checks what becomes of a played character's state: the periodic save, the load in a later game,
 * death, a catch, damaged texts, a failed apply, and the installation id. Most tests start a
 * harness game, bring the character into a known state with GiveStateAndSave, then compare the
 * entries in Prefs with the live character. Prefs.Store is static, so a test that spans two games
 * puts the same memory store in place after creating each harness and before loading a scene. That
 * store is all the second game gets from the first.
 */
using System.Numerics;
using Rivoreva.Engine;
using Rivoreva.Game.Tests.Harness;
using Xunit;
using static Rivoreva.Game.Tests.Save.SaveWorld;

namespace Rivoreva.Game.Tests.Save;

public sealed class PlayerSaveTests
{
    /// <summary>
    /// The suffix of every entry of this save. The first test pins it as "U1_level_K7_Vera": user
    /// id, level, character key and player name.
    /// </summary>
    private const string S = SaveWorld.SaveKey;
    private static readonly Vector3 SpawnPoint = new(0f, 1f, 0f);

    /// <summary>Gives the playing character a known state after its vitals' first tick, and runs past the first periodic save.</summary>
    private static (Vector3 Position, (string, int, int, int)[] Slots) GiveStateAndSave(GameHarness game)
    {
        // Food and water first drop 1 s after the spawn and water drops next at 11 s, so values
        // set after 1.2 s are still 70 and 55 when the save comes at about 5 s.
        game.Run(1.2f);
        var inv = Inventory();
        inv.AddItemByItemData(Def(Key), 1, -1, 1);
        inv.AddItemByItemData(Def(Ammo), 20, 7, -1);
        inv.AddItemByItemData(Def(Hammer), 1, -1, 2);
        // Slot 0 holds the starter flashlight and the three adds fill slots 1 to 3, so this holds
        // the hammer and the save's FPSINDEX becomes 3.
        inv.EquipItemByCollector(inv.Items[3]);
        var player = Player();
        player.Transform.Position = new Vector3(2.5f, 1f, -3.25f);
        player.HP = 60;
        var living = player.GetComponent<CharacterLiving>()!;
        living.Hungry = 70;
        living.Water = 55;
        game.Frames(2);
        var at = Position();
        // HEALTH is the last entry of the batch and a fresh character has 100, so reading 60 means
        // that this state has been written in full.
        game.RunUntil(() => Prefs.GetInt("HEALTH" + S) == 60, 6f);
        return (at, Contents().Slots);
    }

    [Fact]
    public void The_periodic_save_writes_eleven_entries_in_one_batch_and_the_next_game_gets_all_of_it_back()
    {
        var memory = new MemoryPrefsStore();
        Vector3 at;
        (string, int, int, int)[] slots;
        using (var game = new GameHarness(SaveWorld.Game()))
        {
            // The recorder notes the calls while the data ends up in the memory store, which the
            // second game then reads directly.
            var recording = new RecordingStore(memory);
            Prefs.Store = recording;
            Play(game);
            // The fresh character: its starter item held, full health and vitals.
            AssertContents(0, ("Flashlight", 1, -1, 0));
            Assert.Equal((100, 100, 100), (Player().HP, Player().GetComponent<CharacterLiving>()!.Hungry, Player().GetComponent<CharacterLiving>()!.Water));
            // Forgets the calls made while entering the game, so the list compared below holds one
            // periodic save and nothing else.
            recording.Calls.Clear();
            (at, slots) = GiveStateAndSave(game);

            // The outer batch joins the registration in PLAYERS with the inner batch of eleven
            // entries. The comparison covers order too, so moving a write in the save code fails
            // here.
            Assert.Equal(new[]
            {
                "begin", "PLAYERS=String", "begin",
                "PLAYER_" + S + "=String", "NAME_" + S + "=String", "CHARACTERKEY_" + S + "=String", "ITEM_" + S + "=String",
                "EQUIP_" + S + "=String", "FPSINDEX" + S + "=Int", "POS" + S + "=String", "LEVELNAME" + S + "=String",
                "FOOD" + S + "=Int", "WATER" + S + "=Int", "HEALTH" + S + "=Int", "commit", "commit",
            }, recording.Calls);
            Assert.Equal("U1_level_K7_Vera", S);
            Assert.Equal(("U1", "Vera", "K7"), (Prefs.GetString("PLAYER_" + S), Prefs.GetString("NAME_" + S), Prefs.GetString("CHARACTERKEY_" + S)));
            // Four lists, read by column: ids, counts, tags, shortcuts. The third column is VL1,
            // 20, 7, -1: the twenty rounds of ammunition with tag 7 and no shortcut.
            Assert.Equal("VL3,VL0,VL1,VL2,|1,1,20,1,|-1,-1,7,-1,|0,1,-1,2,", Prefs.GetString("ITEM_" + S));
            Assert.Equal("-1,-1,", Prefs.GetString("EQUIP_" + S));
            Assert.Equal(3, Prefs.GetInt("FPSINDEX" + S));
            Assert.Equal(SaveTexts.PositionText(at), Prefs.GetString("POS" + S));
            Assert.Equal("level", Prefs.GetString("LEVELNAME" + S));
            Assert.Equal((70, 55, 60), (Prefs.GetInt("FOOD" + S), Prefs.GetInt("WATER" + S), Prefs.GetInt("HEALTH" + S)));
            Assert.Equal("U1,", Prefs.GetString("PLAYERS"));

            // The next save registers the player no more.
            recording.Calls.Clear();
            game.Run(5f);
            Assert.DoesNotContain("PLAYERS=String", recording.Calls);
            Assert.Equal("U1,", Prefs.GetString("PLAYERS"));
            Assert.Empty(game.Errors);
        }

        // A new game without this store would hold just the flashlight at full health, so the four
        // slots and the hammer in hand prove the load.
        using (var game = new GameHarness(SaveWorld.Game()))
        {
            Prefs.Store = memory;
            Play(game);
            AssertContents(3, slots);
            Assert.Equal(at, Position());
            var player = Player();
            Assert.Equal((60, 70, 55), (player.HP, player.GetComponent<CharacterLiving>()!.Hungry, player.GetComponent<CharacterLiving>()!.Water));
            // The slot number was compared above; this checks that loading also equipped the item
            // behind it.
            Assert.Equal("Hammer", player.inventory!.collectorAttachedTemp!.Item!.ItemName);
            Assert.Empty(game.Errors);
        }
    }

    [Fact]
    public void A_character_that_dies_erases_its_save_and_comes_back_fresh_with_its_starter_items()
    {
        using var game = new GameHarness(SaveWorld.Game());
        Play(game);
        GiveStateAndSave(game);
        var dead = Player();
        dead.ApplyDamage(1000, Vector3.UnitY, "", "");
        // Waits for a different object, because the dead character may still be found for some
        // frames.
        game.RunUntil(() => PlayerWorld() is { } p && p != dead.GameObject, 1f);

        // Death blanks the state entries but keeps the three that say whose save it is. This has
        // to be read before the next periodic save, which writes the fresh character over the
        // blanks.
        Assert.Equal(("", "", 0, "", 0, 0, 0), (Prefs.GetString("ITEM_" + S), Prefs.GetString("POS" + S), Prefs.GetInt("FPSINDEX" + S),
            Prefs.GetString("EQUIP_" + S), Prefs.GetInt("FOOD" + S), Prefs.GetInt("WATER" + S), Prefs.GetInt("HEALTH" + S)));
        Assert.Equal(("U1", "Vera", "K7"), (Prefs.GetString("PLAYER_" + S), Prefs.GetString("NAME_" + S), Prefs.GetString("CHARACTERKEY_" + S)));
        var fresh = Player();
        AssertContents(0, ("Flashlight", 1, -1, 0));
        Assert.Equal((100, 100, 100), (fresh.HP, fresh.GetComponent<CharacterLiving>()!.Hungry, fresh.GetComponent<CharacterLiving>()!.Water));
        Assert.Equal(SpawnPoint.X, Position().X);
        Assert.Equal(SpawnPoint.Z, Position().Z);
        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// Compares the live inventory, not the stored text. Each slot is name, count, tag and
    /// shortcut; their order counts, and held is the index of the slot in hand.
    /// </summary>
    private static void AssertContents(int held, params (string, int, int, int)[] slots)
    {
        var (actual, actualHeld) = Contents();
        Assert.Equal(slots, actual);
        Assert.Equal(held, actualHeld);
    }

    /// <summary>
    /// Needs the Players qualifier, since inside this class the plain name means this method. The
    /// result can be null, so the waits test it before comparing objects.
    /// </summary>
    private static GameObject? PlayerWorld() => Players.PlayerWorld.Player();

    [Fact]
    public void A_caught_character_starts_at_the_spawn_area_with_its_items_and_vitals()
    {
        using var game = new GameHarness(SaveWorld.Game());
        Play(game);
        var (at, slots) = GiveStateAndSave(game);
        // Guards the test itself: had he stood at the spawn point already, the check after the
        // catch would prove nothing.
        Assert.NotEqual(SpawnPoint.X, at.X);
        var caught = Player();
        // What a catch trigger does: the character object is simply destroyed.
        game.Do(() => EngineObject.Destroy(caught.GameObject));
        game.RunUntil(() => PlayerWorld() is { } p && p != caught.GameObject, 1f);

        var next = Player();
        Assert.Equal(SpawnPoint.X, Position().X);
        Assert.Equal(SpawnPoint.Z, Position().Z);
        AssertContents(3, slots);
        Assert.Equal((60, 70, 55), (next.HP, next.GetComponent<CharacterLiving>()!.Hungry, next.GetComponent<CharacterLiving>()!.Water));
        // Where a death also erases health and items, a catch keeps them and blanks the position,
        // and an empty position leads to the spawn area.
        Assert.Equal("", Prefs.GetString("POS" + S));
        Assert.Equal(60, Prefs.GetInt("HEALTH" + S));
        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// A text needs four lists to replace the inventory: "VL1,|x,|y,|z," has them and leaves it
    /// empty, while "VL1,||" splits into three and is ignored. In the first case the key doesn't
    /// stack, so a count of 2 gives two slots, and VL2 has no count and adds nothing.
    /// </summary>
    public static TheoryData<string, string> DamagedInventories => new()
    {
        // text, the slots it gives as "name count tag shortcut;"
        { "VL0,VL1,VL2,|2,7,||", "Key 1 0 0;Key 1 0 0;Ammo 7 0 0;" }, // shorter count, tag and shortcut lists: missing elements are 0
        { "VL1,VL0,|5,1,|3,|9,", "Ammo 5 3 9;Key 1 0 0;" },
        { "VL0,|2000000000,|-1,|0,", "" }, // checked below: capped
        { "VL9,,VL1,VL1,|1,1,2,3,|1,1,1,1,|1,1,1,1,", "Ammo 5 1 1;" }, // unknown id and empty element skipped, one stack
        { "VL1,|x,|y,|z,", "" }, // a count that doesn't read is 0: nothing to add
        { "VL1,||", "Flashlight 1 -1 0;" }, // three lists: the starter items stay
        { "garbage", "Flashlight 1 -1 0;" },
    };

    [Theory]
    [MemberData(nameof(DamagedInventories))]
    public void A_damaged_inventory_text_loads_what_it_can_and_the_next_save_writes_that_whole(string text, string expected)
    {
        using var game = new GameHarness(SaveWorld.Game());
        Prefs.SetString("ITEM_" + S, text);
        // Differs from the fresh 100, so the health check below shows that a damaged item text
        // doesn't stop the other fields from loading.
        Prefs.SetInt("HEALTH" + S, 40);
        // The short inventories have no slot 50, so a held index out of range must load without an
        // error as well.
        Prefs.SetInt("FPSINDEX" + S, 50);
        Play(game);

        var slots = Contents().Slots;
        // Two billion keys would each need a slot, so the reader stops at its limit. The expected
        // text of this case is not compared.
        if (text.StartsWith("VL0,|2000000000", StringComparison.Ordinal))
        {
            Assert.Equal(CharacterInventory.MaxUnstackedFromText, slots.Length);
            Assert.All(slots, s => Assert.Equal(("Key", 1), (s.Item1, s.Item2)));
        }
        else
        {
            Assert.Equal(expected, string.Concat(slots.Select(s => $"{s.Item1} {s.Item2} {s.Item3} {s.Item4};")));
        }
        Assert.Equal(40, Player().HP);
        string loaded = Inventory().GetItemDataText();

        // Long enough for one periodic save, which must replace the damaged text with the four
        // lists of what was really loaded.
        game.Run(5.1f);
        Assert.Equal(loaded, Prefs.GetString("ITEM_" + S));
        Assert.Equal(4, loaded.Split('|').Length);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_state_that_could_not_be_applied_or_a_dead_character_is_never_saved_over_the_save()
    {
        using var game = new GameHarness(SaveWorld.Game());
        Play(game);
        GiveStateAndSave(game);
        var save = Velmar.playerSave!;
        var player = Player();
        // One string with the whole record, so a single comparison notices a change in any field.
        string before = SaveTexts.TransferText(save.ReadData(S));

        // A dead character: its death reset the save, and a save in its last frame must not undo that.
        player.HP = 0;
        save.SavePlayer(player);
        Assert.Equal(before, SaveTexts.TransferText(save.ReadData(S)));
        // Alive again, so that the refusal further down comes from the failed apply and not from
        // the rule for dead characters.
        player.HP = 60;

        // An apply that fails half-way: logged, and the save is left as it is.
        var broken = save.ReadData(S);
        // Without a list the apply throws inside; ApplyPlayerData catches that, logs it and keeps
        // this character from being saved until an apply succeeds.
        player.inventory!.Items = null!;
        save.ApplyPlayerData(broken, player);
        Assert.Contains(game.Errors, e => e.StartsWith("The saved state of U1_level_K7_Vera couldn't be applied", StringComparison.Ordinal));
        player.inventory.Items = new();
        // Moved away from the saved place, so a save that did go through would change the record.
        player.Transform.Position = new Vector3(9f, 1f, 9f);
        save.SavePlayer(player);
        Assert.Equal(before, SaveTexts.TransferText(save.ReadData(S)));

        // A later apply that succeeds lets saving resume.
        save.ApplyPlayerData(broken, player);
        // The apply put him back at the saved place; moving him again means "9,1,9" can come only
        // from the save that follows.
        player.Transform.Position = new Vector3(9f, 1f, 9f);
        save.SavePlayer(player);
        Assert.Equal("9,1,9", Prefs.GetString("POS" + S));
    }

    [Fact]
    public void A_transfer_text_applies_through_the_character_and_a_rejected_one_changes_nothing()
    {
        using var game = new GameHarness(SaveWorld.Game());
        Play(game);
        var player = Player();
        var record = PlayerSaveData.Empty with
        {
            ItemData = "VL2,VL1,|1,4,|-1,-1,|-1,0,", FPSItemIndex = 0, Position = "4,1,4", Food = 10, Water = 20, Health = 30,
        };
        player.ApplyData(SaveTexts.TransferText(record));
        AssertContents(0, ("Hammer", 1, -1, -1), ("Ammo", 4, -1, 0));
        Assert.Equal(new Vector3(4f, 1f, 4f), Position());
        Assert.Equal((30, 10, 20), (player.HP, player.GetComponent<CharacterLiving>()!.Hungry, player.GetComponent<CharacterLiving>()!.Water));

        // With just ten fields the text is too short and is refused as a whole, so health stays at
        // the 30 applied before.
        string tenFields = string.Join("^", SaveTexts.TransferText(record with { Health = 99 }).Split('^').Take(10));
        player.ApplyData(tenFields);
        Assert.Equal(30, player.HP);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Loading_by_name_applies_the_saved_state_once_even_when_the_name_holds_the_transfer_separator()
    {
        using var game = new GameHarness(SaveWorld.Game());
        var gm = Play(game);
        // In a text joined with "^" this name would split in two and shift each field after it. It
        // is set on both objects because SavePlayer and LoadPlayer get the character, while
        // DeleteSave below takes the name from the manager.
        gm.UserName = "Ve^ra";
        var player = Player();
        player.UserName = gm.UserName;
        var save = Velmar.playerSave!;
        player.inventory!.AddItemByItemData(Def(Ammo), 9, 3, 4);
        player.Transform.Position = new Vector3(5f, 1f, 6f);
        save.SavePlayer(player);

        // Empties the live state, so what is checked next comes from the load; a second apply on
        // top would show as extra items.
        player.inventory.RemoveAllItem();
        player.Transform.Position = SpawnPoint;
        save.LoadPlayer(player);
        AssertContents(0, ("Flashlight", 1, -1, 0), ("Ammo", 9, 3, 4));
        Assert.Equal(new Vector3(5f, 1f, 6f), Position());

        // A reset save applied twice gives the starter items once.
        save.DeleteSave(gm.UserID, gm.CharacterKey, gm.UserName);
        save.LoadPlayer(player);
        AssertContents(0, ("Flashlight", 1, -1, 0));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_installation_id_is_made_once_and_read_back_by_later_runs()
    {
        var store = new MemoryPrefsStore();
        string id;
        using (var game = new GameHarness(SaveWorld.Game()))
        {
            // Has to come before the menu loads, because the id is read or made there.
            Prefs.Store = store;
            game.Load("mainmenu").Frames();
            id = Velmar.gameManager!.UserID;
            Assert.Matches("^[0-9A-F]+-[0-9A-F]+-[0-9A-F]+$", id);
            Assert.Equal(id, Prefs.GetString("UID"));
            // The first line is logged in both runs; the second tells a new id from one that was
            // read back.
            Assert.Equal(new[] { "UID is not assigned", "UID is generated " + id }, game.LogLines.Where(l => l.StartsWith("UID", StringComparison.Ordinal)));
        }
        using (var game = new GameHarness(SaveWorld.Game()))
        {
            Prefs.Store = store;
            game.Load("mainmenu").Frames();
            Assert.Equal(id, Velmar.gameManager!.UserID);
            Assert.Equal(new[] { "UID is not assigned", "UID is " + id }, game.LogLines.Where(l => l.StartsWith("UID", StringComparison.Ordinal)));
        }
    }

    [Fact]
    public void Ids_made_in_the_same_frame_are_distinct()
    {
        using var game = new GameHarness(SaveWorld.Game());
        game.Load("mainmenu").Frames();
        var save = Velmar.playerSave!;
        // No frame runs between the calls, so an id built from the game clock alone would repeat.
        // ToList makes the ids once; a lazy sequence would make new ones for each check below.
        var ids = Enumerable.Range(0, 2000).Select(_ => save.GetUniqueID()).ToList();
        Assert.Equal(ids.Count, ids.Distinct().Count());
        Assert.All(ids, id => Assert.Matches("^[0-9A-F]+-[0-9A-F]+-[0-9A-F]+$", id));
    }
}
