using System.Collections;
using System.Numerics;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>A collider that wakes up <see cref="maxsec"/> seconds of physics steps after the start.</summary>
public class CooldownEnter : Component
{
    public float maxsec;
    private float sec;
    private Collider? col;

    protected override void Start()
    {
        col = GetComponent<Collider>();
        if (col != null) col.Enabled = false;
    }

    protected override void FixedUpdate()
    {
        sec += Time.FixedDeltaTime;
        if (sec > maxsec && col != null) col.Enabled = true;
    }
}

/// <summary>Hits do no damage while the hammer is in hand (planks are knocked out, not broken).</summary>
public class WoodFind : Component
{
    public const string HammerName = "Hammer_FPS(Clone)";

    public HitMark? hitmark;

    protected override void Start() => hitmark = GetComponent<HitMark>();

    protected override void Update()
    {
        if (hitmark == null) return;
        hitmark.DamageMult = GameObject.Find(HammerName) != null ? 0f : 1f;
    }
}

/// <summary>Every 2 s a copy of <see cref="block"/> exists for one frame.</summary>
public class Objectiv : Component
{
    public const string PulseLog = "ASD";

    public GameObject? block;

    protected override void Start() => StartCoroutine(Inst());

    public IEnumerator Inst()
    {
        yield return new WaitForSeconds(2f);
        if (block != null)
        {
            var copy = Instantiate(block, Transform.Position, Quaternion.Identity);
            Destroy(copy);
        }
        Log.Info(PulseLog);
        StartCoroutine(Inst());
    }

    /// <summary>Starts one more pulse loop.</summary>
    public void Repeat() => StartCoroutine(Inst());
}

/// <summary>A story trigger: the player character is removed, the picture's collider wakes, and this object goes.</summary>
public class SleepUp : Component
{
    public const string PlayerName = "Character_Salary(Clone)";
    public const string PictureName = "PictureClose";

    private GameObject? player;
    private Collider? Picture;

    protected override void Start()
    {
        player = GameObject.Find(PlayerName);
        if (player != null) Destroy(player);
        var picture = GameObject.Find(PictureName);
        Picture = picture != null ? picture.GetComponent<Collider>() : null;
        if (Picture != null) Picture.Enabled = true;
        Destroy(GameObject);
    }
}

/// <summary>Sways and turns about its start pose on sines of the game time.</summary>
public class WobbleMotion : Component
{
    public float amplitudeX = 1f, amplitudeY = 1f, amplitudeZ = 1f;
    public float speedX = 1f, speedY = 1.5f, speedZ = 0.5f;
    public float rotationAmplitudeX = 10f, rotationAmplitudeY = 10f, rotationAmplitudeZ = 10f;
    public float rotationSpeedX = 1f, rotationSpeedY = 1.5f, rotationSpeedZ = 0.5f;
    private Vector3 startPosition;
    private Vector3 startEulerAngles;

    protected override void Start()
    {
        startPosition = Transform.LocalPosition;
        startEulerAngles = Transform.LocalEulerAngles;
    }

    protected override void Update()
    {
        float t = Time.GameTime;
        Transform.LocalPosition = startPosition + new Vector3(
            amplitudeX * MathF.Sin(t * speedX), amplitudeY * MathF.Sin(t * speedY), amplitudeZ * MathF.Sin(t * speedZ));
        Transform.LocalEulerAngles = startEulerAngles + new Vector3(
            rotationAmplitudeX * MathF.Sin(t * rotationSpeedX), rotationAmplitudeY * MathF.Sin(t * rotationSpeedY), rotationAmplitudeZ * MathF.Sin(t * rotationSpeedZ));
    }
}
