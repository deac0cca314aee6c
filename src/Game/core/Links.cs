using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// Every web address the game opens, in one place. Only http and https addresses are ever opened
/// (<see cref="Application.OpenURL"/> refuses anything else).
/// </summary>
public static class LinkAddresses
{
    public const string Home = "https://rivoreva.example/";
    public const string ChannelAlpha = "https://rivoreva.example/channel/alpha";
    public const string ChannelBeta = "https://rivoreva.example/channel/community";
    public const string ChannelGamma = "https://rivoreva.example/channel/gamma";
    public const string MakerSocial = "https://rivoreva.example/maker";
    public const string MakerVideo = "https://rivoreva.example/videos";
    public const string Community = "https://rivoreva.example/community";
}

/// <summary>Buttons to the channel pages.</summary>
#pragma warning disable CS8981 // The name is what content's click lists call.
public class links : Component
#pragma warning restore CS8981
{
    public void OpenLinkAlpha() => Application.OpenURL(LinkAddresses.ChannelAlpha);

    public void OpenLinkBeta() => Application.OpenURL(LinkAddresses.ChannelBeta);

    public void OpenLinkGamma() => Application.OpenURL(LinkAddresses.ChannelGamma);
}

/// <summary>Button to the maker's social page.</summary>
public class URLPere : Component
{
    public void click() => Application.OpenURL(LinkAddresses.MakerSocial);
}

/// <summary>Button to the maker's video channel.</summary>
public class URLPere2 : Component
{
    public void click() => Application.OpenURL(LinkAddresses.MakerVideo);
}

/// <summary>Button to the game's community channel.</summary>
public class URLPere3 : Component
{
    public void click() => Application.OpenURL(LinkAddresses.Community);
}
