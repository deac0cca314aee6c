using System.Numerics;
using Rivoreva.Engine;
using Rivoreva.Game.Tests.Harness;
using Rivoreva.Game.Tests.Players;

namespace Rivoreva.Game.Tests.Save;

/// <summary>
/// The player world with a registry of four items (a key and a hammer that are held in first
/// person and don't stack, ammunition and food that stack), a player that carries an inventory
/// with a flashlight as its starter item, vitals and one attachment point on its back.
/// </summary>
internal static class SaveWorld
{
    public const int Key = 0, Ammo = 1, Hammer = 2, Flashlight = 3;
    public const string UserID = "U1", UserName = "Vera", CharacterKey = "K7";
    public const string SaveKey = UserID + "_level_" + CharacterKey + "_" + UserName;

    public static CodeScenes Game(Action<GameObject>? managers = null)
    {
        var items = new[]
        {
            Item("Key", stack: false, held: true),
            Item("Ammo", stack: true, held: false),
            Item("Hammer", stack: false, held: true),
            Item("Flashlight", stack: false, held: true),
        };
        return PlayerWorld.Game(
            managers: o =>
            {
                o.With<PlayerSave>().With<ItemManager>(m => m.ItemsList = items);
                managers?.Invoke(o);
            },
            player: root =>
            {
                var camera = root.Transform.Find("FPSCamera")!.GameObject;
                camera.Child("FPSItemView", v => v.With<ItemSticker>(s => s.equipType = EquipType.FPSItemView));
                var view = camera.Transform.Find("FPSItemView")!.GameObject.GetComponent<ItemSticker>();
                root.With<CharacterLiving>().With<CharacterInventory>(i =>
                {
                    i.StarterItems = [new ItemDataPackage { item = items[Flashlight], Num = 1 }];
                    i.FPSItemView = view;
                });
                root.Child("Back", b => b.With<ItemSticker>(s => s.equipType = EquipType.BackPack));
            });
    }

    private static ItemData Item(string name, bool stack, bool held)
    {
        var go = GameObject.CreateAsset(name);
        go.With<ItemData>(d =>
        {
            d.ItemName = name;
            d.Stack = stack;
        });
        var data = go.GetComponent<ItemData>()!;
        if (held)
        {
            var fps = GameObject.CreateAsset(name + "_FPS");
            fps.With<FPSItemEquipment>();
            data.ItemFPS = fps.GetComponent<FPSItemEquipment>();
        }
        return data;
    }

    /// <summary>Menu, identity, then the level with the character spawned in it.</summary>
    public static GameManager Play(GameHarness game)
    {
        game.Load("mainmenu").Frames();
        var gm = game.Get<GameManager>("GameManager");
        gm.UserID = UserID;
        gm.UserName = UserName;
        gm.CharacterKey = CharacterKey;
        gm.CreateGame("level", false);
        gm.StartSinglePlayerGame("level");
        game.Frames();
        return gm;
    }

    public static CharacterSystem Player() => PlayerWorld.Player()!.GetComponent<CharacterSystem>()!;

    public static CharacterInventory Inventory() => Player().inventory!;

    public static ItemData Def(int index) => Velmar.itemManager!.GetItem(index)!;

    /// <summary>The inventory as (item name, count, number tag, shortcut) per slot, and the held slot.</summary>
    public static ((string, int, int, int)[] Slots, int Held) Contents()
    {
        var inv = Inventory();
        return (inv.Items.Select(s => (s.Item!.ItemName, s.Num, s.NumTag, s.Shortcut)).ToArray(), inv.GetCollectorFPSindex());
    }

    public static Vector3 Position() => Player().Transform.Position;
}

/// <summary>A store that writes through to another and records what reached it, batch marks included.</summary>
internal sealed class RecordingStore : IPrefsStore
{
    public readonly IPrefsStore Inner;
    public readonly List<string> Calls = new();
    public int FailAfter = int.MaxValue;

    public RecordingStore(IPrefsStore inner) => Inner = inner;

    public bool TryGet(string key, out PrefValue value) => Inner.TryGet(key, out value);

    public void Set(string key, PrefValue value)
    {
        if (FailAfter-- <= 0) throw new IOException("disk gone");
        Calls.Add(key + "=" + value.Kind);
        Inner.Set(key, value);
    }

    public bool HasKey(string key) => Inner.HasKey(key);

    public void DeleteKey(string key)
    {
        Calls.Add("delete " + key);
        Inner.DeleteKey(key);
    }

    public void DeleteAll() => Inner.DeleteAll();

    public void BeginBatch()
    {
        Calls.Add("begin");
        Inner.BeginBatch();
    }

    public void CommitBatch()
    {
        Calls.Add("commit");
        Inner.CommitBatch();
    }

    public void RollbackBatch()
    {
        Calls.Add("rollback");
        Inner.RollbackBatch();
    }

    public void Dispose() => Inner.Dispose();
}
