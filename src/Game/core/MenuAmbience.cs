using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// The menu's night: ambient light and fog while the menu scene is up, and the settings found
/// before put back when it goes, so the level that follows starts with its own.
/// </summary>
public class MenuAmbience : Component
{
    public Color Ambient = new(0.08f, 0.09f, 0.13f, 1f);
    public bool Fog = true;
    public Color FogColor = new(0.04f, 0.05f, 0.08f, 1f);
    public float FogDensity = 0.03f;

    private Color savedAmbient, savedFogColor;
    private bool savedFog, saved;
    private float savedDensity;

    protected override void OnEnable()
    {
        savedAmbient = RenderSettings.AmbientLight;
        savedFog = RenderSettings.Fog;
        savedFogColor = RenderSettings.FogColor;
        savedDensity = RenderSettings.FogDensity;
        saved = true;
        RenderSettings.AmbientLight = Ambient;
        RenderSettings.Fog = Fog;
        RenderSettings.FogColor = FogColor;
        RenderSettings.FogDensity = FogDensity;
    }

    protected override void OnDisable()
    {
        if (!saved) return;
        saved = false;
        RenderSettings.AmbientLight = savedAmbient;
        RenderSettings.Fog = savedFog;
        RenderSettings.FogColor = savedFogColor;
        RenderSettings.FogDensity = savedDensity;
    }
}
