using System.Numerics;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>On the marker itself: while it shows <see cref="Active"/>, one copy of <see cref="ob"/> at a time, replaced every <see cref="Repeat"/> seconds.</summary>
public class ActiveMusic : Component
{
    public const string SpawnLog = "CubeRed";

    public Renderer? Marker;
    public Color Active;
    public GameObject? ob;
    private bool i;
    public float Repeat;
    /// <summary>The spawned copy.</summary>
    public GameObject? pros;

    protected override void Start() => Marker = GetComponent<Renderer>();

    protected override void Update()
    {
        if (i) return;
        if (MarkerColor.Shows(Marker, Active)) ActiveMark();
    }

    public void ActiveMark()
    {
        if (ob != null) pros = Instantiate(ob, Transform.Position, Quaternion.Identity);
        Log.Info(SpawnLog);
        i = true;
        Invoke(nameof(Update2), Repeat);
    }

    public void Update2()
    {
        i = false;
        Destroy(pros);
    }
}

/// <summary>An obstacle that exists (collider, and mesh when <see cref="ActiveMesh"/>) only while the marker shows <see cref="Active"/>.</summary>
public class Forceup : Component
{
    public Renderer? Marker;
    public Color Active;
    public bool ActiveMesh;
    public MeshRenderer? mesh;
    public Collider? collis;

    protected override void Start()
    {
        collis = GetComponent<Collider>();
        mesh = GetComponent<MeshRenderer>();
        Set(false, false);
    }

    protected override void Update()
    {
        if (Marker == null) Marker = MarkerColor.Find();
        bool on = MarkerColor.Shows(Marker, Active);
        Set(on, on && ActiveMesh);
    }

    private void Set(bool collider, bool renderer)
    {
        if (collis != null) collis.Enabled = collider;
        if (mesh != null) mesh.Enabled = renderer;
    }
}

/// <summary>
/// The television zone: after the Rivoreva's body has stood in it for 2.5 s the blocker comes up
/// for <see cref="maxsec"/> seconds (and the drawer is toggled, once for good); the marker showing
/// <see cref="Active"/> drops it. Walking out resets the timers and drops the blocker.
/// </summary>
public class TvZoneFixed : Component
{
    public const string BodyName = "RivorevaBody(Clone)";
    public const float Delay = 2.5f;
    public const string ActiveLog = "realtime";
    public const string StayLog = "triger";
    public const string StepLog = "fixedup";

    public GameObject? blocker;
    public float sec, presec, maxsec;
    public Renderer? pointer;
    public Color Active;
    public OpenDraw? driver;
    private bool fixi;
    // He reported a stay since the last physics step.
    private bool present;

    protected override void OnTriggerStay(Collider other)
    {
        if (other.GameObject.Name != BodyName) return;
        present = true;
        if (MarkerColor.Shows(pointer, Active))
        {
            SetBlocker(false);
            sec = 0f;
            presec = 0f;
            Log.Info(ActiveLog);
            return;
        }
        float step = Time.FixedDeltaTime;
        presec += step;
        if (presec >= Delay)
        {
            SetBlocker(true);
            sec += step;
            if (driver != null) Tvdraw();
            if (sec >= maxsec)
            {
                SetBlocker(false);
                sec = 0f;
                presec = 0f;
            }
        }
        Log.Info(StayLog);
    }

    // Before the trigger reports of its step: a step that follows one without his report finds him gone.
    protected override void FixedUpdate()
    {
        if (pointer == null) pointer = MarkerColor.Find();
        if (!present && (sec != 0f || presec != 0f))
        {
            sec = 0f;
            presec = 0f;
            SetBlocker(false);
        }
        present = false;
        if (MarkerColor.Shows(pointer, Active))
        {
            Log.Info(StepLog);
            SetBlocker(false);
        }
    }

    /// <summary>Toggles the drawer, on the first call only.</summary>
    public void Tvdraw()
    {
        if (fixi) return;
        if (driver != null) driver.Pick();
        fixi = true;
    }

    private void SetBlocker(bool on)
    {
        if (blocker != null) blocker.SetActive(on);
    }
}
