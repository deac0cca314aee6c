/*
 * Holds one world's cameras, renderers and lights in lists. Renderers store their own list index,
 * so adding and removing them needs no search, but removal changes their order. The generic Add
 * and Remove search by reference and keep order.
 */
namespace Rivoreva.Engine;

/// <summary>
/// The world's enabled cameras, renderers and lights, kept by their OnEnable/OnDisable so a frame
/// never has to search the scene.
/// </summary>
internal sealed class RenderRegistry
{
    public readonly List<Camera> Cameras = new();
    public readonly List<Renderer> Renderers = new();
    public readonly List<Light> Lights = new();

    public static RenderRegistry Of(World world) => world.GetService(static _ => new RenderRegistry());

    public static RenderRegistry Current => Of(World.Current);

    public void AddRenderer(Renderer r)
    {
        if (r.RegistryIndex >= 0) return;
        r.RegistryIndex = Renderers.Count;
        Renderers.Add(r);
    }

    public void RemoveRenderer(Renderer r)
    {
        int i = r.RegistryIndex;
        if (i < 0 || i >= Renderers.Count || !ReferenceEquals(Renderers[i], r)) return;
        int last = Renderers.Count - 1;
        // The last renderer fills the gap: removing index 1 of 4 moves the one at 3 to 1.
        Renderers[i] = Renderers[last];
        Renderers[i].RegistryIndex = i;
        Renderers.RemoveAt(last);
        // Must come last: when r is itself the last entry, the steps above have just written i
        // back into it.
        r.RegistryIndex = -1;
    }

    public static void Add<T>(List<T> list, T item) where T : class
    {
        foreach (var x in list)
            if (ReferenceEquals(x, item)) return;
        list.Add(item);
    }

    public static void Remove<T>(List<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (!ReferenceEquals(list[i], item)) continue;
            list.RemoveAt(i);
            return;
        }
    }
}
