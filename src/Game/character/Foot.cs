using System.Numerics;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>Finds the material under the foot by the ground's tag and switches on the player's matching footsteps.</summary>
public class Foot : Component
{
    /// <summary>Its volume follows the material.</summary>
    public AudioSource? audioSource;

    public const string PlayerObjectName = "Character_Salary(Clone)";

    private GameObject? player;
    // Reused each frame so the per-frame check allocates nothing.
    private readonly List<FootStepPlayer> steps = new();

    /// <summary>The footstep kind and volume for a ground tag, or null for a tag that changes nothing.</summary>
    public static (Type Steps, float Volume)? Material(string tag) => tag switch
    {
        "Wood" => (typeof(CharacterFootStep2), 0.15f),
        "Terrain" => (typeof(CharacterFootStep), 1f),
        "Stone" => (typeof(CharacterFootStep3), 1f),
        "Metal" => (typeof(CharacterFootStep4), 1f),
        _ => null,
    };

    protected override void Update()
    {
        if (!Physics.Raycast(Transform.Position, -Vector3.UnitY, out var hit, 1f)) return;
        if (Material(hit.GameObject.Tag) is not { } m) return;
        if (player == null) player = GameObject.Find(PlayerObjectName);
        if (player != null)
        {
            player.GetComponents(steps);
            try
            {
                foreach (var s in steps)
                {
                    bool on = s.GetType() == m.Steps;
                    if (s.Enabled != on) s.Enabled = on;
                }
            }
            finally
            {
                steps.Clear();
            }
        }
        if (audioSource != null) audioSource.Volume = m.Volume;
    }
}
