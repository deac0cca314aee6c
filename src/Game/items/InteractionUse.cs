using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>Whether the interaction (F) was used on something in this frame: a door, an item, a safe key.</summary>
public static class InteractionUse
{
    private sealed class Last
    {
        public int Frame = -1;
    }

    private static Last S => World.Current.GetService(static _ => new Last());

    public static void Mark() => S.Frame = Time.FrameCount;

    public static bool ThisFrame => S.Frame == Time.FrameCount;
}
