namespace Rivoreva.Engine;

/// <summary>The running program as the game sees it.</summary>
public static class Application
{
    /// <summary>Set by <see cref="Quit"/>; hosts end the run after the current frame.</summary>
    public static bool QuitRequested => World.CurrentOrNull?.QuitRequested ?? false;

    /// <summary>Asks the host to end the game after this frame.</summary>
    public static void Quit() => World.Current.QuitRequested = true;
}
