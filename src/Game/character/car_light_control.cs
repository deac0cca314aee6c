using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>A vehicle light switched with a key: Q for the headlight, T for the interior light.</summary>
public class car_light_control : Component
{
    public Light? light;
    public Light? interior_light;
    /// <summary>True: this is the interior light (T); false: the headlight (Q).</summary>
    public bool interior_light_bool;

    protected override void Start()
    {
        light = GetComponent<Light>();
        interior_light = GetComponent<Light>();
        if (light != null) light.Enabled = false;
        if (interior_light != null) interior_light.Enabled = false;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Q) && !interior_light_bool && light != null) light.Enabled = !light.Enabled;
        if (Input.GetKeyDown(KeyCode.T) && interior_light_bool && interior_light != null) interior_light.Enabled = !interior_light.Enabled;
    }
}
