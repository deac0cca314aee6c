using System.Globalization;
using System.Numerics;
using System.Text;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// The heart of every character: a damageable that binds its motor, controller, animator, audio,
/// inventory and interaction ray, turns move requests into motor input, starts ray and overlap
/// attacks, forwards interaction and plays its sounds. The concrete kinds fill in the animation
/// and death hooks.
/// </summary>
public class CharacterSystem : DamageManager
{
    // Animator parameters.
    public const string UpperStateParameter = "UpperState";
    public const string LowerStateParameter = "LowerState";
    public const string ShootTypeParameter = "Shoot_Type";
    public const string ShootParameter = "Shoot";

    public string CharacterKey = "";
    public CharacterInventory? inventory;
    public Animator? animator;
    public FPSRayActive? rayActive;
    public CharacterController? controller;
    public CharacterMotor? Motor;
    public bool Sprint;
    public float MoveSpeed = 0.7f;
    public float MoveSpeedMax = 5f;
    public float TurnSpeed = 5f;
    public float PrimaryWeaponDistance = 1f;
    public int PrimaryItemType;
    public int AttackType;
    public int Damage = 2;
    public float DamageLength = 1f;
    public int Penetrate = 1;
    public Vector3 DamageOffset = new(0f, 1f, 0f);
    public AudioClip?[] DamageSound = [];
    public AudioClip?[] SoundIdle = [];
    public float spdMovAtkMult = 1f;

    private bool reportedNoMotor;

    protected override void Awake()
    {
        DontDestroyOnLoad(GameObject);
        Motor = GetComponent<CharacterMotor>();
        controller = GetComponent<CharacterController>();
        Audiosource = GetComponent<AudioSource>();
        animator = GetComponent<Animator>();
        rayActive = GetComponent<FPSRayActive>();
        inventory = GetComponent<CharacterInventory>();
        spdMovAtkMult = 1f;
    }

    // A character's saved data may be applied between its spawn and its first frame; keep that.
    protected override void Start()
    {
    }

    protected override void Update()
    {
        UpdateFunction();
    }

    /// <summary>The per-frame step: hand the id to the motor, refresh the movement animation, then damage and death.</summary>
    public void UpdateFunction()
    {
        if (Motor == null)
        {
            // The motor is required; say so once instead of failing every frame.
            if (!reportedNoMotor) Log.Error("CharacterSystem on '" + GameObject.Name + "' has no CharacterMotor.");
            reportedNoMotor = true;
            return;
        }
        Motor.ID = ID;
        UpdatePosition();
        DamageUpdate();
    }

    // ---- overridable hooks ----

    public virtual void PlayAttackAnimation(bool attacking, int attacktype)
    {
    }

    public virtual void PlayMoveAnimation(float magnitude)
    {
    }

    /// <summary>Receiver of "OnThisThingDead".</summary>
    public virtual void OnThisThingDead()
    {
    }

    // ---- movement ----

    /// <summary>Sets the motor's velocity request (world axes).</summary>
    public void Move(Vector3 directionVector)
    {
        if (Motor != null) Motor.inputMoveDirection = directionVector;
    }

    public void MoveTo(Vector3 dir)
    {
        Move(dir * CurrentSpeed * spdMovAtkMult);
        MoveAnimation();
    }

    /// <summary>Walks and turns towards a point, slowing and turning gentler within its last unit.</summary>
    public void MoveToPosition(Vector3 position)
    {
        float s = CurrentSpeed;
        var t = Transform;
        var d = position - t.Position;
        float sq = d.LengthSquared();
        if (sq > 1f)
        {
            float len = MathF.Sqrt(sq);
            d.X /= len;
            d.Z /= len;
        }
        var f = new Vector3(d.X, 0f, d.Z);
        float l = f.Length();
        var u = l > 0.00001f ? f / l : Vector3.Zero;
        Move(l * (s * u) * spdMovAtkMult);
        if (f.LengthSquared() >= 1e-10f)
        {
            var look = MathX.LookRotation(f, Vector3.UnitY);
            t.Rotation = Quaternion.Slerp(t.Rotation, look, MathX.Clamp01(TurnSpeed * Time.DeltaTime * l));
        }
        MoveAnimation();
    }

    public void MoveAnimation()
    {
        PlayMoveAnimation(Motor != null ? Motor.OjectVelocity.Length() : 0f);
    }

    /// <summary>Blends halfway towards a pose given from elsewhere; the local character passes its own.</summary>
    public void UpdateTransform(Vector3 position, Quaternion rotation, Vector3 velocity)
    {
        var t = Transform;
        if (t.Parent == null) t.Position = Vector3.Lerp(t.Position, position, 0.5f);
        t.Rotation = Quaternion.Lerp(t.Rotation, rotation, 0.5f);
        if (Motor != null) Motor.OjectVelocity = velocity;
        MoveAnimation();
    }

    public void UpdatePosition()
    {
        if (IsMine || ID.Length == 0)
            UpdateTransform(Transform.Position, Transform.Rotation, Motor != null ? Motor.OjectVelocity : Vector3.Zero);
    }

    private float CurrentSpeed => Sprint ? MoveSpeedMax : MoveSpeed;

    // ---- attacks ----

    public void DoDamage(Vector3 origin, Vector3[] direction, int damage, float distance, int penetrate, string id, string team)
        => doDamage(origin, direction, damage, distance, penetrate, id, team);

    public void doDamage(Vector3 origin, Vector3[] direction, int damage, float distance, int penetrate, string id, string team)
    {
        if (rayActive != null && rayActive.ShootRay(origin, direction, damage, distance, penetrate, id, team))
            PlayDamageSound();
        EquipmentActionForOthers();
    }

    /// <summary>The character's own ray attack along its forward axis.</summary>
    public void DoDamage()
        => doDamage(Transform.Position + DamageOffset, [Transform.Forward], Damage, DamageLength, Penetrate, ID, Team);

    public void DoOverlapDamage(Vector3 origin, Vector3 direction, int damage, float distance, float dot, string id, string team)
        => doOverlapDamage(origin, direction, damage, distance, dot, id, team);

    public void doOverlapDamage(Vector3 origin, Vector3 direction, int damage, float distance, float dot, string id, string team)
    {
        if (rayActive != null && rayActive.Overlap(origin, direction, damage, distance, dot, id, team))
            PlayDamageSound();
        EquipmentActionForOthers();
    }

    // The local player's equipment runs its own action; everyone else's shows it here.
    private void EquipmentActionForOthers()
    {
        if (inventory != null && !IsMine) inventory.EquipmentOnAction();
    }

    public void AttackAnimation(int attacktype)
    {
        AttackType = attacktype;
        PlayAttackAnimation(true, attacktype);
    }

    public void attackAnimation(int attacktype) => PlayAttackAnimation(true, attacktype);

    public void AttackTo(Vector3 direction, int attacktype) => PlayAttackAnimation(true, attacktype);

    public void attackTo(Vector3 direction, int attacktype) => PlayAttackAnimation(true, attacktype);

    public void AttackAnimation() => PlayAttackAnimation(true, AttackType);

    public void UpdateAnimationState() => PlayAttackAnimation(false, AttackType);

    public void updateAnimation(int attacktype) => PlayAttackAnimation(false, attacktype);

    // ---- interaction ----

    public void Interactive(Vector3 origin, Vector3 direction) => interactive(origin, direction);

    public void interactive(Vector3 origin, Vector3 direction)
    {
        if (rayActive != null) rayActive.ActiveRay(origin, direction);
    }

    public void Checking(Vector3 origin, Vector3 direction)
    {
        if (rayActive != null) rayActive.CheckingRay(origin, direction);
    }

    // ---- sounds ----

    public void PlayDamageSound() => PlayRandom(Audiosource, DamageSound);

    public void PlayIdleSound() => PlayRandom(Audiosource, SoundIdle);

    // ---- identity and data ----

    public void ReceivePlayerInfo(string id, string team, string characterKey, string userName, string userID)
    {
        ID = id;
        Team = team;
        CharacterKey = characterKey;
        UserName = userName;
        UserID = userID;
    }

    public void receivePlayerInfo(string id, string team, string characterKey, string userName, string userID)
    {
        ID = id;
        CharacterKey = characterKey;
    }

    /// <summary>Applies a saved state given as transfer text to this character.</summary>
    public void ApplyData(string saveData)
    {
        var save = Velmar.playerSave;
        if (save != null) save.ReceiveDataAndApply(saveData, this);
    }

    /// <summary>Vectors as "x,y,z" joined by "|". Numbers are written culture-free so the commas stay separators.</summary>
    public static string ConvertArrayToString(Vector3[] vector3s)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < vector3s.Length; i++)
        {
            if (i > 0) sb.Append('|');
            var v = vector3s[i];
            sb.Append(v.X.ToString(CultureInfo.InvariantCulture)).Append(',')
              .Append(v.Y.ToString(CultureInfo.InvariantCulture)).Append(',')
              .Append(v.Z.ToString(CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>Reads <see cref="ConvertArrayToString"/>'s text.</summary>
    /// <exception cref="FormatException">empty text, a piece with fewer than three numbers, or a bad number</exception>
    public static Vector3[] ReadArrayFromString(string vector3stext)
    {
        if (string.IsNullOrEmpty(vector3stext)) throw new FormatException("The vector list text is empty.");
        var pieces = vector3stext.Split('|');
        var result = new Vector3[pieces.Length];
        for (int i = 0; i < pieces.Length; i++)
        {
            var nums = pieces[i].Split(',');
            if (nums.Length < 3) throw new FormatException($"Vector {i + 1} of the list has fewer than three numbers: \"{pieces[i]}\".");
            result[i] = new Vector3(ParseNumber(nums[0], i), ParseNumber(nums[1], i), ParseNumber(nums[2], i));
        }
        return result;
    }

    private static float ParseNumber(string text, int index)
    {
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f))
            throw new FormatException($"Vector {index + 1} of the list has a bad number: \"{text}\".");
        return f;
    }

    // ---- shared by the concrete kinds ----

    /// <summary>Falling faster than this kills a character that takes fall damage.</summary>
    protected const float FallDamageSpeed = 20f;

    /// <summary>Hurts the character while its controller falls at the deadly speed.</summary>
    protected void FallCheck(int damage)
    {
        if (controller == null) return;
        var velocity = controller.Velocity;
        // The controller's last move includes the motor's press towards the ground, which it takes
        // back when it finds none: stepping off a ledge is not a fall of step offset per step. The
        // motor's own measure leaves that press out.
        if (Motor != null) velocity.Y = Motor.movement.velocity.Y;
        // The motor's terminal speed equals the deadly speed; allow for rounding in the measured velocity.
        if (velocity.Y < -FallDamageSpeed + 0.01f) ApplyDamage(damage, velocity, "", "");
    }

    /// <summary>The per-frame step of human-shaped characters: nothing at all without an animator.</summary>
    protected void HumanoidUpdate(int fallDamage)
    {
        if (animator == null) return;
        animator.SetInteger(UpperStateParameter, 1);
        UpdateFunction();
        FallCheck(fallDamage);
    }

    protected void HumanoidStart()
    {
        if (animator != null) animator.SetInteger(ShootTypeParameter, AttackType);
    }

    protected void HumanoidMoveAnimation(float magnitude)
    {
        if (animator != null) animator.SetInteger(LowerStateParameter, magnitude > 0.4f ? 1 : 0);
    }

    protected void HumanoidAttackAnimation(bool attacking, int attacktype)
    {
        if (animator == null) return;
        if (attacking) animator.SetTrigger(ShootParameter);
        animator.SetInteger(ShootTypeParameter, attacktype);
    }

    /// <summary>Death of a human-shaped character: its save is erased (death is permanent) and it drops its backpack.</summary>
    protected void HumanoidDeath()
    {
        var save = Velmar.playerSave;
        if (save != null) save.DeleteSave(UserID, CharacterKey, UserName);
        var droper = GetComponent<CharacterItemDroper>();
        if (droper != null) droper.DropItem();
    }
}
