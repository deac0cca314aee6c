using System.Collections;
using System.Numerics;
using Raylib_cs;

namespace Rivoreva.Engine;

/// <summary>One sound that started: what tests and tools read from <see cref="AudioSystem.Played"/>.</summary>
public readonly record struct PlayedSound(
    string ClipName,
    AudioClip Clip,
    GameObject? Source,
    string SourceName,
    Vector3 Position,
    float Volume,
    float Audible,
    float Time,
    bool OneShot,
    bool Loop,
    bool Muted);

/// <summary>
/// The world's sound layer: every voice playing on an <see cref="AudioSource"/>, the listener,
/// the global volume and pause, and the record of what played. Voices run on game time (one
/// lasts its clip's length divided by its pitch) whether or not a sound card is open, so the
/// game behaves the same headless; with a device open (<see cref="TryOpenDevice"/>, called by
/// the window host) they are also heard through raylib.
/// Recorded: every sound that starts on an enabled source on an active object, muted ones too
/// (Muted set, Audible 0). Not recorded: plays on disabled sources or inactive objects, and
/// plays without a clip, because those do not start at all.
/// </summary>
public sealed class AudioSystem : IEngineSystem
{
    EngineSystemOrder IEngineSystem.Order => EngineSystemOrder.Audio;

    public const int PlayedCapacity = 1000;

    internal sealed class Voice
    {
        public AudioSource? Source;
        public AudioClip Clip = null!;
        public float Scale;
        public float Elapsed;
        public bool Loop;
        public bool OneShot;
        public bool Paused;
        public int StartFrame;
        public Sound? Device;
        public bool DevicePaused;
    }

    /// <summary>Voices made up front: a crowd that all starts sounds in one frame (a chase begun by
    /// a dozen enemies) must not grow the pool in the middle of play.</summary>
    internal const int PooledVoices = 64;

    private readonly List<Voice> voices = new(PooledVoices);
    private readonly Stack<Voice> spare = new(PooledVoices);
    private readonly List<AudioListener> listeners = new();
    private readonly PlayedLog played = new(PlayedCapacity);
    private float masterVolume = 1f;
    private bool paused;

    private AudioSystem()
    {
        for (int i = 0; i < PooledVoices; i++) spare.Push(new Voice());
    }

    public static AudioSystem Of(World world) => world.GetService(static _ => new AudioSystem());

    public static AudioSystem Current => Of(World.Current);

    // ---- the device ----

    /// <summary>Opens the sound card (the window host calls this); false, and silence, when there is none.</summary>
    public static bool TryOpenDevice()
    {
        bool ok = AudioDevice.TryOpen();
        if (ok) AudioDevice.SetMasterVolume(Current.masterVolume);
        return ok;
    }

    public static bool DeviceOpen => AudioDevice.IsOpen;

    public static void CloseDevice()
    {
        if (!AudioDevice.IsOpen) return;
        var w = World.Current.TryGetService<AudioSystem>();
        if (w is not null)
            foreach (var v in w.voices) v.Device = null; // freed with the device
        AudioDevice.Close();
    }

    // ---- what played ----

    /// <summary>The last <see cref="PlayedCapacity"/> sounds that started, oldest first.</summary>
    public IReadOnlyList<PlayedSound> Played => played;

    public void ClearPlayed() => played.Clear();

    /// <summary>Voices playing now.</summary>
    public int VoiceCount => voices.Count;

    // ---- listener, volume, pause ----

    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            masterVolume = MathX.Clamp01(value);
            AudioDevice.SetMasterVolume(masterVolume);
        }
    }

    private float musicVolume = 1f, effectsVolume = 1f;

    /// <summary>Volume of sources marked <see cref="AudioSource.Music"/>, 0 to 1, under the master volume.</summary>
    public float MusicVolume
    {
        get => musicVolume;
        set => musicVolume = float.IsFinite(value) ? MathX.Clamp01(value) : 1f;
    }

    /// <summary>Volume of every other source, 0 to 1, under the master volume.</summary>
    public float EffectsVolume
    {
        get => effectsVolume;
        set => effectsVolume = float.IsFinite(value) ? MathX.Clamp01(value) : 1f;
    }

    private float GroupVolume(AudioSource s) => s.Music ? musicVolume : effectsVolume;

    public bool Paused
    {
        get => paused;
        set => paused = value;
    }

    /// <summary>The listener sounds are heard from: the first enabled one, or none.</summary>
    public AudioListener? Listener
    {
        get
        {
            for (int i = 0; i < listeners.Count; i++)
                if (listeners[i].IsActiveAndEnabled) return listeners[i];
            return null;
        }
    }

    internal void AddListener(AudioListener l)
    {
        if (!listeners.Contains(l)) listeners.Add(l);
    }

    internal void RemoveListener(AudioListener l) => listeners.Remove(l);

    // ---- voices ----

    internal Voice Start(AudioSource source, AudioClip clip, float scale, bool loop, bool oneShot)
    {
        var v = spare.Count > 0 ? spare.Pop() : new Voice();
        v.Source = source;
        v.Clip = clip;
        v.Scale = scale;
        v.Elapsed = 0f;
        v.Loop = loop;
        v.OneShot = oneShot;
        v.Paused = false;
        v.StartFrame = Time.FrameCount;
        v.Device = null;
        v.DevicePaused = false;
        voices.Add(v);

        var pos = source.Transform.Position;
        float gain = Gain(source, pos, out float pan);
        float volume = source.Volume * scale * GroupVolume(source);
        float audible = source.Mute ? 0f : volume * gain * masterVolume;
        played.Add(new PlayedSound(clip.Name, clip, source.GameObject, source.GameObject.Name, pos,
            volume, audible, Time.GameTime, oneShot, loop, source.Mute));

        if (AudioDevice.IsOpen)
        {
            v.Device = AudioDevice.Acquire(clip);
            if (v.Device is { } s)
            {
                // The device applies the master volume itself.
                AudioDevice.Set(s, source.Mute ? 0f : volume * gain, source.Pitch, pan);
                AudioDevice.Play(s);
                if (paused && !source.IgnoreListenerPause)
                {
                    AudioDevice.Pause(s);
                    v.DevicePaused = true;
                }
            }
        }
        return v;
    }

    internal void Stop(Voice v)
    {
        int i = voices.IndexOf(v);
        if (i < 0) return;
        voices.RemoveAt(i);
        Free(v);
    }

    internal void StopAll(AudioSource source)
    {
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if (!ReferenceEquals(v.Source, source)) continue;
            voices.RemoveAt(i);
            Free(v);
        }
    }

    internal bool AnyPlaying(AudioSource source)
    {
        for (int i = 0; i < voices.Count; i++)
            if (ReferenceEquals(voices[i].Source, source) && !voices[i].Paused) return true;
        return false;
    }

    internal static bool IsActive(Voice v) => v.Source is not null;

    private void Free(Voice v)
    {
        if (v.Device is { } s) AudioDevice.Release(v.Clip, s);
        v.Device = null;
        // The source may already be destroyed; it still drops its handle to the voice.
        if (v.Source is not null) v.Source.VoiceEnded(v);
        v.Source = null;
        v.Clip = null!;
        spare.Push(v);
    }

    internal void SetPaused(Voice v, bool value)
    {
        v.Paused = value;
        SyncDevicePause(v);
    }

    private void SyncDevicePause(Voice v)
    {
        if (v.Device is not { } s) return;
        bool want = v.Paused || (paused && v.Source is not null && !v.Source.IgnoreListenerPause);
        if (want == v.DevicePaused) return;
        if (want) AudioDevice.Pause(s);
        else AudioDevice.Resume(s);
        v.DevicePaused = want;
    }

    /// <summary>Distance and direction from the listener: a volume factor and a stereo pan.</summary>
    internal float Gain(AudioSource s, Vector3 position, out float pan)
    {
        float blend = MathX.Clamp01(s.SpatialBlend);
        pan = (1f - blend) * MathX.Clamp(s.PanStereo, -1f, 1f);
        var listener = Listener;
        if (blend <= 0f || listener is null) return 1f;
        var lt = listener.Transform;
        var d = position - lt.Position;
        float dist = d.Length();
        float min = MathF.Max(s.MinDistance, 1e-4f);
        float max = MathF.Max(s.MaxDistance, min);
        float fall;
        if (s.Rolloff == AudioRolloffMode.Linear)
            fall = dist <= min ? 1f : 1f - MathX.Clamp01((dist - min) / MathF.Max(max - min, 1e-4f));
        else
            fall = min / MathX.Clamp(dist, min, max);
        if (dist > 1e-4f) pan += blend * Vector3.Dot(d / dist, lt.Right);
        return (1f - blend) + blend * fall;
    }

    void IEngineSystem.LateFrame()
    {
        float dt = Time.DeltaTime;
        int frame = Time.FrameCount;
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            var src = v.Source;
            if (src is null || src.IsDestroyed) { voices.RemoveAt(i); Free(v); continue; }
            bool held = v.Paused || (paused && !src.IgnoreListenerPause);
            if (v.StartFrame != frame && !held) v.Elapsed += dt * MathF.Abs(src.Pitch);
            float len = v.Clip.Length;
            if (v.Elapsed >= len - 1e-5f)
            {
                if (!src.LoopsNow(v) || len <= 0f)
                {
                    voices.RemoveAt(i);
                    Free(v);
                    continue;
                }
                v.Elapsed %= len;
                if (v.Device is { } ls && !AudioDevice.IsPlaying(ls)) AudioDevice.Play(ls);
            }
            if (v.Device is { } s)
            {
                SyncDevicePause(v);
                float gain = Gain(src, src.Transform.Position, out float pan);
                float audible = src.Mute ? 0f : src.Volume * v.Scale * GroupVolume(src) * gain;
                AudioDevice.Set(s, audible, src.Pitch, pan);
            }
        }
    }

    void IEngineSystem.Shutdown()
    {
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            voices.RemoveAt(i);
            Free(v);
        }
        listeners.Clear();
    }

    /// <summary>A fixed-size ring of the last sounds, readable as a list, oldest first.</summary>
    private sealed class PlayedLog : IReadOnlyList<PlayedSound>
    {
        private readonly PlayedSound[] ring;
        private int start;
        private int count;

        public PlayedLog(int capacity) => ring = new PlayedSound[capacity];

        public int Count => count;

        public PlayedSound this[int index]
        {
            get
            {
                if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
                return ring[(start + index) % ring.Length];
            }
        }

        public void Add(PlayedSound p)
        {
            if (count < ring.Length)
            {
                ring[(start + count) % ring.Length] = p;
                count++;
            }
            else
            {
                ring[start] = p;
                start = (start + 1) % ring.Length;
            }
        }

        public void Clear()
        {
            Array.Clear(ring);
            start = 0;
            count = 0;
        }

        public IEnumerator<PlayedSound> GetEnumerator()
        {
            for (int i = 0; i < count; i++) yield return this[i];
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
