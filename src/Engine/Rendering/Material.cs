using System.Numerics;

namespace Rivoreva.Engine;

public enum MaterialRenderMode
{
    /// <summary>Drawn first, front to back, writing depth.</summary>
    Opaque,
    /// <summary>Alpha-blended, drawn after the opaque pass from back to front.</summary>
    Transparent,
}

/// <summary>
/// How a surface looks: colour × texture, lit by the scene's lights, plus emission. Shared by every
/// renderer that uses it; <see cref="Renderer.Material"/> hands out a per-renderer copy.
/// Named colour properties ("_Color", "_EmissionColor", "_Tint", ...) are kept for scripts that
/// address them by name.
/// </summary>
public sealed class Material : Asset
{
    public const string ColorProperty = "_Color";
    public const string EmissionProperty = "_EmissionColor";
    public const string MainTextureProperty = "_MainTex";

    public Color Color = Color.White;
    public Texture? MainTexture;
    public Vector2 TextureScale = Vector2.One;
    public Vector2 TextureOffset = Vector2.Zero;
    public Color EmissionColor = Color.Black;
    public MaterialRenderMode RenderMode = MaterialRenderMode.Opaque;
    /// <summary>Ignores lights and fog (markers, screens, light bulbs).</summary>
    public bool Unlit;

    private Dictionary<string, Color>? colors;
    private Dictionary<string, Texture?>? textures;

    public Material() { }

    public Material(string name) => Name = name;

    /// <summary>A copy of <paramref name="source"/> with its own property values.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        Color = source.Color;
        MainTexture = source.MainTexture;
        TextureScale = source.TextureScale;
        TextureOffset = source.TextureOffset;
        EmissionColor = source.EmissionColor;
        RenderMode = source.RenderMode;
        Unlit = source.Unlit;
        if (source.colors is not null) colors = new Dictionary<string, Color>(source.colors, StringComparer.Ordinal);
        if (source.textures is not null) textures = new Dictionary<string, Texture?>(source.textures, StringComparer.Ordinal);
    }

    /// <summary>Transparent by mode, or by a colour that is not fully opaque.</summary>
    public bool IsTransparent => RenderMode == MaterialRenderMode.Transparent || Color.A < 0.999f;

    public void SetColor(string property, Color value)
    {
        switch (property)
        {
            case ColorProperty: Color = value; break;
            case EmissionProperty: EmissionColor = value; break;
            default: (colors ??= new(StringComparer.Ordinal))[property] = value; break;
        }
    }

    /// <summary>The named colour; black for a name never set (as an unset shader property reads).</summary>
    public Color GetColor(string property) => property switch
    {
        ColorProperty => Color,
        EmissionProperty => EmissionColor,
        _ => colors is not null && colors.TryGetValue(property, out var c) ? c : Color.Black,
    };

    public bool HasProperty(string property)
        => property is ColorProperty or EmissionProperty or MainTextureProperty
           || (colors?.ContainsKey(property) ?? false) || (textures?.ContainsKey(property) ?? false);

    public void SetTexture(string property, Texture? value)
    {
        if (property == MainTextureProperty) MainTexture = value;
        else (textures ??= new(StringComparer.Ordinal))[property] = value;
    }

    public Texture? GetTexture(string property)
        => property == MainTextureProperty ? MainTexture
            : textures is not null && textures.TryGetValue(property, out var t) ? t : null;
}
