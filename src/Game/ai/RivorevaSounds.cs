using System.Numerics;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// Makes the enemy heard before he is seen: heavy steps by the distance he walks, a breath now and
/// then (a growl, more often, while he hunts), a growl when he first grows suspicious, and a
/// stinger when a chase begins and when he gives it up. Steps and voice come from his body, placed
/// in the world, so the player can tell where he is through walls; the stingers are unplaced.
/// </summary>
public class RivorevaSounds : Component
{
    /// <summary>Placed source on the body for steps and voice (found on the object when unset).</summary>
    public AudioSource? Body;
    /// <summary>Unplaced source for the stingers.</summary>
    public AudioSource? Stinger;
    public AudioClip?[] Steps = Array.Empty<AudioClip?>();
    /// <summary>Ground walked between two steps.</summary>
    public float StepDistance = 1.05f;
    public AudioClip? Breath;
    public AudioClip? Growl;
    /// <summary>Seconds between two breaths while he is calm, drawn in this range each time.</summary>
    public Vector2 CalmBreathEvery = new(6f, 12f);
    /// <summary>Seconds between two growls while he hunts.</summary>
    public Vector2 HuntGrowlEvery = new(2.5f, 4.5f);
    public AudioClip? ChaseStinger;
    public AudioClip? CalmStinger;

    /// <summary>Two enemies who start a chase together play one stinger: others wait this long after one.</summary>
    public const float StingerGap = 4f;

    private sealed class StingerClock
    {
        public float Last = float.NegativeInfinity;
    }

    /// <summary>Every enemy that can be heard in the current world (what the player's heartbeat listens for).</summary>
    public static List<RivorevaSounds> Heard => World.Current.GetService(static _ => new List<RivorevaSounds>());

    internal node_AIMovement? ai;
    internal float walked;
    internal float nextVoice;
    private Vector3 lastPosition;
    private bool wasChasing, wasCautious;
    // Its own draws, not the game's seeded source: what he sounds like must not move what the
    // enemies decide from the same seed.
    private uint rng = 1;

    protected override void Start()
    {
        ai = GetComponent<node_AIMovement>() ?? GetComponentInParent<node_AIMovement>();
        Body ??= GetComponent<AudioSource>();
        lastPosition = Transform.Position;
        rng = (BitConverter.SingleToUInt32Bits(lastPosition.X) * 2654435761u ^ BitConverter.SingleToUInt32Bits(lastPosition.Z)) | 1u;
        nextVoice = Time.GameTime + Draw(CalmBreathEvery);
    }

    protected override void OnEnable() => Heard.Add(this);

    protected override void OnDisable() => Heard.Remove(this);

    /// <summary>Hunting: chasing the player or looking at him.</summary>
    public bool Hunting => ai != null && (ai.chase || ai.canSeePlayer);

    protected override void Update()
    {
        var p = Transform.Position;
        var d = p - lastPosition;
        lastPosition = p;
        // Level ground only: a respawn's jump across the map or a fall is no walking.
        float moved = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        if (moved < 2f) walked += moved;
        if (walked >= StepDistance)
        {
            walked = 0f;
            PlayStep();
        }

        if (ai == null) return;
        bool chasing = ai.chase;
        bool cautious = ai.cautious && !chasing;
        if (chasing && !wasChasing) OnChaseBegins();
        else if (!chasing && wasChasing && ai.campLastKnownSpot) PlayStinger(CalmStinger);
        if (cautious && !wasCautious) PlayVoice(Growl, 0.8f);
        wasChasing = chasing;
        wasCautious = cautious;

        if (Time.GameTime >= nextVoice)
        {
            if (chasing)
            {
                PlayVoice(Growl, 1f);
                nextVoice = Time.GameTime + Draw(HuntGrowlEvery);
            }
            else
            {
                PlayVoice(Breath, 0.7f);
                nextVoice = Time.GameTime + Draw(CalmBreathEvery);
            }
        }
    }

    private void OnChaseBegins()
    {
        PlayStinger(ChaseStinger);
        PlayVoice(Growl, 1f);
        nextVoice = Time.GameTime + Draw(HuntGrowlEvery);
    }

    private void PlayStep()
    {
        if (Body == null || Steps.Length == 0) return;
        var clip = Steps[(int)(Next() * Steps.Length) % Steps.Length];
        if (clip != null) Body.PlayOneShot(clip, ai != null && ai.chase ? 1f : 0.75f);
    }

    private void PlayVoice(AudioClip? clip, float volume)
    {
        if (Body != null && clip != null) Body.PlayOneShot(clip, volume);
    }

    private void PlayStinger(AudioClip? clip)
    {
        if (Stinger == null || clip == null) return;
        var clock = World.Current.GetService(static _ => new StingerClock());
        float now = Time.GameTime;
        if (now - clock.Last < StingerGap) return;
        clock.Last = now;
        Stinger.PlayOneShot(clip);
    }

    private float Draw(Vector2 range) => range.X + (MathF.Max(range.X, range.Y) - range.X) * Next();

    /// <summary>Uniform in [0, 1).</summary>
    private float Next()
    {
        rng ^= rng << 13;
        rng ^= rng >> 17;
        rng ^= rng << 5;
        return (rng >> 8) * (1f / (1 << 24));
    }
}
