/*
 * Follows an object from a fixed offset while easing its view towards it. LookingAtObject picks
 * the object, and Update then finds the point to watch: the ragdoll's root if one was ever seen on
 * it, else the object itself. Active switches the camera and its audio listener together, and
 * Awake brings the listener into line with the camera.
 */
using System.Numerics;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>A spectator view: looks at a point or an object (a dead body's ragdoll, when it has one) from a fixed offset.</summary>
public class SpectreCamera : Component
{
    public Vector3 LookAtPosition;
    public Vector3 PositionOffset = new(0f, 2f, 3f);
    public GameObject? LookAtObject;
    public bool useragdoll;
    public bool lookAtSomething;
    public AudioListener? audioList;

    private Camera? view;
    private Transform? ragdollRoot;

    protected override void Awake()
    {
        view = GetComponent<Camera>();
        audioList = GetComponent<AudioListener>();
        if (audioList != null) audioList.Enabled = view != null && view.Enabled;
    }

    protected override void Start()
    {
        LookAtPosition = Transform.Forward * 10f;
    }

    public void Active(bool active)
    {
        if (view != null) view.Enabled = active;
        if (audioList != null) audioList.Enabled = active;
    }

    public void LookingAt(Vector3 position) => LookAtPosition = position;

    public void LookingAtObject(GameObject obj)
    {
        LookAtObject = obj;
        // Forgets the last body's root, or the view would stay on it when the new object has no
        // ragdoll.
        ragdollRoot = null;
        useragdoll = false;
    }

    protected override void Update()
    {
        lookAtSomething = LookAtObject != null;
        if (LookAtObject == null) return;

        // The ragdoll component removes itself once the body rests: keep following the root it named.
        var ragdoll = LookAtObject.GetComponent<RagdollReplace>();
        if (ragdoll != null && ragdoll.RootRagdoll != null)
        {
            ragdollRoot = ragdoll.RootRagdoll.Transform;
            useragdoll = true;
        }
        LookAtPosition = useragdoll && ragdollRoot != null ? ragdollRoot.Position : LookAtObject.Transform.Position;

        var t = Transform;
        var to = LookAtPosition - t.Position;
        // The blend weight grows with frame time: about a sixth of the way at 60 frames a second,
        // the whole turn from 0.1 seconds up.
        if (to.LengthSquared() > 1e-10f)
            t.Rotation = Quaternion.Normalize(Quaternion.Lerp(t.Rotation, MathX.LookRotation(to), MathX.Clamp01(10f * Time.DeltaTime)));
        // The offset runs along world axes, so it does not swing round when the followed object
        // turns.
        t.Position = LookAtPosition + PositionOffset;
    }
}
