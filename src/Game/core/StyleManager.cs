using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>The interface skins; components without a skin of their own take skin 0.</summary>
public class StyleManager : Component
{
    public GuiSkin?[] Skins = Array.Empty<GuiSkin?>();

    /// <summary>Skin <paramref name="i"/> (a negative index means 0), or null past the end.</summary>
    public GuiSkin? GetSkin(int i)
    {
        if (i < 0) i = 0;
        if (Skins is null || i >= Skins.Length) return null;
        return Skins[i];
    }
}
