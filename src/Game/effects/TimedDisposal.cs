using System.Collections;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>Removes its object <see cref="destroyTime"/> seconds after its first frame.</summary>
public class selfDestruct : Component
{
    public float destroyTime = 5f;

    protected override void Start()
    {
        StartCoroutine(destroyMe(destroyTime));
    }

    public IEnumerator destroyMe(float time)
    {
        yield return new WaitForSeconds(time);
        Destroy(GameObject);
    }
}

/// <summary>Hides its object's renderer half a second after its first frame; the object stays.</summary>
public class quickDisable : Component
{
    public const float Delay = 0.5f;

    protected override void Start()
    {
        StartCoroutine(disable());
    }

    public IEnumerator disable()
    {
        yield return new WaitForSeconds(Delay);
        var r = GetComponent<Renderer>();
        if (r != null) r.Enabled = false;
    }
}

/// <summary>Removes its object when something tagged <see cref="m_Tag"/> enters its trigger.</summary>
public class DestroyOnTrigger : Component
{
    public string m_Tag = "Player";

    protected override void OnTriggerEnter(Collider other)
    {
        if (other && other.GameObject.CompareTag(m_Tag)) Destroy(GameObject);
    }
}

/// <summary>Removes its object once it hangs under a physical body.</summary>
public class DestroyOnParentRigidbody : Component
{
    protected override void Update()
    {
        var parent = Transform.Parent;
        if (parent != null && parent.GameObject.GetComponent<Rigidbody>() != null) Destroy(GameObject);
    }
}

/// <summary>Remembers when it appeared and survives scene loads; nothing more.</summary>
public class DestroyTest : Component
{
    public float duration = 5f;
    public float temp;

    protected override void Start()
    {
        temp = Time.GameTime;
        DontDestroyOnLoad(GameObject);
    }

    protected override void Update()
    {
        _ = Time.GameTime;
    }

    public void Remove()
    {
    }
}
