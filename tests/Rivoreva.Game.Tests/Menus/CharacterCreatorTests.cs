/*
 * Drives the immediate-mode character creator by clicking where its own layout functions say a
 * control lies, and reads the result from its state, the saved characters and the last drawn
 * frame. Start builds a small scene in code, hands the creator two templates but one icon, and
 * opens it; each test then clicks through the pages. A change of page needs Settle before the next
 * click, because the rectangles are asked for at slide offset 0.
 */
using System.Numerics;
using Rivoreva.Engine;
using Rivoreva.Game.Tests.Harness;
using Xunit;
using static Rivoreva.Game.Tests.Menus.MenuClicks;

namespace Rivoreva.Game.Tests.Menus;

/// <summary>Draws the immediate-mode creator, as the lobby does.</summary>
internal sealed class CreatorLobby : Component
{
    protected override void OnGUI()
    {
        var creator = GetComponent<CharacterCreator>();
        if (creator != null) creator.DrawCharacterCreator();
    }
}

public class CharacterCreatorTests
{
    /// <summary>
    /// One shared instance, so a test can tell by comparing textures whether the icon was drawn.
    /// </summary>
    private static readonly Texture OnlyIcon = Texture.Solid(Color.Red);

    /// <summary>Two templates and a single icon: fewer icons than the five template buttons.</summary>
    private static CodeScenes Lobby() => new CodeScenes()
        .Template("Plain", _ => { })
        .Template("Farmer", _ => { })
        .Scene("menu", s =>
        {
            // The presets stand in the same order as the templates given to the creator in Start,
            // so index 0 is "Plain" and index 1 is "Farmer" in both.
            s.Object("GameManager", o => o.With<GameManager>().With<PlayerSave>().With<CharacterManager>(c => c.CharacterPresets = new[]
            {
                new CharacterPreset { Name = "Plain" },
                new CharacterPreset { Name = "Farmer" },
            }).With<VelmarManager>());
            s.Object("Lobby", o => o.With<CharacterCreator>().With<CreatorLobby>());
        });

    /// <summary>
    /// Returns a running game with the creator open and at rest. The caller owns the harness and
    /// has to dispose of it, which the tests do with "using var _ = game".
    /// </summary>
    private static (GameHarness, CharacterCreator) Start()
    {
        var scenes = Lobby();
        var game = new GameHarness(scenes);
        game.Load("menu");
        var creator = game.Get<CharacterCreator>("Lobby");
        creator.CharacterBase = new[] { scenes.GetTemplate("Plain"), scenes.GetTemplate("Farmer") };
        // Only index 0 has an icon; index 1 lies past the end of this array, which the creator
        // must survive while drawing.
        creator.CharactersIcon = new Texture?[] { OnlyIcon };
        game.Frames();
        creator.OpenCharacter();
        Settle(game);
        return (game, creator);
    }

    // Pages slide in after every change; clicks wait until they stand still.
    private static void Settle(GameHarness game) => game.Run(1.5f);

    private static Vector2 At(Rect r) => r.Center;

    private static float W => Screen.Width;

    private static float H => Screen.Height;

    /// <summary>
    /// Reads what the last frame drew, so after a click the new page's texts appear only once
    /// further frames have run.
    /// </summary>
    private static IEnumerable<string> Texts(GameHarness game) => game.Gui.LastFrame.Where(d => d.Text != null).Select(d => d.Text!);

    [Fact]
    public void Without_saved_characters_the_template_page_shows_five_choices_and_no_cancel_even_with_one_icon()
    {
        var (game, creator) = Start();
        using var _ = game;
        Assert.Equal(CharacterCreator.TemplatePage, creator.State);
        var texts = Texts(game).ToList();
        // Intersect keeps the order of the drawn texts, so equality demands that all the template
        // names are present and drawn in the order of TemplateNames.
        Assert.Equal(CharacterCreator.TemplateNames, texts.Intersect(CharacterCreator.TemplateNames));
        Assert.DoesNotContain(CharacterCreator.CancelText, texts);
        Assert.Single(game.Gui.LastFrame, d => d.Texture == OnlyIcon);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_character_needs_a_name_and_the_one_picked_is_the_one_played()
    {
        var (game, creator) = Start();
        using var _ = game;
        // Button rectangles are relative to their group, so each is shifted by the group's
        // position to get the point on the screen. The list rows below work the same way with the
        // list view's position.
        var group = CharacterCreator.TemplateGroupRect(W, H, 0f);
        // "Farmer": the second template, beyond the icons there are.
        ClickAt(game, At(CharacterCreator.TemplateButtonRect(1).Offset(group.Position)));
        Assert.Equal(CharacterCreator.NamePage, creator.State);
        Settle(game);

        // With an empty name the click on Create must change nothing: the page stays, no character
        // is listed and the stored text under CharactersKey is still empty.
        Velmar.gameManager!.UserName = "";
        ClickAt(game, At(CharacterCreator.NameCreateRect(W, H, 0f)));
        Assert.Equal(CharacterCreator.NamePage, creator.State);
        Assert.Empty(Velmar.playerSave!.LoadAllCharacters());
        Assert.Equal("", Prefs.GetString(PlayerSave.CharactersKey, ""));

        // The field is clicked first so that the typed characters go into it.
        ClickAt(game, At(CharacterCreator.NameFieldRect(W, H, 0f)));
        Type(game, "Ola");
        ClickAt(game, At(CharacterCreator.NameCreateRect(W, H, 0f)));
        Assert.Equal(CharacterCreator.ListPage, creator.State);
        var ola = Assert.Single(Velmar.playerSave.LoadAllCharacters());
        // The saved template index is that of the button pressed, 1 for "Farmer".
        Assert.Equal(("Ola", 1), (ola.PlayerName, ola.CharacterIndex));
        Settle(game);
        // Its template has no icon: the row shows the name and no picture.
        Assert.Contains("Ola", Texts(game));
        Assert.DoesNotContain(game.Gui.LastFrame, d => d.Texture == OnlyIcon);

        // An older pick stood for the first template; picking Ola makes hers the one spawned.
        Velmar.characterManager!.SetupCharacter(new CharacterSaveData("Old", "old-key", 0));
        var view = CharacterCreator.ListViewRect(W, H, 0f);
        ClickAt(game, At(CharacterCreator.RowPickRect(0).Offset(view.Position)));
        Assert.Equal(CharacterCreator.StartPage, creator.State);
        // Two different indexes are checked here: IndexKey stores the row in the saved list, 0 for
        // the only character, while PlayerIndex and CharacterIndex hold the template, 1.
        Assert.Equal(0, Prefs.GetInt(CharacterCreator.IndexKey, -1));
        Assert.Equal((1, 1), (creator.PlayerIndex, Velmar.characterManager.CharacterIndex));
        Assert.Equal(("Ola", ola.CharacterKey), (Velmar.gameManager.UserName, Velmar.gameManager.CharacterKey));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Deleting_asks_first_and_a_stale_preselection_is_clamped()
    {
        var (game, creator) = Start();
        using var _ = game;
        var save = Velmar.playerSave!;
        Assert.True(save.CreateCharacter(new CharacterSaveData("Ann", null, 0)).IsSuccess);
        Assert.True(save.CreateCharacter(new CharacterSaveData("Bob", null, 1)).IsSuccess);
        // With two characters the valid rows are 0 and 1, so opening with 7 must fall back to 1,
        // which is Bob.
        creator.indexCharacter = 7;
        creator.OpenCharacter();
        Assert.Equal(("Bob", 1), (creator.currentCharacter.PlayerName, creator.indexCharacter));

        creator.GoTo(CharacterCreator.ListPage);
        Settle(game);
        var view = CharacterCreator.ListViewRect(W, H, 0f);
        ClickAt(game, At(CharacterCreator.RowDeleteRect(1).Offset(view.Position)));
        // indexDelete holds the row waiting for an answer, and -1 means that none is waiting. The
        // first click only asks, so both characters are still saved after No.
        Assert.Equal(1, creator.indexDelete);
        ClickAt(game, At(CharacterCreator.RowNoRect(1).Offset(view.Position)));
        Assert.Equal(-1, creator.indexDelete);
        Assert.Equal(2, save.LoadAllCharacters().Length);

        ClickAt(game, At(CharacterCreator.RowDeleteRect(1).Offset(view.Position)));
        ClickAt(game, At(CharacterCreator.RowYesRect(1).Offset(view.Position)));
        Assert.Equal("Ann", Assert.Single(save.LoadAllCharacters()).PlayerName);
        // Row 1 was selected and is now gone; with one character left the selection has to move to
        // row 0.
        Assert.Equal((CharacterCreator.ListPage, 0), (creator.State, creator.indexCharacter));
        Assert.Empty(game.Errors);
    }
}
