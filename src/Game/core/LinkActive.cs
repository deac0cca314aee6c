using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>A world item that opens a web page when picked up, then is taken like any other.</summary>
public class LinkActive : ItemData
{
    public string Link = LinkAddresses.Home;

    public override void Pickup(CharacterSystem? character)
    {
        // Once per item: a second "Pickup" in the frame it was taken opens nothing more.
        if (Taken || character == null) return;
        Application.OpenURL(Link);
        base.Pickup(character);
    }
}
