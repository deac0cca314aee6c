using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// Plays a footstep every <see cref="Delay"/> units walked on the ground. One subclass per ground
/// material; <see cref="Foot"/> switches on the one for the ground below.
/// </summary>
public abstract class FootStepPlayer : Component
{
    public AudioSource? audios;
    public CharacterMotor? motor;
    /// <summary>Distance walked since the last step.</summary>
    public float delay;
    public AudioClip?[] FoodSteps = Array.Empty<AudioClip?>();
    /// <summary>Distance between two steps.</summary>
    public float Delay = 3f;

    protected override void Start()
    {
        motor = GetComponent<CharacterMotor>();
        audios = GetComponent<AudioSource>();
    }

    protected override void Update()
    {
        if (motor == null) return;
        if (motor.grounded && motor.IsActive && delay >= Delay)
        {
            PlaySound();
            delay = 0f;
        }
        // Distance in the air counts up to the threshold, so a long jump lands with a step.
        if (delay < Delay) delay += motor.movement.velocity.Length() * Time.DeltaTime;
    }

    /// <summary>One of <see cref="FoodSteps"/>, picked at random.</summary>
    public void PlaySound()
    {
        if (FoodSteps is null || FoodSteps.Length == 0 || audios == null) return;
        var clip = FoodSteps[GameRandom.Range(0, FoodSteps.Length)];
        if (clip != null) audios.PlayOneShot(clip);
    }
}

/// <summary>Footsteps on open ground (tag "Terrain").</summary>
public class CharacterFootStep : FootStepPlayer
{
}

/// <summary>Footsteps on wood (tag "Wood").</summary>
public class CharacterFootStep2 : FootStepPlayer
{
}

/// <summary>Footsteps on stone (tag "Stone").</summary>
public class CharacterFootStep3 : FootStepPlayer
{
}

/// <summary>Footsteps on metal (tag "Metal").</summary>
public class CharacterFootStep4 : FootStepPlayer
{
}
