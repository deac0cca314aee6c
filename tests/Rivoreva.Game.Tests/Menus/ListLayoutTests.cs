/*
 * Checks where three menu lists place their entries and how they size their container: levels in a
 * column, templates in a row, saved characters in a column of badges. Each test builds an entry
 * template with Entry and a scene with Menu, wires both into the loader by hand, lets it draw, and
 * compares the positions from Placed with numbers worked out from the entry size and a gap of 5.
 */
using System.Numerics;
using Rivoreva.Engine;
using Rivoreva.Game.Tests.Harness;
using Xunit;

namespace Rivoreva.Game.Tests.Menus;

public class ListLayoutTests
{
    /// <summary>
    /// Anchors and pivot all sit at (0, 1), the parent's top left corner, so entries further down a
    /// column have a more negative Y.
    /// </summary>
    private static GameObject Entry<T>(string name, Vector2 size, float scale) where T : Component, new()
    {
        var go = GameObject.CreateAsset(name);
        go.With<RectTransform>(r => { r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(0, 1); r.SizeDelta = size; }).With<T>();
        go.Transform.LocalScale = new Vector3(scale, scale, 1f);
        return go;
    }

    /// <summary>A canvas with a container "List" (and a 600-wide "View"), and the managers the lists ask.</summary>
    private static GameHarness Menu(Action<GameObject> lists)
    {
        var scenes = new CodeScenes().Scene("menu", s =>
        {
            // Only one preset exists, so template index 0 has an icon and a higher index has none
            // to show.
            s.Object("GameManager", o => o.With<GameManager>().With<PlayerSave>().With<VelmarManager>()
                .With<CharacterManager>(c => c.CharacterPresets = new[] { new CharacterPreset { Name = "A", Icon = Texture.Solid(Color.Red) } }));
            s.Object("Canvas", o =>
            {
                o.With<Canvas>();
                o.Child("View", v => v.With<RectTransform>(r => r.SizeDelta = new Vector2(600, 200)));
                // The height of 1 is a starting value no test expects to keep, so a container the
                // loader failed to resize shows up.
                o.Child("List", l => l.With<RectTransform>(r => r.SizeDelta = new Vector2(300, 1)));
                lists(o);
            });
        });
        var game = new GameHarness(scenes);
        game.Load("menu");
        return game;
    }

    private static RectTransform List(GameHarness game) => game.Find("Canvas/List")!.GetComponent<RectTransform>()!;

    /// <summary>
    /// The search includes the container itself, which is filtered out, and goes through all levels
    /// below it, so a RectTransform nested inside an entry is returned as well.
    /// </summary>
    private static Vector2[] Placed(GameHarness game)
        => List(game).GetComponentsInChildren<RectTransform>().Where(r => r != List(game)).Select(r => r.AnchoredPosition).ToArray();

    [Fact]
    public void Levels_go_top_down_five_apart_with_the_template_scale_and_the_container_fits_them()
    {
        var template = Entry<GUILevelPresetSelector>("Level", new Vector2(400, 60), 0.9f);
        using var game = Menu(o => o.With<GUILevelPresetsLoader>());
        var loader = game.Get<GUILevelPresetsLoader>("Canvas");
        loader.LevelPrefab = template.GetComponent<RectTransform>();
        loader.Canvas = List(game);
        loader.LevelPresets = new[] { "a", "b", "c" }.Select(n => new LevelPreset { LevelName = n.ToUpperInvariant(), SceneName = n, Detail = "d" + n }).ToArray();
        loader.DrawGameLobby();
        loader.DrawGameLobby(); // again: the first entries go
        game.Frames();

        // Each step is the template's height of 60 plus 5, so the third entry lies at -2 × 65 =
        // -130. The scale of 0.9 does not shrink the step. Entries left over from the first draw
        // would make six positions instead of three.
        Assert.Equal(new[] { new Vector2(5, 0), new Vector2(5, -65), new Vector2(5, -130) }, Placed(game));
        // The height is 3 × 65 = 195, so the gap after the last entry counts too; the width of 300
        // is left alone.
        Assert.Equal(new Vector2(300, 195), List(game).SizeDelta);
        var entries = List(game).GetComponentsInChildren<GUILevelPresetSelector>();
        Assert.Equal(new[] { "a", "b", "c" }, entries.Select(e => e.Level!.SceneName));
        Assert.All(entries, e => Assert.Equal(0.9f, e.Transform.LocalScale.X));
    }

    [Theory]
    [InlineData(2, 190f, 600f)]   // 2 × 110 = 220 of 600: centred, a = 190
    [InlineData(6, 0f, 660f)]     // 6 × 110 = 660 is wider than the view: from the left edge, and the row grows
    public void Templates_are_centred_in_the_view_while_they_fit(int count, float margin, float width)
    {
        var template = Entry<GUICharacterPreset>("Preset", new Vector2(105, 150), 1f);
        using var game = Menu(o => o.With<GUICharacterPresetLoader>());
        var loader = game.Get<GUICharacterPresetLoader>("Canvas");
        loader.CharacterPresetPrefab = template.GetComponent<RectTransform>();
        loader.Canvas = List(game);
        loader.View = game.Find("Canvas/View")!.GetComponent<RectTransform>();
        loader.CharacterPresets = Enumerable.Range(0, count).Select(i => new CharacterPreset { Name = "T" + i, Description = "about " + i }).ToArray();
        loader.Draw();
        game.Frames();

        // A step is the width of 105 plus 5, and 52.5 is half an entry's width. For two entries
        // the margin is (600 - 220) / 2 = 190, which gives X positions of 242.5 and 352.5; for six
        // it is 0 and the last lies at 602.5.
        var expected = Enumerable.Range(0, count).Select(i => new Vector2(margin + 110 * i + 52.5f, 5)).ToArray();
        Assert.Equal(expected, Placed(game));
        // The container is as wide as the larger of the view and the row: 600 for a row of 220,
        // and 660 for a row of 660.
        Assert.Equal(width, List(game).SizeDelta.X);
        var last = List(game).GetComponentsInChildren<GUICharacterPreset>().Last();
        Assert.Equal((count - 1, "about " + (count - 1)), (last.Index, last.Description));
    }

    [Fact]
    public void Badges_list_saved_characters_and_a_template_index_past_the_presets_shows_no_picture()
    {
        var template = Entry<CharacterBadge>("Badge", new Vector2(300, 40), 1f);
        // The icon has a RectTransform of its own, so Placed returns two positions for each badge.
        template.Child("Icon", c => c.With<RectTransform>().With<RawImage>());
        template.GetComponent<CharacterBadge>()!.GUIImage = template.Transform.Find("Icon")!.GameObject.GetComponent<RawImage>();
        using var game = Menu(o => o.With<CharacterCreatorCanvas>());
        var creator = game.Get<CharacterCreatorCanvas>("Canvas");
        creator.CharacterBadgePrefab = template.GetComponent<RectTransform>();
        creator.Canvas = List(game);
        var save = Velmar.playerSave!;
        save.CreateCharacter(new CharacterSaveData("Ann", null, 0));
        // Index 3 is past the single preset, so this badge must come out without a picture and
        // without an error.
        save.CreateCharacter(new CharacterSaveData("Bob", null, 3));
        // Row 9 does not exist among two characters; it is stored before Setup to act as the stale
        // preselection checked at the end.
        Prefs.SetInt(CharacterCreator.IndexKey, 9);
        creator.Setup();
        game.Do(() => creator.StartCoroutine(creator.LoadCharacters()));

        // Badge and icon alternate in Placed, and the even places are the badges. They step by 40
        // + 5 = 45, which makes the container 2 × 45 = 90 high.
        Assert.Equal(new[] { new Vector2(5, 0), new Vector2(5, -45) }, Placed(game).Where((_, i) => i % 2 == 0));
        Assert.Equal(90, List(game).SizeDelta.Y);
        var badges = List(game).GetComponentsInChildren<CharacterBadge>();
        Assert.Equal(new[] { "Ann", "Bob" }, badges.Select(b => b.GameObject.Name));
        Assert.NotNull(badges[0].GUIImage!.Texture);
        Assert.Null(badges[1].GUIImage!.Texture);
        // The stale preselection is clamped to the last character.
        Assert.Equal((1, "Bob"), (creator.indexCharacter, Velmar.characterManager!.SelectedCharacter.PlayerName));

        // A badge without a name does nothing when pressed.
        badges[0].CharacterData.PlayerName = "";
        badges[0].PlayThisCharacter();
        // Bob was selected by the clamped preselection, so a press that wrongly went through would
        // have replaced him with the first badge's character.
        Assert.Equal("Bob", Velmar.characterManager.SelectedCharacter.PlayerName);
    }
}
