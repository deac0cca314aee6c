using System.Numerics;

namespace Rivoreva.Engine;

/// <summary>Where a particle first touched the world.</summary>
public readonly struct ParticleCollision
{
    public ParticleCollision(Vector3 point, Vector3 normal, Collider collider)
    {
        Point = point;
        Normal = normal;
        Collider = collider;
    }

    public Vector3 Point { get; }
    public Vector3 Normal { get; }
    public Collider Collider { get; }
}

/// <summary>
/// Bursts of short-lived particles: emitted along the object's forward axis within a cone, pulled
/// by gravity, sized and coloured over their life and, with <see cref="CollideWithWorld"/>, tested
/// against the physics world by a ray along each step's movement. Every particle is drawn by a
/// cube renderer from a pool made once, so emitting and stepping allocate nothing.
/// </summary>
public sealed class ParticleBurst : Component
{
    /// <summary>Most particles alive at once; the pool is sized from it at creation.</summary>
    public int MaxParticles = 64;
    /// <summary>Particles emitted before the first frame (0: none).</summary>
    public int EmitOnStart = 32;
    public float Speed = 8f;
    /// <summary>Half-angle of the emission cone in degrees (180: every direction).</summary>
    public float Spread = 180f;
    /// <summary>Seconds a particle lives.</summary>
    public float Lifetime = 1.5f;
    /// <summary>A random fraction of <see cref="Lifetime"/> taken off each particle (0..1).</summary>
    public float LifetimeJitter = 0.3f;
    public float StartSize = 0.2f;
    public float EndSize = 0.05f;
    public Color StartColor = new(1f, 0.8f, 0.3f, 1f);
    public Color EndColor = new(0.6f, 0.1f, 0f, 1f);
    /// <summary>Multiplier of the physics gravity.</summary>
    public float GravityScale = 1f;
    public bool CollideWithWorld = true;
    public int CollisionMask = Physics.AllLayers;
    /// <summary>Share of the remaining life a collision takes (1: a particle dies on its first collision).</summary>
    public float LifetimeLoss = 1f;
    /// <summary>Share of the speed along the normal kept by a surviving particle's bounce.</summary>
    public float Bounce;
    /// <summary>Share of the speed along the surface lost on a surviving particle's bounce.</summary>
    public float Dampen;
    /// <summary>Raise <see cref="Collided"/> for each collision.</summary>
    public bool SendCollisionMessages;

    /// <summary>Raised on a particle's collision when <see cref="SendCollisionMessages"/> is set.</summary>
    public event Action<ParticleCollision>? Collided;

    /// <summary>Collisions since creation (counted whether or not they are reported).</summary>
    public int CollisionCount { get; private set; }

    public int AliveCount => alive;

    private struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Life;
    }

    private Particle[] particles = Array.Empty<Particle>();
    private Transform[] views = Array.Empty<Transform>();
    private MeshRenderer[] renderers = Array.Empty<MeshRenderer>();
    private int alive;
    private bool started;

    protected internal override void Awake() => EnsurePool();

    protected internal override void Start()
    {
        started = true;
        if (EmitOnStart > 0) Emit(EmitOnStart);
    }

    private void EnsurePool()
    {
        int n = Math.Max(0, MaxParticles);
        if (particles.Length == n) return;
        foreach (var v in views) if (v) Destroy(v.GameObject);
        particles = new Particle[n];
        views = new Transform[n];
        renderers = new MeshRenderer[n];
        var mesh = Primitives.MeshOf(PrimitiveType.Cube);
        for (int i = 0; i < n; i++)
        {
            var material = new Material("Particle") { Unlit = true, Color = StartColor };
            var go = Primitives.Create(mesh, "Particle", material, parent: Transform);
            var r = go.GetComponent<MeshRenderer>()!;
            r.Enabled = false;
            views[i] = go.Transform;
            renderers[i] = r;
        }
        alive = 0;
    }

    /// <summary>Emits up to <paramref name="count"/> particles at the object's position; returns how many (the pool bounds it).</summary>
    public int Emit(int count)
    {
        if (particles.Length != Math.Max(0, MaxParticles) && alive == 0) EnsurePool();
        var origin = Transform.Position;
        var forward = Transform.Forward;
        float cosSpread = MathF.Cos(MathX.Clamp(Spread, 0f, 180f) * MathF.PI / 180f);
        int made = 0;
        while (made < count && alive < particles.Length)
        {
            ref var p = ref particles[alive];
            p.Position = origin;
            p.Velocity = ConeDirection(forward, cosSpread) * Speed;
            p.Age = 0f;
            p.Life = MathF.Max(1e-3f, Lifetime * (1f - MathX.Clamp01(LifetimeJitter) * GameRandom.Value));
            alive++;
            made++;
        }
        SyncViews();
        return made;
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear()
    {
        alive = 0;
        SyncViews();
    }

    // A direction within the cone: uniform over the cap's area.
    private static Vector3 ConeDirection(Vector3 axis, float cosSpread)
    {
        float z = cosSpread + (1f - cosSpread) * GameRandom.Value;
        float phi = GameRandom.Value * 2f * MathF.PI;
        float s = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        var local = new Vector3(s * MathF.Cos(phi), s * MathF.Sin(phi), z);
        var rotation = MathX.FromToRotation(Vector3.UnitZ, axis);
        return Vector3.Transform(local, rotation);
    }

    protected internal override void Update()
    {
        if (!started || alive == 0) return;
        Step(Time.DeltaTime);
    }

    /// <summary>Advances every live particle by <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        if (dt <= 0f) return;
        var gravity = Physics.Gravity * GravityScale;
        for (int i = 0; i < alive; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age < p.Life)
            {
                p.Velocity += gravity * dt;
                var move = p.Velocity * dt;
                float length = move.Length();
                if (CollideWithWorld && length > 1e-6f
                    && Physics.Raycast(p.Position, move / length, out var hit, length, CollisionMask, QueryTriggerInteraction.Ignore))
                {
                    OnCollision(ref p, hit);
                }
                else
                {
                    p.Position += move;
                }
            }
            if (p.Age >= p.Life)
            {
                particles[i] = particles[alive - 1];
                alive--;
                i--;
            }
        }
        SyncViews();
    }

    private void OnCollision(ref Particle p, in RaycastHit hit)
    {
        CollisionCount++;
        p.Position = hit.Point + hit.Normal * 1e-3f;
        p.Age += (p.Life - p.Age) * MathX.Clamp01(LifetimeLoss);
        if (LifetimeLoss >= 1f) p.Age = p.Life;
        var along = Vector3.Dot(p.Velocity, hit.Normal) * hit.Normal;
        var tangent = p.Velocity - along;
        p.Velocity = tangent * (1f - MathX.Clamp01(Dampen)) - along * Bounce;
        if (SendCollisionMessages) Collided?.Invoke(new ParticleCollision(hit.Point, hit.Normal, hit.Collider));
    }

    private void SyncViews()
    {
        for (int i = 0; i < views.Length; i++)
        {
            var r = renderers[i];
            if (!r) continue;
            if (i >= alive)
            {
                if (r.Enabled) r.Enabled = false;
                continue;
            }
            ref var p = ref particles[i];
            float t = MathX.Clamp01(p.Age / p.Life);
            views[i].Position = p.Position;
            float size = MathX.LerpUnclamped(StartSize, EndSize, t);
            views[i].LocalScale = new Vector3(size);
            r.SharedMaterial!.Color = Color.Lerp(StartColor, EndColor, t);
            if (!r.Enabled) r.Enabled = true;
        }
    }

    /// <summary>Position of live particle <paramref name="index"/> (0 ≤ index &lt; <see cref="AliveCount"/>).</summary>
    public Vector3 GetParticlePosition(int index) => particles[index].Position;
}
