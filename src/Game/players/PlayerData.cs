namespace Rivoreva.Game;

/// <summary>One entry of the player list.</summary>
[Serializable]
public class PlayerData
{
    public string ID = "";
    public int Score;
    public string Team = "";
    public int Dead;
    public string Name = "";
    public bool IsConnected;
    public string GameKey = "";
    /// <summary>Game time of the last info update.</summary>
    public float ConnectedTime;
    public float Delay;
}
