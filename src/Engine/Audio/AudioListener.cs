namespace Rivoreva.Engine;

/// <summary>
/// Where sounds are heard from, usually on the main camera: placed sounds fade with distance
/// from it and pan by its right axis. With no listener, nothing is attenuated.
/// </summary>
public sealed class AudioListener : Component
{
    protected internal override void OnEnable() => AudioSystem.Current.AddListener(this);

    protected internal override void OnDisable() => AudioSystem.Current.RemoveListener(this);

    /// <summary>Volume of everything, 0 to 1.</summary>
    public static float Volume
    {
        get => AudioSystem.Current.MasterVolume;
        set => AudioSystem.Current.MasterVolume = value;
    }

    /// <summary>Holds every sound where it is (except sources that ignore the pause).</summary>
    public static bool Pause
    {
        get => AudioSystem.Current.Paused;
        set => AudioSystem.Current.Paused = value;
    }
}
