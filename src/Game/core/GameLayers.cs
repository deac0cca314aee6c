namespace Rivoreva.Game;

/// <summary>The game's layers by number, as content/project.yaml names them (a test keeps the two in step).</summary>
public static class GameLayers
{
    /// <summary>Objects that died as physical bodies are moved here.</summary>
    public const int DeadBody = 8;
    /// <summary>Walls: they stop look and interaction rays.</summary>
    public const int Project = 9;
    public const int Interact = 10;
    public const int Player = 11;
    public const int Enemy = 12;
    public const int Item = 13;
}
