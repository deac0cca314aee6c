using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>One selectable level, set up by designers.</summary>
[Serializable]
public class LevelPreset
{
    public string LevelName = "";
    public string Detail = "";
    public string SceneName = "";
    public Texture? Icon;
}
