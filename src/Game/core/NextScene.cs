using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>Forwards to another scene as soon as it starts.</summary>
public class NextScene : Component
{
    public string SceneName = ExitMenu.MenuScene;

    protected override void Start() => Scenes.Load(SceneName);
}
