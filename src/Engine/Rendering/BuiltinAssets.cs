using System.Runtime.CompilerServices;

namespace Rivoreva.Engine;

/// <summary>
/// Asset names the engine answers by itself: primitive meshes ("cube", "sphere", "capsule",
/// "cylinder", "plane", "quad", "cone"), generated textures ("wood", "wallpaper", "tiles", "stone",
/// "noise", "checker", ... see <see cref="TextureGenerator.Named"/>), and materials named after a
/// texture (lit with it) or a colour ("red", "#FF9900"), plus "Default"; "unlit:" before a texture
/// or colour name makes the material shine at its own colour whatever the light (eyes in the dark,
/// markers).
/// </summary>
public static class BuiltinAssets
{
    private static int registered;

    /// <summary>Adds the providers once per process; safe to call again.</summary>
    public static void Register()
    {
        if (Interlocked.Exchange(ref registered, 1) == 1) return;
        Assets.AddProvider(Provide);
    }

#pragma warning disable CA2255 // The engine's named assets must exist before any content asks for them.
    [ModuleInitializer]
    internal static void RegisterOnLoad() => Register();
#pragma warning restore CA2255

    public static Mesh? MakeMesh(string name) => name.ToLowerInvariant() switch
    {
        "cube" or "box" => Meshes.Box(),
        "sphere" => Meshes.Sphere(),
        "capsule" => Meshes.Capsule(),
        "cylinder" => Meshes.Cylinder(),
        "plane" => Meshes.Plane(),
        "quad" => Meshes.Quad(),
        "cone" => Meshes.Cone(),
        _ => null,
    };

    public const string UnlitPrefix = "unlit:";

    private static Asset? Provide(Type type, string name)
    {
        if (type.IsAssignableFrom(typeof(Mesh)) && MakeMesh(name) is { } mesh) return mesh;
        if (type.IsAssignableFrom(typeof(Texture)) && TextureGenerator.Named.TryGetValue(name, out var make))
        {
            // Painted (and its upload worked out) on a worker while the content that named it goes on being read.
            return Texture.Made(() =>
            {
                long t = StartupTrace.Begin();
                var texture = GpuCache.PrepareUpload(make());
                if (StartupTrace.Enabled) StartupTrace.Spent("texture " + name, t);
                return texture;
            });
        }
        if (type.IsAssignableFrom(typeof(Material)))
        {
            if (name.Equals("Default", StringComparison.OrdinalIgnoreCase)) return new Material();
            if (name.StartsWith(UnlitPrefix, StringComparison.OrdinalIgnoreCase))
            {
                var lit = Provide(type, name[UnlitPrefix.Length..]) as Material;
                if (lit is null) return null;
                lit.Name = name;
                lit.Unlit = true;
                return lit;
            }
            if (TextureGenerator.Named.ContainsKey(name))
            {
                var tex = Assets.Get<Texture>(name);
                return new Material { MainTexture = tex };
            }
            if (RichText.TryParseColor(name, out var c)) return new Material { Color = c };
        }
        return null;
    }
}
