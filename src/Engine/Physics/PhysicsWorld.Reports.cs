/*
 * Turns what touched during a physics step into enter, stay and exit messages for game objects.
 * DetectTriggers tests the shapes around each trigger, while GatherContacts reads Jitter's contact
 * data; both find or make a Pair and stamp it with the current stepIndex. Report then compares the
 * stamps: a pair without this step's stamp has ended. Detection therefore has to run before Report
 * under the same stepIndex, or live pairs would be reported as exits.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Rivoreva.Engine;

public sealed partial class PhysicsWorld
{
    private struct RawContact
    {
        public Vector3 Point;
        /// <summary>From the pair's A side towards its B side.</summary>
        public Vector3 Normal;
        public float Separation;
        public float Impulse;
    }

    /// <summary>Two colliders touching (or overlapping, for triggers) since <see cref="Fresh"/> was set.</summary>
    private sealed class Pair
    {
        public ColliderState A = null!;
        public ColliderState B = null!;
        /// <summary>
        /// Kept in the pair so that Sort can remove it from its dictionary when it ends.
        /// </summary>
        public long Key;
        /// <summary>
        /// The stepIndex at which the pair was last found.
        /// </summary>
        public int LastSeen = -1;
        public bool Fresh = true;
        /// <summary>Seen in an awake island this step (sleeping contacts do not report stays).</summary>
        public bool Active;
        /// <summary>
        /// Refreshed each step the pair is seen, so an exit can still reach the rigid body's object
        /// once the collider has lost its body.
        /// </summary>
        public GameObject? RigidA, RigidB;
        public readonly List<RawContact> Points = new();
    }

    /// <summary>
    /// The dictionaries find a pair by key and the lists give a steady order for reporting; a pair
    /// must enter and leave both together.
    /// </summary>
    private readonly Dictionary<long, Pair> triggerPairs = new();
    private readonly Dictionary<long, Pair> contactPairs = new();
    private readonly List<Pair> triggerList = new();
    private readonly List<Pair> contactList = new();
    private readonly List<(Pair Pair, PhysicsHook Hook)> exitEvents = new();
    private readonly List<(Pair Pair, PhysicsHook Hook)> events = new();
    // Pairs never leave the reports, so ended ones are used again: bodies that keep meeting and
    // parting (a grasp reaching for a runner) allocate nothing once warm.
    private readonly Stack<Pair> sparePairs = new();

    private Pair NewPair(ColliderState a, ColliderState b, long key)
    {
        // A reused pair carries old values, so the fields that Recycle leaves alone are reset
        // here.
        var p = sparePairs.Count > 0 ? sparePairs.Pop() : new Pair();
        p.A = a;
        p.B = b;
        p.Key = key;
        p.LastSeen = -1;
        p.Fresh = true;
        p.Active = false;
        return p;
    }

    private void Recycle(Pair p)
    {
        // Dropping the references stops the spare stack from keeping colliders and objects alive;
        // Clear keeps the list's capacity for the next use.
        p.A = null!;
        p.B = null!;
        p.RigidA = p.RigidB = null;
        p.Points.Clear();
        sparePairs.Push(p);
    }

    /// <summary>Number of trigger overlaps and contacts currently tracked (for tests and diagnostics).</summary>
    public int TrackedPairCount => triggerList.Count + contactList.Count;

    private static GameObject? RigidObject(ColliderState s)
    {
        var rb = s.Body?.Rigidbody;
        return rb is null || rb.IsDestroyed ? null : rb.GameObject;
    }

    /// <summary>
    /// Controllers count as moving too, so they set off static triggers.
    /// </summary>
    private static bool Moves(BodyState b) => b.Kind != BodyKind.Static;

    private void DetectTriggers()
    {
        var items = triggerSink.Items;
        for (int t = 0; t < triggers.Count; t++)
        {
            var trig = triggers[t];
            if (trig.Body is null || trig.Owner.IsDestroyed) continue;
            int trigLayer = trig.Owner.GameObject.Layer;
            foreach (var ts in trig.Shapes)
            {
                items.Clear();
                var box = ts.WorldBoundingBox;
                J.DynamicTree.Query(triggerSink.Items, in box);
                for (int i = 0; i < items.Count; i++)
                {
                    if (items[i] is not IColliderShape owned) continue;
                    var other = owned.State;
                    // Trigger against trigger is allowed; only the trigger itself and colliders
                    // out of the world are left out.
                    if (ReferenceEquals(other, trig) || other.Body is null || other.Owner.IsDestroyed) continue;
                    if (ReferenceEquals(other.Body, trig.Body)) continue;
                    // A character's own trigger volumes do not report its own controller.
                    if (other.IsController && trig.Owner.Transform.IsChildOf(other.Owner.Transform)) continue;
                    // Two static bodies never report each other, even when they overlap.
                    if (!Moves(trig.Body) && !Moves(other.Body)) continue;
                    if (!LayersCollide(trigLayer, other.Owner.GameObject.Layer) || PairIgnored(trig, other)) continue;
                    long key = PairKey(trig.Id, other.Id);
                    triggerPairs.TryGetValue(key, out var pair);
                    // Already confirmed this step, through another shape or from the other
                    // trigger's side, so the exact test is not repeated.
                    if (pair is not null && pair.LastSeen == stepIndex) continue;
                    // The tree only compares bounding boxes; this tests the real shapes and comes
                    // last because it costs the most.
                    if (!ShapesOverlap(ts, (RigidBodyShape)items[i])) continue;
                    if (pair is null)
                    {
                        pair = NewPair(trig, other, key);
                        triggerPairs[key] = pair;
                        triggerList.Add(pair);
                    }
                    pair.LastSeen = stepIndex;
                    pair.RigidA = RigidObject(pair.A);
                    pair.RigidB = RigidObject(pair.B);
                }
            }
        }
        items.Clear();
    }

    private static bool ShapesOverlap(RigidBodyShape a, RigidBodyShape b)
    {
        var ra = a.RigidBody;
        var rb = b.RigidBody;
        var qa = ra.Orientation;
        var qb = rb.Orientation;
        var pa = ra.Position;
        var pb = rb.Position;
        return NarrowPhase.Overlap(in a, in b, in qa, in qb, in pa, in pb);
    }

    private void GatherContacts()
    {
        var data = J.RawData;
        // Contacts of sleeping islands are read as well; without them a body falling asleep would
        // look as if it had parted.
        foreach (ref var cd in data.ActiveContacts) Gather(ref cd, true);
        foreach (ref var cd in data.InactiveContacts) Gather(ref cd, false);
    }

    private void Gather(ref ContactData cd, bool active)
    {
        // The low four bits say which of the four contact slots are in use; a mask of 0b0101 means
        // slots 0 and 2.
        uint valid = cd.UsageMask & 0xFu;
        if (valid == 0) return;
        if (!byShape.TryGetValue(cd.Key.Key1, out var s1) || !byShape.TryGetValue(cd.Key.Key2, out var s2)) return;
        // One collider can own many shapes, and contacts between its own are not reported.
        if (ReferenceEquals(s1, s2)) return;
        long key = PairKey(s1.Id, s2.Id);
        if (!contactPairs.TryGetValue(key, out var pair))
        {
            pair = NewPair(s1, s2, key);
            contactPairs[key] = pair;
            contactList.Add(pair);
        }
        // The first contact data of the step clears the old points; further data for the same two
        // colliders, such as more triangles of a mesh, adds to them.
        if (pair.LastSeen != stepIndex)
        {
            pair.LastSeen = stepIndex;
            pair.Points.Clear();
            pair.Active = false;
            pair.RigidA = RigidObject(pair.A);
            pair.RigidB = RigidObject(pair.B);
        }
        pair.Active |= active;
        // The pair keeps the sides it was made with, while Jitter may list the shapes the other
        // way round; the normal is then turned to still run from A to B.
        bool flip = !ReferenceEquals(pair.A, s1);
        var p1Body = cd.Body1.Data.Position.ToV();
        var p2Body = cd.Body2.Data.Position.ToV();
        for (int i = 0; i < 4; i++)
        {
            if ((valid & (1u << i)) == 0) continue;
            ref var c = ref ContactAt(ref cd, i);
            var p1 = p1Body + c.RelativePosition1.ToV();
            var p2 = p2Body + c.RelativePosition2.ToV();
            var n = c.Normal.ToV();
            pair.Points.Add(new RawContact
            {
                Point = (p1 + p2) * 0.5f,
                Normal = flip ? -n : n,
                Separation = Vector3.Dot(p2 - p1, n),
                Impulse = c.Impulse,
            });
        }
    }

    private static ref ContactData.Contact ContactAt(ref ContactData cd, int i)
    {
        switch (i)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }

    private void Report()
    {
        exitEvents.Clear();
        events.Clear();
        Sort(triggerList, triggerPairs, PhysicsHook.TriggerEnter, PhysicsHook.TriggerStay, PhysicsHook.TriggerExit, staysWhileAsleep: true);
        Sort(contactList, contactPairs, PhysicsHook.CollisionEnter, PhysicsHook.CollisionStay, PhysicsHook.CollisionExit, staysWhileAsleep: false);
        // Leaving comes before arriving, so moving from one volume to the next reads in order.
        foreach (var (pair, hook) in exitEvents) Dispatch(pair, hook);
        foreach (var (pair, hook) in events) Dispatch(pair, hook);
        // Only now, because both sides of an exit read the pair's colliders while it is
        // dispatched.
        foreach (var (pair, _) in exitEvents) Recycle(pair);
        exitEvents.Clear();
        events.Clear();
    }

    private void Sort(List<Pair> list, Dictionary<long, Pair> map, PhysicsHook enter, PhysicsHook stay, PhysicsHook exit, bool staysWhileAsleep)
    {
        // Compacts the list in place, keeping its order: with P, Q, R and Q ended, R moves to slot
        // 1, w ends at 2 and the tail is cut.
        int w = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i];
            // A pair first seen at step 7 gives enter, at step 8 stay, and if missed at step 9
            // exit. Its key is removed, so a later touch starts a new pair with enter.
            if (p.LastSeen != stepIndex)
            {
                exitEvents.Add((p, exit));
                map.Remove(p.Key);
                continue;
            }
            list[w++] = p;
            if (p.Fresh)
            {
                p.Fresh = false;
                events.Add((p, enter));
            }
            else if (staysWhileAsleep || p.Active) events.Add((p, stay));
        }
        list.RemoveRange(w, list.Count - w);
    }

    private void Dispatch(Pair p, PhysicsHook hook)
    {
        bool trigger = hook is PhysicsHook.TriggerEnter or PhysicsHook.TriggerStay or PhysicsHook.TriggerExit;
        if (trigger)
        {
            SendTrigger(p.A, p.RigidA, p.B.Owner, hook);
            SendTrigger(p.B, p.RigidB, p.A.Owner, hook);
        }
        else
        {
            SendCollision(p, true, hook);
            SendCollision(p, false, hook);
        }
    }

    private static void SendTrigger(ColliderState self, GameObject? rigid, Collider other, PhysicsHook hook)
    {
        var c = self.Owner;
        if (c.IsDestroyed) return;
        var go = c.GameObject;
        PhysicsDispatch.Send(go, hook, other);
        // The rigid body's object is told too, unless it is the collider's own; it is checked
        // again because the first message may have destroyed it.
        if (rigid is not null && !ReferenceEquals(rigid, go) && !rigid.IsDestroyed) PhysicsDispatch.Send(rigid, hook, other);
    }

    private static void SendCollision(Pair p, bool sideA, PhysicsHook hook)
    {
        var self = sideA ? p.A : p.B;
        var other = sideA ? p.B : p.A;
        if (self.Owner.IsDestroyed) return;
        var go = self.Owner.GameObject;
        var rigid = sideA ? p.RigidA : p.RigidB;
        if (rigid is not null && (ReferenceEquals(rigid, go) || rigid.IsDestroyed)) rigid = null;
        // Checked first so that no arrays or Collision are allocated when nobody listens.
        if (!PhysicsDispatch.Wants(go, hook) && !PhysicsDispatch.Wants(rigid, hook)) return;

        // An exit carries no points, so its impulse stays zero.
        var points = hook == PhysicsHook.CollisionExit ? [] : new ContactPoint[p.Points.Count];
        var impulse = Vector3.Zero;
        for (int i = 0; i < points.Length; i++)
        {
            var raw = p.Points[i];
            // Stored normals run from A to B, but each side wants them towards itself. For a crate
            // A on a floor B the stored normal is (0,-1,0): the crate gets (0,1,0) and the floor
            // (0,-1,0).
            var toSelf = sideA ? -raw.Normal : raw.Normal;
            points[i] = new ContactPoint
            {
                Point = raw.Point, Normal = toSelf, Separation = raw.Separation,
                ThisCollider = self.Owner, OtherCollider = other.Owner,
            };
            impulse += toSelf * raw.Impulse;
        }
        // The other's velocity as seen from self: a crate falling at (0,-3,0) onto static ground
        // gets (0,3,0).
        var relative = VelocityOf(other) - VelocityOf(self);
        var collision = new Collision(self.Owner, other.Owner, points, relative, impulse);
        PhysicsDispatch.Send(go, hook, collision);
        if (rigid is not null) PhysicsDispatch.Send(rigid, hook, collision);
    }

    private static Vector3 VelocityOf(ColliderState s)
        => s.Body is { Kind: BodyKind.Rigid, Removed: false } b ? b.PreStepVelocity : Vector3.Zero;
}
