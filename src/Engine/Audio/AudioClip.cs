namespace Rivoreva.Engine;

/// <summary>
/// A sound: PCM samples in [-1, 1] (interleaved when there are several channels) at a sample
/// rate. Shared by name like every asset; the synthesized library answers names such as
/// "footstep_wood" (see <see cref="AudioSynth"/>).
/// </summary>
public sealed class AudioClip : Asset
{
    private float[]? made;
    private Task<float[]>? making;

    public AudioClip(string name, float[] samples, int sampleRate, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "The sample rate must be positive.");
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "Clips are mono or stereo.");
        Name = name ?? "";
        made = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    /// <summary>
    /// A mono clip whose samples are made on a background thread, starting now: loading a scene
    /// does not wait for its sounds, and the first use waits only for what is not made yet.
    /// </summary>
    internal AudioClip(string name, Func<float[]> make, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(make);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "The sample rate must be positive.");
        Name = name ?? "";
        SampleRate = sampleRate;
        Channels = 1;
        making = Task.Run(make);
    }

    private float[] Pcm => made ??= making!.GetAwaiter().GetResult();

    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int Frames => Pcm.Length / Channels;

    /// <summary>Seconds at pitch 1.</summary>
    public float Length => (float)Frames / SampleRate;

    /// <summary>The samples themselves; treat as read-only (the device keeps its own copy once loaded).</summary>
    public ReadOnlySpan<float> Samples => Pcm;

    internal float[] Data => Pcm;

    /// <summary>Copies samples starting at frame <paramref name="offsetFrames"/> into <paramref name="data"/>.</summary>
    public bool GetData(float[] data, int offsetFrames)
    {
        ArgumentNullException.ThrowIfNull(data);
        int start = offsetFrames * Channels;
        if (start < 0 || start > Pcm.Length) return false;
        int n = Math.Min(data.Length, Pcm.Length - start);
        Array.Copy(Pcm, start, data, 0, n);
        return true;
    }
}
