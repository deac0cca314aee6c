using System.Numerics;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// The player's heart: it beats when an enemy is near, faster and louder the nearer he is, and
/// hard while one hunts him. Hiding behind a crate while he walks by, the player hears it pound.
/// </summary>
public class Heartbeat : Component
{
    /// <summary>Unplaced source for the beats (found on the object when unset).</summary>
    public AudioSource? Audio;
    public AudioClip? Beat;
    /// <summary>Distance at which a hunting enemy starts the heart.</summary>
    public float HuntRange = 20f;
    /// <summary>Distance at which an enemy who has not noticed the player starts it.</summary>
    public float NearRange = 8f;
    /// <summary>Seconds between beats, calm to racing.</summary>
    public Vector2 Interval = new(1.1f, 0.42f);
    public Vector2 Volume = new(0.2f, 0.9f);

    /// <summary>0 (no beat) to 1 (an enemy upon him).</summary>
    [NonSerialized] public float Intensity;
    private float lastBeat = float.NegativeInfinity;
    private CharacterSystem? character;

    protected override void Start()
    {
        Audio ??= GetComponent<AudioSource>();
        character = GetComponent<CharacterSystem>();
    }

    protected override void Update()
    {
        // Only the local player hears his own heart.
        if (character != null && !character.IsMine) return;
        Intensity = Measure(Transform.Position);
        if (Intensity <= 0f || Audio == null || Beat == null) return;
        float interval = Interval.X + (Interval.Y - Interval.X) * Intensity;
        if (Time.GameTime - lastBeat < interval) return;
        lastBeat = Time.GameTime;
        Audio.PlayOneShot(Beat, Volume.X + (Volume.Y - Volume.X) * Intensity);
    }

    private float Measure(Vector3 at)
    {
        float best = 0f;
        var heard = RivorevaSounds.Heard;
        for (int i = 0; i < heard.Count; i++)
        {
            var e = heard[i];
            if (e == null) continue;
            float d = Vector3.Distance(at, e.Transform.Position);
            float v = e.Hunting
                ? (d < HuntRange ? MathF.Max(0.35f, 1f - d / HuntRange) : 0f)
                : MathX.Clamp01(1f - d / NearRange);
            if (v > best) best = v;
        }
        return best;
    }
}
