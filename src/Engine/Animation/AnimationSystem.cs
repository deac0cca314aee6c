namespace Rivoreva.Engine;

/// <summary>A component on an animator's object that takes over its root motion.</summary>
public interface IAnimatorMoveReceiver
{
    /// <summary>
    /// Called every animated frame after the pose; the animator then leaves the movement to
    /// this component (read <see cref="Animator.DeltaPosition"/> and <see cref="Animator.DeltaRotation"/>).
    /// </summary>
    void OnAnimatorMove();
}

/// <summary>A component on an animator's object that sets the look-at target.</summary>
public interface IAnimatorIKReceiver
{
    /// <summary>
    /// Called every animated frame after the pose; set <see cref="Animator.SetLookAtWeight"/> and
    /// <see cref="Animator.SetLookAtPosition"/> here. The weight lasts for this frame only.
    /// </summary>
    void OnAnimatorIK(int layerIndex);
}

internal interface IAnimated
{
    void Advance(float deltaTime);
}

/// <summary>
/// Steps every enabled animator and clip player once per frame, after all Update calls,
/// delayed calls and timed sequences and before LateUpdate, in the order they were enabled.
/// So parameters set in Update show in the same frame's pose, and LateUpdate sees the pose
/// (and may bend bones on top of it).
/// </summary>
public sealed class AnimationSystem : IEngineSystem
{
    EngineSystemOrder IEngineSystem.Order => EngineSystemOrder.Animation;

    private readonly List<IAnimated?> items = new();
    private bool stepping;
    private bool holes;

    public static AnimationSystem Of(World world) => world.GetService(static _ => new AnimationSystem());

    internal static AnimationSystem Current => Of(World.Current);

    public int Count
    {
        get
        {
            int n = 0;
            foreach (var i in items) if (i is not null) n++;
            return n;
        }
    }

    internal void Add(IAnimated a)
    {
        if (!items.Contains(a)) items.Add(a);
    }

    internal void Remove(IAnimated a)
    {
        int i = items.IndexOf(a);
        if (i < 0) return;
        if (stepping)
        {
            items[i] = null;
            holes = true;
        }
        else
        {
            items.RemoveAt(i);
        }
    }

    void IEngineSystem.AfterUpdate()
    {
        float dt = Time.DeltaTime;
        stepping = true;
        try
        {
            // Ones enabled during the pass wait for the next frame.
            int n = items.Count;
            for (int i = 0; i < n; i++)
            {
                var a = items[i];
                if (a is null) continue;
                try
                {
                    a.Advance(dt);
                }
                catch (Exception ex)
                {
                    Log.Exception(ex, a.GetType().Name + " step");
                }
            }
        }
        finally
        {
            stepping = false;
        }
        if (holes)
        {
            items.RemoveAll(static x => x is null);
            holes = false;
        }
    }
}
