using System.Numerics;
using Rivoreva.Engine;
using Rivoreva.Game.Tests.Harness;
using Xunit;

namespace Rivoreva.Game.Tests.Items;

/// <summary>Counts the look messages an object receives.</summary>
internal sealed class GetInfoProbe : Component
{
    public int Count;

    public void GetInfo() => Count++;
}

public class ItemScenarioTests
{
    private static ContentLibrary Library() => new(ContentLibrary.FindRoot(AppContext.BaseDirectory)!);

    /// <summary>The single-player road into the playground, as --play takes it; returns the player.</summary>
    private static GameObject Play(GameHarness game)
    {
        game.EnterLevel("playground", frames: 2);
        return game.Find("Character_Salary(Clone)")!;
    }

    [Fact]
    public void The_player_reads_an_items_name_takes_it_with_F_and_the_ray_stops_at_walls_and_three_units()
    {
        var library = Library();
        using var game = new GameHarness(library);
        var player = Play(game);
        var inventory = player.GetComponent<CharacterInventory>()!;
        var eye = player.GetComponentInChildren<Camera>()!.Transform;
        Vector3 Ahead(float d) => eye.Position + eye.Forward * d;
        ItemData Place(string template, float distance)
            => EngineObject.Instantiate(library.GetTemplate(template)!, Ahead(distance), Quaternion.Identity).GetComponent<ItemData>()!;
        void PressF()
        {
            game.At(Time.GameTime, i => i.KeyPress(KeyCode.F));
            game.Frames(2);
        }
        int Held(string name) => inventory.Items.Where(s => s.Item!.ItemName == name).Sum(s => s.Num);
        inventory.RemoveAllItem();

        // Looked at from 2 units: its name is drawn every frame, in the rectangle at its projected point.
        var key = Place("Key", 2f);
        var probe = key.GameObject.AddComponent<GetInfoProbe>();
        game.Frames(10);
        Assert.Equal(10, probe.Count);
        var label = game.Gui.LastFrame.Single(d => d.Text == "Key");
        var p = Camera.Main!.WorldToScreenPoint(key.Transform.Position);
        Assert.Equal(new Rect(p.X, Screen.Height - p.Y, 200f, 60f), label.Rect);
        Assert.Equal(TextAnchor.UpperLeft, Gui.CurrentSkin.Label.Alignment); // the shared skin keeps its own alignment

        PressF();
        Assert.Equal(1, Held("Key"));
        Assert.False(key.GameObject);
        Assert.Contains(AudioSystem.Current.Played, s => s.ClipName == "pickup");
        Assert.DoesNotContain(game.Gui.LastFrame, d => d.Text == "Key");

        // Two items in line are both taken by one press.
        var food = Place("Food", 1.5f);
        var drink = Place("Drink", 2.5f);
        game.Frames();
        PressF();
        Assert.Equal((1, 1), (Held("Canned food"), Held("Water bottle")));
        Assert.False(food.GameObject || drink.GameObject);

        // Behind a wall on "Project" nothing is seen or taken; beyond 3 units neither.
        var wall = new GameObject("Glass") { Layer = Layers.NameToLayer("Project") };
        wall.Transform.Position = Ahead(1.2f);
        wall.Transform.Rotation = eye.Rotation;
        wall.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 0.05f);
        var hidden = Place("Hammer", 2f);
        game.Frames(3);
        Assert.DoesNotContain(game.Gui.LastFrame, d => d.Text == "Hammer");
        PressF();
        Assert.True(hidden.GameObject);
        EngineObject.Destroy(wall);
        EngineObject.Destroy(hidden.GameObject);
        var far = Place("Pistol", 3.5f);
        game.Frames(3);
        Assert.DoesNotContain(game.Gui.LastFrame, d => d.Text == "Pistol");
        PressF();
        Assert.True(far.GameObject);
        Assert.Equal(0, Held("Hammer") + Held("Pistol"));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_item_content_is_sound_and_numbered_in_registry_order()
    {
        var library = Library();
        foreach (var t in new[] { "Key", "Hammer", "Hammer_FPS", "Flashlight", "Food", "Drink", "AmmoBox", "Pistol", "Pistol_FPS", "ItemTable" })
            Assert.Empty(library.CheckTemplate(t).Select(x => x.ToString()));
        using var game = new GameHarness(library);
        var player = Play(game);
        var registry = Velmar.itemManager!;
        Assert.Equal(["Key", "Hammer", "Flashlight", "Canned food", "Water bottle", "Pistol rounds", "Pistol", "Crate", "Noise maker", "Grenade", "Binoculars"],
            registry.ItemsList.Select(d => d!.ItemName));
        // Every icon is a picture of its own: a transparent ground, an outlined shape, no two alike.
        var icons = registry.ItemsList.Select(d => d!.ImageSprite!).ToList();
        Assert.All(icons, t => Assert.Equal((0f, true), (t.GetPixel(0, 0).A, t.Pixels.Count(c => c.A > 0f) > t.Pixels.Length / 8)));
        Assert.Equal(icons.Count, icons.Select(t => string.Join(",", t.Pixels.Select(c => c.A > 0f ? 1 : 0))).Distinct().Count());
        Assert.All(registry.ItemsList, d => Assert.NotNull(d!.SoundPickup));
        var inventory = player.GetComponent<CharacterInventory>()!;
        // Points in hierarchy order: the view anchor, then hand, head and back.
        Assert.Equal([EquipType.FPSItemView, EquipType.Weapon, EquipType.Head, EquipType.BackPack], inventory.itemStickers.Select(s => s.equipType));
        Assert.NotNull(inventory.FPSItemView);

        // The starter items, then the pistol held: it shows in the view and at the hand, loaded from the slot.
        inventory.RemoveAllItem();
        inventory.SetupStarterItem();
        Assert.Equal("VL2,VL4,|1,1,|-1,-1,|0,1,", inventory.GetItemDataText());
        inventory.SetItemsFromText("VL6,VL5,|1,24,|5,-1,|0,1,");
        inventory.EquipItemByCollector(inventory.Items[0]);
        game.Frames(2);
        var gun = Assert.IsType<FPSWeaponEquipment>(inventory.FPSEquipment);
        Assert.Equal(5, gun.Ammo);
        Assert.Equal(24, gun.AmmoHave);
        Assert.Equal("-1,6,-1,-1,", inventory.GenStickerTextData());
        Assert.Contains(game.Gui.LastFrame, d => d.Text == "5/24");
        Assert.Same(registry.GetItemDataByName("Pistol rounds"), gun.ItemUsed);
    }
}
