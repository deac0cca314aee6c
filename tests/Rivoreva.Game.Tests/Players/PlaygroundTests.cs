/*
 * Tests the shipped menu, player and playground content. The first test asks the content library
 * for problems in each piece; the second takes the single-player road from the menu and plays with
 * scripted input. Its key and mouse events are booked ahead at game times counted from t0, and the
 * Run calls between the checks stop at chosen points of that script.
 */
using System.Numerics;
using Rivoreva.Engine;
using Rivoreva.Game.Tests.Harness;
using Xunit;

namespace Rivoreva.Game.Tests.Players;

public class PlaygroundTests
{
    private static ContentLibrary Library() => new(ContentLibrary.FindRoot(AppContext.BaseDirectory)!);

    [Fact]
    public void The_menu_the_player_and_the_playground_are_sound_content()
    {
        var library = Library();
        // Problems are turned into text so that a failing Assert.Empty prints them readably.
        Assert.Empty(library.CheckScene("mainmenu").Select(p => p.ToString()));
        Assert.Empty(library.CheckScene("playground").Select(p => p.ToString()));
        Assert.Empty(library.CheckTemplate("Character_Salary").Select(p => p.ToString()));
        Assert.Empty(library.CheckTemplate("TouchInterface").Select(p => p.ToString()));
    }

    [Fact]
    public void The_single_player_road_spawns_the_player_on_the_playground_and_scripted_keys_and_mouse_play_him()
    {
        using var game = new GameHarness(Library());
        game.Load("mainmenu").Frames();
        var gm = game.Get<GameManager>("GameManager");
        // As --play does: the first saved character, a new one named "Player" when there is none.
        Assert.True(Velmar.characterManager!.CreateCharacter("Player"));
        gm.CreateGame("playground", false);
        Velmar.characterManager.SetupCharacter(Velmar.playerSave!.LoadAllCharacters()[0]);
        gm.StartSinglePlayerGame("playground");
        game.Frames(2);

        Assert.Equal("playground", game.SceneName);
        var player = game.Find("Character_Salary(Clone)");
        // On failure the message lists the root objects and whether they are active, which shows
        // what did load.
        Assert.True(player != null, string.Join("\n", game.World.Objects.Where(o => o.Transform.Parent == null).Select(o => o.Name + " " + o.ActiveInHierarchy)));
        Assert.Contains("Spawn Character_Salary", game.LogLines);
        Assert.Contains("Instantiate character : " + gm.CharacterKey, game.LogLines);
        var start = player.Transform.Position;
        // The spawn point is drawn at random inside its area, so X and Z are checked as ranges.
        Assert.InRange(start.X, -3f, 2f);
        Assert.InRange(start.Z, -16f, -13f);
        Assert.Equal(1f, start.Y, 0.05f);
        Assert.True(Camera.Main == player.GetComponentInChildren<Camera>());
        Assert.Equal(CursorLockMode.Locked, Cursor.LockState);

        // Walk forward for 1.5 s, turn right with the mouse, then jump.
        float t0 = Time.GameTime;
        game.At(t0 + 0.1f, i => i.KeyDown(KeyCode.W)).At(t0 + 1.6f, i => i.KeyUp(KeyCode.W));
        // 10 × 22.5 pixels at the default look sensitivity level 3 (0.4 degrees a pixel).
        for (int k = 0; k < 10; k++) game.At(t0 + 2f + k * game.Dt, i => i.AddLook(new Vector2(22.5f, 0f)));
        game.At(t0 + 3f, i => i.KeyPress(KeyCode.Space));
        // Stops at t0 + 2.9, just before the jump at t0 + 3, so that the ground height is read
        // while he stands.
        game.Run(2.9f);
        var walked = player.Transform.Position - start;
        // Over the 1.5 s of walking this allows a speed of about 2.3 to 4 units a second.
        Assert.InRange(walked.Z, 3.5f, 6f);
        Assert.InRange(MathF.Abs(walked.X), 0f, 0.1f);
        // 225 pixels times 0.4 degrees is a quarter turn.
        Assert.Equal(90f, MathX.ToEuler(player.Transform.Rotation).Y, 1);

        float ground = player.Transform.Position.Y;
        // Ends 0.3 s after the key press, while he is still in the air; the next run gives him
        // time to land.
        game.Run(0.4f);
        Assert.True(player.Transform.Position.Y > ground + 0.6f, $"jumped to {player.Transform.Position.Y}");
        game.Run(1.5f);
        Assert.Equal(ground, player.Transform.Position.Y, 0.05f);
        Assert.Empty(game.Errors);
    }
}
