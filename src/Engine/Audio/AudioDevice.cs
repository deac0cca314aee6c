using Raylib_cs;

namespace Rivoreva.Engine;

/// <summary>
/// The sound card, through raylib. Nothing here touches raylib until <see cref="TryOpen"/> has
/// succeeded, so headless runs and tests never load or call the audio library.
/// Each clip is loaded once; overlapping plays of a clip use aliases of that sound.
/// </summary>
internal static class AudioDevice
{
    private const int MaxVoicesPerClip = 16;

    private sealed class Loaded
    {
        public Sound Main;
        public readonly Stack<Sound> Free = new();
        public readonly List<Sound> All = new();
    }

    private static readonly Dictionary<AudioClip, Loaded> loaded = new(ReferenceEqualityComparer.Instance);

    public static bool IsOpen { get; private set; }

    public static bool TryOpen()
    {
        if (IsOpen) return true;
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady()) return false;
            IsOpen = true;
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning($"No sound: the audio library could not be loaded ({ex.Message}).");
            return false;
        }
    }

    public static void Close()
    {
        if (!IsOpen) return;
        foreach (var l in loaded.Values)
        {
            // Aliases still held by voices go too; callers drop their handles before closing.
            foreach (var a in l.All) Raylib.UnloadSoundAlias(a);
            Raylib.UnloadSound(l.Main);
        }
        loaded.Clear();
        Raylib.CloseAudioDevice();
        IsOpen = false;
    }

    /// <summary>A sound to play <paramref name="clip"/> on, or null when the clip has too many voices already.</summary>
    public static unsafe Sound? Acquire(AudioClip clip)
    {
        if (!IsOpen || clip.Frames == 0) return null;
        if (!loaded.TryGetValue(clip, out var l))
        {
            var data = clip.Data;
            fixed (float* p = data)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)clip.Frames,
                    SampleRate = (uint)clip.SampleRate,
                    SampleSize = 32,
                    Channels = (uint)clip.Channels,
                    Data = p,
                };
                // raylib copies the samples into its own buffer here.
                l = new Loaded { Main = Raylib.LoadSoundFromWave(wave) };
            }
            loaded[clip] = l;
        }
        if (l.Free.Count > 0) return l.Free.Pop();
        if (l.All.Count >= MaxVoicesPerClip) return null;
        var alias = Raylib.LoadSoundAlias(l.Main);
        l.All.Add(alias);
        return alias;
    }

    public static void Release(AudioClip clip, Sound sound)
    {
        if (!IsOpen) return;
        Raylib.StopSound(sound);
        if (loaded.TryGetValue(clip, out var l)) l.Free.Push(sound);
    }

    public static void Play(Sound s) => Raylib.PlaySound(s);
    public static void Pause(Sound s) => Raylib.PauseSound(s);
    public static void Resume(Sound s) => Raylib.ResumeSound(s);
    public static bool IsPlaying(Sound s) => Raylib.IsSoundPlaying(s);

    /// <summary>Volume 0..1, pitch factor, pan -1 (left) .. 1 (right).</summary>
    public static void Set(Sound s, float volume, float pitch, float pan)
    {
        Raylib.SetSoundVolume(s, MathX.Clamp01(volume));
        Raylib.SetSoundPitch(s, MathF.Max(0.01f, pitch));
        // raylib's pan runs the other way: 1 is the left speaker, 0 the right, 0.5 the middle.
        Raylib.SetSoundPan(s, 0.5f - 0.5f * MathX.Clamp(pan, -1f, 1f));
    }

    public static void SetMasterVolume(float volume)
    {
        if (IsOpen) Raylib.SetMasterVolume(MathX.Clamp01(volume));
    }
}
