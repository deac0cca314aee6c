namespace Rivoreva.Game;

/// <summary>Whether look input is active (true) or the pointer is free for menus (false).</summary>
public static class MouseLock
{
    public static bool mouseLocked;

    public static bool MouseLocked
    {
        get => mouseLocked;
        set => mouseLocked = value;
    }
}
