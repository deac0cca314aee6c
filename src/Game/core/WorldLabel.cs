using System.Numerics;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// A name drawn on screen where a point of the world appears (the label of a looked-at item or
/// prompt), in a centred copy of the skin's label style: centring the shared style would move
/// every other label of the interface too.
/// </summary>
public sealed class WorldLabel
{
    private GuiStyle? style;
    private GuiSkin? styleSkin;

    /// <summary>Draws <paramref name="text"/> at <paramref name="world"/> as the main camera sees it; nothing behind the camera.</summary>
    public void Draw(Vector3 world, string text)
    {
        var cam = Camera.Main;
        if (cam == null) return;
        var p = cam.WorldToScreenPoint(world);
        if (p.Z <= 0f) return; // behind the camera the projection is mirrored
        Gui.Label(new Rect(p.X, Screen.Height - p.Y, 200f, 60f), text, Style());
    }

    private GuiStyle Style()
    {
        var skin = Gui.CurrentSkin;
        if (style == null || !ReferenceEquals(skin, styleSkin))
        {
            styleSkin = skin;
            style = skin.Label.Copy();
            style.Alignment = TextAnchor.MiddleCenter;
        }
        return style;
    }
}
