/*
 * Keeps a periodically refreshed list of objects by tag, holds a group of simple AIs, and spawns
 * copies of templates around a point. The registry is filled by Searching, refreshed by Loop and
 * read through GetTargets. The spawner works alone: each Update it decides whether it is active,
 * recounts its living copies, and then places at most one new copy on the ground below a random
 * point.
 */
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>A tag and the objects that carry it, as last found.</summary>
[Serializable]
public class AITarget
{
    public string Tag = "";
    public GameObject?[] Targets = [];
}

/// <summary>A registry of target objects by tag, refreshed every <see cref="LoopInterval"/> seconds.</summary>
public class AIManager : Component
{
    public List<AITarget> TargetObject = new();
    public float LoopInterval = 0.1f;
    internal float timeTemp;

    protected override void Start()
    {
        // Starts from an empty list, so tags have to be registered through Searching after this
        // has run.
        TargetObject = new List<AITarget>();
        timeTemp = Time.GameTime;
    }

    protected override void Update()
    {
        if (Time.GameTime < timeTemp + LoopInterval) return;
        Loop();
        timeTemp = Time.GameTime;
    }

    public void Loop()
    {
        foreach (var record in TargetObject)
        {
            var found = GameObject.FindGameObjectsWithTag(record.Tag);
            // An empty search keeps the previous array, so readers must expect entries for objects
            // that no longer exist.
            if (found.Length > 0) record.Targets = found;
        }
    }

    /// <summary>
    /// Tags already listed are skipped. A new one has an empty Targets until a Loop finds objects
    /// for it.
    /// </summary>
    public void Searching(string[] tags)
    {
        foreach (var tag in tags)
        {
            if (checking(tag)) continue;
            Log.Info(AiMessages.AddNewTarget);
            TargetObject.Add(new AITarget { Tag = tag });
        }
    }

    public bool checking(string tag)
    {
        foreach (var record in TargetObject)
            if (record.Tag == tag) return true;
        return false;
    }

    /// <summary>
    /// Null means the tag was never registered; an empty array means it is registered but nothing
    /// has been found yet.
    /// </summary>
    public GameObject?[]? GetTargets(string targettag)
    {
        foreach (var record in TargetObject)
            if (record.Tag == targettag) return record.Targets;
        return null;
    }
}

/// <summary>Holds a group of simple AIs and the player tag; no behaviour of its own.</summary>
public class MassiveAIController : Component
{
    public string PlayerTag = AiMessages.PlayerTag;
    public AICharacterController?[] ai = [];
}

/// <summary>Spawns copies of its templates every <see cref="TimeSpawn"/> seconds over its area while a player is near, up to <see cref="MaxObject"/> alive.</summary>
public class EnemySpawner : Component
{
    public GameObject?[] Objectman = [];
    public float TimeSpawn = 3f;
    public int MaxObject = 10;
    public string PlayerTag = AiMessages.PlayerTag;
    public bool PlayerEnter = true;
    public bool OnActive;
    public float myRadius = 0.5f;

    internal float timetemp;
    internal int indexSpawn;
    internal readonly List<GameObject> spawnList = new();
    internal int ObjectsNumber;

    private const float GroundSearchDistance = 1000f;

    protected override void Start()
    {
        indexSpawn = GameRandom.Range(0, Objectman.Length);
        timetemp = Time.GameTime;
    }

    protected override void Update()
    {
        OnActive = false;
        if (PlayerEnter)
        {
            // The X scale serves as the full trigger radius, while spawning uses half of it: at
            // scale 10 a player closer than 10 activates it, and copies appear up to 5 away along
            // X.
            float reach = Transform.LocalScale.X;
            foreach (var p in GameObject.FindGameObjectsWithTag(PlayerTag))
                if (System.Numerics.Vector3.Distance(p.Transform.Position, Transform.Position) < reach) OnActive = true;
        }
        else OnActive = true;
        if (!OnActive) return;

        // The recount must precede the limit test below, so that lost copies free their places.
        ObjectExistCheck();
        var template = indexSpawn >= 0 && indexSpawn < Objectman.Length ? Objectman[indexSpawn] : null;
        // Returning here leaves timetemp alone, so after a wait at the limit a freed place can be
        // filled at once.
        if (template == null || ObjectsNumber >= MaxObject || !(Time.GameTime > timetemp + TimeSpawn)) return;
        timetemp = Time.GameTime;
        var s = Transform.LocalScale;
        // The cast cuts off the fraction, so offsets are whole units: a scale of 5 gives 2.
        int hx = (int)(s.X / 2f), hz = (int)(s.Z / 2f);
        int x = GameRandom.Range(-hx, hx);
        int z = GameRandom.Range(-hz, hz);
        var point = DetectGround(Transform.Position + new System.Numerics.Vector3(x, 0f, z));
        spawnList.Add(Instantiate(template, point, System.Numerics.Quaternion.Identity));
        indexSpawn = GameRandom.Range(0, Objectman.Length);
    }

    public void ObjectExistCheck()
    {
        int n = 0;
        foreach (var o in spawnList)
            if (o != null) n++;
        ObjectsNumber = n;
    }

    /// <summary>
    /// Searches downwards from the given height only, so the spawner has to stand above the ground;
    /// with no hit the point is returned unchanged.
    /// </summary>
    public System.Numerics.Vector3 DetectGround(System.Numerics.Vector3 position)
        => Physics.Raycast(position, -System.Numerics.Vector3.UnitY, out var hit, GroundSearchDistance, Physics.DefaultRaycastLayers) ? hit.Point : position;
}
