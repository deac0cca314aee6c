using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// After every stored entry was wiped during play, the periodic player and scene saves would
/// write the running game back within seconds; they wait until the next game is created.
/// One flag per world.
/// </summary>
public static class SaveHold
{
    private sealed class Flag
    {
        public bool Held;
    }

    private static Flag S => World.Current.GetService(static _ => new Flag());

    /// <summary>True from a wipe until the next game is created.</summary>
    public static bool Held => S.Held;

    /// <summary>Deletes every stored entry and holds the periodic saves.</summary>
    public static void WipeAll()
    {
        Prefs.DeleteAll();
        S.Held = true;
    }

    /// <summary>A new game is being created: the periodic saves run again.</summary>
    public static void Release() => S.Held = false;
}
