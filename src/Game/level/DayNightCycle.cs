using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// The time of day (<see cref="Timer"/>, 0..1) runs through a day in <see cref="TimePerDay"/>
/// seconds, stepped in <see cref="MaxFade"/> eased steps or smoothly, and tints the sky, fog,
/// ambient light and the sun from colour ramps read along x.
/// </summary>
public class DayNightCycle : Component
{
    public Light? DirectionLight;
    public Texture? SkyColors;
    public Texture? LightColor;
    public Texture? AmbientColor;
    public float TimePerDay = 2f;
    public float Timer;
    public float MaxFade = 20f;
    public bool FadeOnTime = true;
    public bool Freeze;
    public bool LightRotation;
    private float timeTemp;
    private float fade;

    /// <summary>The step target the time of day eases toward.</summary>
    public float Fade => fade;

    protected override void Start()
    {
        timeTemp = Time.GameTime;
        fade = Timer;
    }

    protected override void Update()
    {
        if (!Freeze)
        {
            if (FadeOnTime)
            {
                if (Time.GameTime >= timeTemp + TimePerDay / MaxFade)
                {
                    timeTemp = Time.GameTime;
                    fade += 1f / MaxFade;
                }
                if (fade > 1f)
                {
                    fade = 0f;
                    Timer = 0f;
                }
                Timer += (fade - Timer) / 10f;
            }
            else if (Timer > 1f)
            {
                Timer = 0f;
            }
            else if (TimePerDay > 0f)
            {
                Timer += Time.DeltaTime / TimePerDay;
            }
        }
        Apply();
    }

    private void Apply()
    {
        if (LightRotation && DirectionLight != null)
            DirectionLight.Transform.Rotation = MathX.Euler(Timer * 360f, 0f, 0f);
        if (SkyColors != null)
        {
            var sky = SkyColors.GetPixelBilinear(Timer, 0f);
            RenderSettings.SkyTint = sky;
            RenderSettings.FogColor = sky;
        }
        if (AmbientColor != null) RenderSettings.AmbientLight = AmbientColor.GetPixelBilinear(Timer, 0f);
        if (LightColor != null && DirectionLight != null) DirectionLight.Color = LightColor.GetPixelBilinear(Timer, 0f);
    }
}
