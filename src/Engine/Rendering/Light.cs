namespace Rivoreva.Engine;

public enum LightType
{
    /// <summary>Parallel light along the object's forward axis (the sun, the moon).</summary>
    Directional,
    /// <summary>Light from the object's position in every direction, fading out at <see cref="Light.Range"/>.</summary>
    Point,
    /// <summary>A cone along the object's forward axis (the flashlight).</summary>
    Spot,
}

/// <summary>A light source. Directional lights reach everything; point and spot lights reach <see cref="Range"/>.</summary>
public sealed class Light : Component
{
    public LightType Type = LightType.Point;
    public Color Color = Color.White;
    public float Intensity = 1f;
    public float Range = 10f;
    /// <summary>Full opening angle of a spot light's cone, in degrees.</summary>
    public float SpotAngle = 30f;

    protected internal override void OnEnable() => RenderRegistry.Add(RenderRegistry.Current.Lights, this);

    protected internal override void OnDisable() => RenderRegistry.Remove(RenderRegistry.Current.Lights, this);
}
