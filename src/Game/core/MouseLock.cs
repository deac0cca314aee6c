using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>Whether look input is active (true) or the pointer is free for menus (false); one flag per world.</summary>
public static class MouseLock
{
    private sealed class Flag
    {
        public bool Locked;
    }

    private static Flag S => World.Current.GetService(static _ => new Flag());

    public static bool mouseLocked
    {
        get => S.Locked;
        set => S.Locked = value;
    }

    public static bool MouseLocked
    {
        get => S.Locked;
        set => S.Locked = value;
    }
}
