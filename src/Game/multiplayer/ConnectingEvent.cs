using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// The connecting page: "Connecting to server" with a busy indicator until a connection comes or
/// the time-out passes. In single play the level replaces the menu before that.
/// </summary>
public class ConnectingEvent : Component
{
    public const string ConnectingText = "Connecting to server";
    public const string TimeoutText = "Connecting Time out";
    public const string ConnectedText = "Connected! Loading GameOBject";

    public Text? TextInfo;
    public float Timeout = 10f;
    /// <summary>Busy indicator, shown while waiting.</summary>
    public GameObject? Preloading;
    public float timeTemp;
    public bool conneted;

    protected override void OnEnable()
    {
        if (Preloading != null) Preloading.SetActive(true);
        conneted = false;
        timeTemp = Time.GameTime;
        if (TextInfo != null) TextInfo.Value = ConnectingText;
    }

    protected override void Update()
    {
        if (conneted || Time.GameTime < Timeout + timeTemp) return;
        if (TextInfo != null) TextInfo.Value = TimeoutText;
        if (Preloading != null) Preloading.SetActive(false);
    }

    /// <summary>What a transport calls once connected.</summary>
    public void OnConnectedToServer()
    {
        conneted = true;
        if (TextInfo != null) TextInfo.Value = ConnectedText;
    }
}
