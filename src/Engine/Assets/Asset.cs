namespace Rivoreva.Engine;

/// <summary>Shared data that objects refer to by name: textures, meshes, materials, clips, skins.</summary>
public abstract class Asset : EngineObject
{
}

/// <summary>
/// Named assets. Content refers to an asset by name; providers make assets on first request
/// (procedural textures, meshes and sounds), and anything registered by name is found first.
/// </summary>
public static class Assets
{
    private static readonly Dictionary<(Type, string), Asset> named = new();
    private static readonly List<Func<Type, string, Asset?>> providers = new();

    public static void Register(string name, Asset asset)
    {
        asset.Name = name;
        lock (named) named[(asset.GetType(), name)] = asset;
    }

    /// <summary>Adds a maker that is asked for (type, name) pairs nothing registered answers.</summary>
    public static void AddProvider(Func<Type, string, Asset?> provider)
    {
        lock (named) providers.Add(provider);
    }

    public static T? Get<T>(string name) where T : Asset => (T?)Get(typeof(T), name);

    public static Asset? Get(Type type, string name)
    {
        lock (named)
        {
            foreach (var ((t, n), a) in named)
                if (n == name && type.IsAssignableFrom(t) && !a.IsDestroyed) return a;
            foreach (var p in providers)
            {
                var made = p(type, name);
                if (made is not null && type.IsInstanceOfType(made))
                {
                    made.Name = name;
                    named[(made.GetType(), name)] = made;
                    return made;
                }
            }
        }
        return null;
    }
}
