using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>Marks the first-person camera object: its camera and the holder of the first-person item models.</summary>
public class FPSCamera : Component
{
    public Camera? MainCamera;
    public GameObject? FPSItemView;
}
