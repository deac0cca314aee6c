using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>A designer's list of level presets. On-screen level lists keep their own copy.</summary>
public class SceneManager : Component
{
    public LevelPreset[] LevelPresets = Array.Empty<LevelPreset>();
}
