namespace Rivoreva.Engine;

/// <summary>
/// Scene-wide look: ambient light, exponential fog and the sky. Each world starts from the
/// defaults; day and night scripts change them while the game runs.
/// </summary>
public static class RenderSettings
{
    public const string SkyTintProperty = "_Tint";

    private sealed class State
    {
        public Color Ambient = new(0.32f, 0.33f, 0.36f, 1f);
        public float AmbientIntensity = 1f;
        public bool Fog;
        public Color FogColor = new(0.5f, 0.5f, 0.5f, 1f);
        public float FogDensity = 0.01f;
        public Material? Skybox = NewSky();

        private static Material NewSky()
        {
            var m = new Material("Skybox") { Unlit = true };
            m.SetColor(SkyTintProperty, new Color(0.45f, 0.58f, 0.76f, 1f));
            return m;
        }
    }

    private static State S => World.Current.GetService(static _ => new State());

    public static Color AmbientLight
    {
        get => S.Ambient;
        set => S.Ambient = value;
    }

    /// <summary>Another name for <see cref="AmbientLight"/>.</summary>
    public static Color AmbientColor
    {
        get => S.Ambient;
        set => S.Ambient = value;
    }

    public static float AmbientIntensity
    {
        get => S.AmbientIntensity;
        set => S.AmbientIntensity = MathF.Max(0f, value);
    }

    public static bool Fog
    {
        get => S.Fog;
        set => S.Fog = value;
    }

    public static Color FogColor
    {
        get => S.FogColor;
        set => S.FogColor = value;
    }

    /// <summary>Fog factor is exp(-density × distance).</summary>
    public static float FogDensity
    {
        get => S.FogDensity;
        set => S.FogDensity = MathF.Max(0f, value);
    }

    /// <summary>The sky material; its "_Tint" colour is the sky's colour. None draws no sky (clear colour only).</summary>
    public static Material? Skybox
    {
        get => S.Skybox;
        set => S.Skybox = value;
    }

    /// <summary>The sky colour ("_Tint" of the sky material).</summary>
    public static Color SkyTint
    {
        get => S.Skybox ? S.Skybox!.GetColor(SkyTintProperty) : Color.Black;
        set
        {
            if (!S.Skybox) S.Skybox = new Material("Skybox") { Unlit = true };
            S.Skybox!.SetColor(SkyTintProperty, value);
        }
    }
}
