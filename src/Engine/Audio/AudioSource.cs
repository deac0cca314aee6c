using System.Numerics;

namespace Rivoreva.Engine;

public enum AudioRolloffMode
{
    /// <summary>Volume falls as MinDistance / distance, down to its value at MaxDistance.</summary>
    Logarithmic,

    /// <summary>Volume falls in a straight line from MinDistance to silence at MaxDistance.</summary>
    Linear,
}

/// <summary>
/// Plays clips from an object: its own <see cref="Clip"/> (Play, Stop, Pause, looping) and any
/// number of overlapping one-shots. A disabled source, or one on an inactive object, plays
/// nothing (and nothing is recorded); disabling it stops what it plays. A muted source plays
/// silently: time runs, <see cref="IsPlaying"/> holds and the play is recorded as muted.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public float Volume = 1f;
    public float Pitch = 1f;
    public bool Mute;
    public bool Loop;

    /// <summary>Heard under the music volume instead of the effects volume.</summary>
    public bool Music;

    /// <summary>Plays <see cref="Clip"/> whenever the source becomes enabled on an active object.</summary>
    public bool PlayOnAwake = true;

    /// <summary>0: heard the same everywhere; 1: fully placed in the world (distance and direction from the listener).</summary>
    public float SpatialBlend;

    public float MinDistance = 1f;
    public float MaxDistance = 500f;
    public AudioRolloffMode Rolloff;

    /// <summary>Left -1 to right 1, for the unplaced part of the sound.</summary>
    public float PanStereo;

    /// <summary>Keeps playing while <see cref="AudioListener.Pause"/> is set (interface sounds).</summary>
    public bool IgnoreListenerPause;

    private AudioSystem.Voice? main;
    private int oneShots;

    /// <summary>Playing its clip (and not paused) or any one-shot.</summary>
    public bool IsPlaying => (main is not null && !main.Paused) || oneShots > 0;

    /// <summary>Seconds into the clip that <see cref="Play"/> started.</summary>
    public float Time
    {
        get => main?.Elapsed ?? 0f;
        set
        {
            if (main is not null) main.Elapsed = MathF.Max(0f, value);
        }
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && Clip != null) Play();
    }

    protected internal override void OnDisable() => Stop();

    /// <summary>Starts <see cref="Clip"/> from the beginning (again, if it was playing).</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled || Clip == null) return;
        var sys = AudioSystem.Current;
        if (main is not null) sys.Stop(main);
        main = sys.Start(this, Clip!, 1f, Loop, oneShot: false);
    }

    /// <summary>Plays a clip over whatever else plays, at <paramref name="volumeScale"/> times the volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (!IsActiveAndEnabled || clip == null) return;
        oneShots++;
        AudioSystem.Current.Start(this, clip!, MathF.Max(0f, volumeScale), loop: false, oneShot: true);
    }

    /// <summary>Stops the clip and every one-shot.</summary>
    public void Stop()
    {
        if (main is null && oneShots == 0) return;
        AudioSystem.Current.StopAll(this);
        main = null;
        oneShots = 0;
    }

    public void Pause()
    {
        if (main is not null) AudioSystem.Current.SetPaused(main, true);
    }

    public void UnPause()
    {
        if (main is not null) AudioSystem.Current.SetPaused(main, false);
    }

    internal bool LoopsNow(AudioSystem.Voice v) => !v.OneShot && Loop;

    internal void VoiceEnded(AudioSystem.Voice v)
    {
        if (ReferenceEquals(v, main)) main = null;
        else if (v.OneShot && oneShots > 0) oneShots--;
    }

    /// <summary>
    /// Plays a clip at a point in the world from a temporary object "One shot audio", fully
    /// placed, which is destroyed when the clip ends.
    /// </summary>
    public static void PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip == null) return;
        var go = new GameObject("One shot audio");
        go.Transform.Position = position;
        var src = go.AddComponent<AudioSource>();
        src.Clip = clip;
        src.SpatialBlend = 1f;
        src.Volume = volume;
        src.Play();
        Destroy(go, clip!.Length);
    }
}
