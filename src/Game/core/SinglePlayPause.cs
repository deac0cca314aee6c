using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// In a single-player game the pause menu stops the game: no step of physics, no enemy, no vital
/// and no world sound moves while it is open (the settings screen over it included). The menu and
/// its pages still animate on unscaled time. A game with other players never stops for one.
/// </summary>
public class SinglePlayPause : Component
{
    [NonSerialized] public bool Paused;
    private float scaleBefore = 1f;

    protected override void Update()
    {
        bool want = ShouldPause();
        if (want == Paused) return;
        if (want) Pause();
        else Resume();
    }

    protected override void OnDisable()
    {
        // Leaving the level from the pause menu must not leave the next scene frozen.
        if (Paused) Resume();
    }

    private void Pause()
    {
        Paused = true;
        scaleBefore = Time.TimeScale > 0f ? Time.TimeScale : 1f;
        Time.TimeScale = 0f;
        AudioListener.Pause = true;
    }

    private void Resume()
    {
        Paused = false;
        Time.TimeScale = scaleBefore;
        AudioListener.Pause = false;
    }

    private static bool ShouldPause()
    {
        var game = Velmar.gameManager;
        if (game == null || !game.IsPlaying || !game.OfflineMode || Scenes.IsLoading) return false;
        if (GameMenu.HudShown())
        {
            var page = Velmar.Hud!.Find(CharacterHUDCanvas.InGameMenuPanel);
            if (page == null || !page.GameObject.ActiveSelf) return false;
            // Closing already (its animator's "Open" is off): play resumes at once.
            var animator = page.GetComponent<Animator>();
            return animator == null || animator.GetBool(PanelsManager.OpenParameter);
        }
        var menu = FindObjectOfType<GameMenu>();
        return menu != null && (menu.Toggle || menu.SettingsOpen);
    }
}
