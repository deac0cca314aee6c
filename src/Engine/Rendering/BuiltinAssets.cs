using System.Runtime.CompilerServices;

namespace Rivoreva.Engine;

/// <summary>
/// Asset names the engine answers by itself: primitive meshes ("cube", "sphere", "capsule",
/// "cylinder", "plane", "quad", "cone"), generated textures ("wood", "wallpaper", "tiles", "stone",
/// "noise", "checker", ... see <see cref="TextureGenerator.Named"/>), and materials named after a
/// texture (lit with it) or a colour ("red", "#FF9900"), plus "Default". A texture's material may
/// add a tint and a tiling after spaces: "wallpaper #C8B89A" (the texture times the colour),
/// "tiles 4x2" (repeated four times across and twice up each face), "wood #8B5A2B 3x1". "unlit:"
/// before any of these makes the material shine at its own colour whatever the light (eyes in the
/// dark, markers).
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
            if (TryTextureVariant(name, out var variant)) return variant;
        }
        return null;
    }

    // "TEXTURE [COLOUR] [UxV]": one material per distinct name, so every wall of a room papered
    // alike shares it (and joins one static batch).
    private static bool TryTextureVariant(string name, out Material material)
    {
        material = null!;
        var parts = name.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2 || parts.Length > 3 || !TextureGenerator.Named.ContainsKey(parts[0])) return false;
        var made = new Material { MainTexture = Assets.Get<Texture>(parts[0]) };
        bool tinted = false, tiled = false;
        for (int i = 1; i < parts.Length; i++)
        {
            if (!tinted && RichText.TryParseColor(parts[i], out var tint)) { made.Color = tint; tinted = true; }
            else if (!tiled && TryTiling(parts[i], out var scale)) { made.TextureScale = scale; tiled = true; }
            else return false;
        }
        material = made;
        return true;
    }

    private static bool TryTiling(string text, out System.Numerics.Vector2 scale)
    {
        scale = default;
        int x = text.IndexOf('x');
        if (x <= 0) return false;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        const System.Globalization.NumberStyles style = System.Globalization.NumberStyles.Float;
        if (!float.TryParse(text.AsSpan(0, x), style, inv, out float u) || !float.TryParse(text.AsSpan(x + 1), style, inv, out float v)) return false;
        if (!(u > 0f && v > 0f && u <= 256f && v <= 256f)) return false;
        scale = new System.Numerics.Vector2(u, v);
        return true;
    }
}
