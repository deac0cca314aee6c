/*
 * Checks what the audio system records, how loud it works a sound out to be and how long it lasts,
 * by reading the played list, the voice count and each source's state instead of listening. xUnit
 * builds a new instance for each test, so the constructor gives each one its own world. The
 * helpers then make a clip and a source, the test starts a sound, and Run steps frames to move
 * game time on. A check made without Run sees the state at the instant of the call.
 */
using System.Numerics;
using Rivoreva.Engine;
using Xunit;

namespace Rivoreva.Engine.Tests.Audio;

public sealed class AudioTests
{
    private const float Dt = 1f / 60f;

    public AudioTests()
    {
        World.CreateNew();
        Log.ToConsole = false;
    }

    private static void Run(float seconds)
    {
        // Time moves in whole frames: 0.45 s is 27 and 0.35 s is 21. Rounding keeps a quotient
        // just under a whole number from losing a frame, and anything under half a frame runs
        // none.
        int frames = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < frames; i++) World.Current.Frame(Dt);
    }

    /// <summary>
    /// A silent clip at 1000 samples a second, so 0.3 s becomes 300 zero samples. Only its length
    /// matters to the tests.
    /// </summary>
    private static AudioClip Tone(string name, float seconds)
        => new(name, new float[(int)(seconds * 1000)], 1000);

    private static AudioSource Source(string name, Vector3 at = default)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var s = go.AddComponent<AudioSource>();
        // Starting is left to the test, so the record holds just the sounds it asked for.
        s.PlayOnAwake = false;
        return s;
    }

    /// <summary>
    /// Looked up on each use, so it follows whichever audio system is current.
    /// </summary>
    private static IReadOnlyList<PlayedSound> Played => AudioSystem.Current.Played;

    [Fact]
    public void One_shots_are_recorded_with_clip_source_place_volume_and_time()
    {
        // Moves the clock to 30 frames first, so the recorded time of 0.5 can be told from a
        // default of zero.
        Run(0.5f);
        var src = Source("Character_Salary(Clone)", new Vector3(1, 2, 3));
        src.Volume = 0.8f;
        var clip = Tone("pain_x", 0.3f);
        src.PlayOneShot(clip, 0.5f);

        var p = Assert.Single(Played);
        Assert.Equal("pain_x", p.ClipName);
        Assert.Same(src.GameObject, p.Source);
        Assert.Equal("Character_Salary(Clone)", p.SourceName);
        Assert.Equal(new Vector3(1, 2, 3), p.Position);
        // The source's volume times the one-shot's scale: 0.8 × 0.5 = 0.4.
        Assert.Equal(0.4f, p.Volume, 4);
        Assert.Equal(0.4f, p.Audible, 4); // 2D source, full listener volume
        Assert.Equal(0.5f, p.Time, 3);
        Assert.True(p.OneShot);
        Assert.True(src.IsPlaying);

        // A null clip is ignored without throwing and leaves no record.
        src.PlayOneShot(null);
        Assert.Single(Played);
    }

    [Fact]
    public void A_sound_plays_for_its_length_in_game_time_divided_by_pitch_and_loops_hold()
    {
        var src = Source("radio");
        src.Clip = Tone("half", 0.5f);
        src.Play();
        // 27 frames stop short of the 0.5 s clip; the next 6 reach 0.55 s and pass its end.
        Run(0.45f);
        Assert.True(src.IsPlaying);
        Run(0.1f);
        Assert.False(src.IsPlaying);

        // At double pitch the clip lasts 0.25 s, so it still sounds at 0.2 s and is over at 0.3 s.
        src.Pitch = 2f;
        src.Play();
        Run(0.2f);
        Assert.True(src.IsPlaying);
        Run(0.1f);
        Assert.False(src.IsPlaying);

        src.Pitch = 1f;
        src.Loop = true;
        src.Play();
        // Four clip lengths, so only looping can keep it playing.
        Run(2f);
        Assert.True(src.IsPlaying);
        src.Stop();
        Assert.False(src.IsPlaying);

        // The listener's pause holds time; the clip then plays out after it.
        src.Loop = false;
        src.Play();
        AudioListener.Pause = true;
        // Twice the clip's length in frames, none of which may count while the listener is paused.
        Run(1f);
        Assert.True(src.IsPlaying);
        AudioListener.Pause = false;
        Run(0.55f);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Muted_sources_play_silently_and_disabled_or_inactive_ones_do_not_play()
    {
        var clip = Tone("beep_x", 0.2f);
        var muted = Source("muted");
        muted.Mute = true;
        muted.PlayOneShot(clip);
        Assert.True(muted.IsPlaying);
        var p = Assert.Single(Played);
        // Muting silences only the audible level; the sound is still recorded, at its own volume
        // of 1.
        Assert.True(p.Muted);
        Assert.Equal(0f, p.Audible);
        Assert.Equal(1f, p.Volume);

        var off = Source("off");
        // Both ways of starting are tried on the disabled source. The single record found
        // afterwards is still the muted one.
        off.Enabled = false;
        off.PlayOneShot(clip);
        off.Clip = clip;
        off.Play();
        var hidden = Source("hidden");
        hidden.GameObject.SetActive(false);
        hidden.PlayOneShot(clip);
        Assert.Single(Played);
        Assert.False(off.IsPlaying);
        Assert.False(hidden.IsPlaying);

        // Switching a source off stops what it plays.
        var on = Source("on");
        on.Clip = clip;
        on.Loop = true;
        on.Play();
        on.Enabled = false;
        Assert.False(on.IsPlaying);
        // No frame has run since the muted one-shot began, so its voice is still held. Running its
        // 0.2 s before this check would change the count.
        Assert.Equal(1, AudioSystem.Current.VoiceCount); // only the muted one-shot is left
    }

    [Fact]
    public void Play_on_awake_starts_the_clip_when_the_source_comes_alive()
    {
        // Built without the Source helper, which would turn play on awake off.
        var template = GameObject.CreateAsset("Radio");
        var src = template.AddComponent<AudioSource>();
        src.Clip = Tone("music", 2f);
        Assert.Empty(Played); // templates never play

        var copy = EngineObject.Instantiate(template);
        Assert.True(copy.GetComponent<AudioSource>()!.IsPlaying);
        Assert.Equal("music", Assert.Single(Played).ClipName);
    }

    [Fact]
    public void Clip_at_a_point_plays_from_a_temporary_object_that_goes_when_it_ends()
    {
        var clip = Tone("pickup_x", 0.3f);
        AudioSource.PlayClipAtPoint(clip, new Vector3(4, 0, 0), 0.7f);
        var p = Assert.Single(Played);
        Assert.Equal("One shot audio", p.SourceName);
        Assert.Equal(new Vector3(4, 0, 0), p.Position);
        Assert.Equal(0.7f, p.Volume, 4);
        Assert.True(GameObject.Find("One shot audio") != null);
        // 21 frames pass the 0.3 s clip's end, when both the object and its voice must be gone.
        Run(0.35f);
        Assert.True(GameObject.Find("One shot audio") == null);
        Assert.Equal(0, AudioSystem.Current.VoiceCount);
    }

    /// <summary>
    /// The last column is the gain before the listener's volume. The rows fit a near distance of 1
    /// and a far one of 500, neither set here: logarithmic gives 1/10 at 10 and holds at 1/500 past
    /// the end, linear gives (500 − 250.5) / 499 = 0.5. A blend of 0.5 averages the flat 1 with the
    /// faded 0.
    /// </summary>
    [Theory]
    [InlineData(0f, AudioRolloffMode.Logarithmic, 10f, 1f)]
    [InlineData(1f, AudioRolloffMode.Logarithmic, 0.5f, 1f)]
    [InlineData(1f, AudioRolloffMode.Logarithmic, 10f, 0.1f)]
    [InlineData(1f, AudioRolloffMode.Logarithmic, 1000f, 0.002f)] // stops falling at MaxDistance
    [InlineData(1f, AudioRolloffMode.Linear, 250.5f, 0.5f)]
    [InlineData(1f, AudioRolloffMode.Linear, 600f, 0f)]
    [InlineData(0.5f, AudioRolloffMode.Linear, 600f, 0.5f)]
    public void Placed_sounds_fade_with_distance_from_the_listener(float spatial, AudioRolloffMode rolloff, float distance, float audible)
    {
        var cam = new GameObject("Main Camera");
        cam.AddComponent<AudioListener>();
        // Listener and source share x and y, so the z offset alone is the distance.
        cam.Transform.Position = new Vector3(0, 1, 0);
        var src = Source("noise", new Vector3(0, 1, distance));
        src.SpatialBlend = spatial;
        src.Rolloff = rolloff;
        AudioListener.Volume = 0.5f;
        src.PlayOneShot(Tone("n", 0.1f));
        Assert.Equal(audible * 0.5f, Played[^1].Audible, 4);
    }

    [Fact]
    public void Sounds_to_the_right_of_the_listener_pan_right()
    {
        var cam = new GameObject("cam");
        cam.AddComponent<AudioListener>();
        var src = Source("right", new Vector3(3, 0, 0));
        src.SpatialBlend = 1f;
        // Asks for the pan directly, so no sound has to be started.
        AudioSystem.Current.Gain(src, src.Transform.Position, out float pan);
        Assert.Equal(1f, pan, 3);
        cam.Transform.Rotation = MathX.Euler(0, 180, 0); // turned round: now on the left
        AudioSystem.Current.Gain(src, src.Transform.Position, out pan);
        Assert.Equal(-1f, pan, 3);
    }

    [Fact]
    public void The_record_keeps_the_last_thousand_sounds_oldest_first()
    {
        var src = Source("spam");
        var a = Tone("a", 0.01f);
        var b = Tone("b", 0.01f);
        // 1150 "a" then 50 "b". The overflow drops the oldest, so an "a" still comes first and the
        // 50 "b" all survive at the end.
        for (int i = 0; i < 1200; i++) src.PlayOneShot(i < 1150 ? a : b);
        Assert.Equal(AudioSystem.PlayedCapacity, Played.Count);
        Assert.Equal("a", Played[0].ClipName);
        Assert.Equal("b", Played[^1].ClipName);
        Assert.Equal(50, Played.Count(p => p.ClipName == "b"));
        AudioSystem.Current.ClearPlayed();
        Assert.Empty(Played);
    }

    [Fact]
    public void Nothing_opens_a_sound_card_unless_the_host_asks()
    {
        var src = Source("quiet");
        src.PlayOneShot(Tone("q", 0.1f));
        // Runs past the clip's end, so starting, stepping and finishing a sound are all covered by
        // the check.
        Run(0.2f);
        Assert.False(AudioSystem.DeviceOpen);
    }
}
