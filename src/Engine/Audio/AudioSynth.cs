/*
 * Builds clips in code and hands them out by name. Install adds a provider to Assets; a request no
 * registered asset answers reaches Make, which splits off a variant number, picks a recipe from
 * the makers table and derives a seed. The returned AudioClip runs that recipe on a background
 * task with a Synth of its own, so clips share no mutable drawing state. A recipe adds layers into
 * the Synth's buffer and returns a length in seconds, and Finish then cuts, normalizes and fades
 * the result. Recipes for seamless loops call LoopSeam after their last layer, because it folds
 * what is already drawn.
 */
using System.Runtime.CompilerServices;

namespace Rivoreva.Engine;

/// <summary>
/// The game's sounds, made by code: footsteps per ground, doors, drawers, pickups, pain,
/// alarms, weapons, interface clicks and music stingers. Content names them like any asset
/// ("footstep_wood", "door_open"); a clip is made the first time its name is asked for, and
/// always comes out the same. Numbered variants ("footstep_wood_2") sound slightly different,
/// for the random picks of footstep and pain arrays.
/// </summary>
public static class AudioSynth
{
    /// <summary>
    /// Samples per second for the whole library; Synth works at the same rate. Nothing above half
    /// of it, 11025 Hz, can be represented, so recipe frequencies must stay below that.
    /// </summary>
    public const int SampleRate = 22050;

    /// <summary>
    /// 0 until Install has run, then 1. It is an int so that Interlocked can swap it atomically.
    /// </summary>
    private static int installed;

    /// <summary>
    /// Maps a base name to its recipe: the Synth to draw into and the variant go in, the length in
    /// seconds comes out. A recipe must take its randomness from the Synth, or the same name would
    /// stop giving the same samples. Renaming a key also changes its seed, and so its noise.
    /// </summary>
    private static readonly Dictionary<string, Func<Synth, int, float>> makers = new()
    {
        ["footstep_wood"] = FootstepWood,
        ["footstep_stone"] = FootstepStone,
        ["footstep_grass"] = FootstepGrass,
        ["footstep_metal"] = FootstepMetal,
        ["door_open"] = DoorOpen,
        ["door_close"] = DoorClose,
        ["door_locked"] = DoorLocked,
        ["drawer_open"] = (s, v) => Drawer(s, v, opening: true),
        ["drawer_close"] = (s, v) => Drawer(s, v, opening: false),
        ["pickup"] = Pickup,
        ["pain"] = Pain,
        ["death"] = Death,
        ["alarm"] = Alarm,
        ["gunshot"] = Gunshot,
        ["reload"] = Reload,
        ["reload_complete"] = ReloadComplete,
        ["empty_click"] = EmptyClick,
        ["click"] = Click,
        ["beep"] = Beep,
        ["correct"] = Correct,
        ["wrong"] = Wrong,
        ["impact"] = Impact,
        ["laser"] = Laser,
        ["throw"] = Throw,
        ["place"] = Place,
        ["switch"] = Switch,
        ["eat"] = Eat,
        ["drink"] = Drink,
        ["growl"] = Growl,
        ["rivoreva_step"] = RivorevaStep,
        ["rivoreva_breath"] = RivorevaBreath,
        ["heartbeat"] = Heartbeat,
        ["menu_drone"] = MenuDrone,
        ["chase_pulse"] = ChasePulse,
        ["wind_loop"] = WindLoop,
        ["stinger_alert"] = StingerAlert,
        ["stinger_calm"] = StingerCalm,
        ["stinger_discovery"] = StingerDiscovery,
    };

    /// <summary>Names with numbered variants 1..4 ("pain_3"); the plain name is variant 1.</summary>
    private static readonly HashSet<string> varied = new()
    {
        "footstep_wood", "footstep_stone", "footstep_grass", "footstep_metal", "pain", "impact", "rivoreva_step",
    };

    /// <summary>
    /// Bounds both the names listed by Names and the suffixes Make accepts, so the two stay in
    /// step.
    /// </summary>
    public const int Variants = 4;

    /// <summary>Sounds made to loop: they run to their ends unfaded so the loop has no gap.</summary>
    private static readonly HashSet<string> loops = new() { "wind_loop", "alarm", "menu_drone" };

    /// <summary>
    /// Matches the exact base name; null is looked up as an empty string, which is not in the set.
    /// Make uses the same set to decide whether the ends are faded.
    /// </summary>
    public static bool IsLoop(string name) => loops.Contains(name ?? "");

    /// <summary>Every name the library answers, variants included.</summary>
    public static IReadOnlyList<string> Names
    {
        get
        {
            // Built anew on each call. A varied sound contributes five entries, such as "pain" and
            // "pain_1" to "pain_4"; the plain name and "_1" share a seed and a variant, so their
            // samples are equal.
            var list = new List<string>();
            foreach (var n in makers.Keys)
            {
                list.Add(n);
                if (varied.Contains(n))
                    for (int v = 1; v <= Variants; v++) list.Add(n + "_" + v);
            }
            return list;
        }
    }

    /// <summary>Lets content find the library's clips by name (done once, as the engine loads).</summary>
    public static void Install()
    {
        // Exchange returns the previous value, so one caller sees 0 and goes on while later or
        // simultaneous callers leave. Without it the provider would be added twice.
        if (Interlocked.Exchange(ref installed, 1) == 1) return;
        // The test lets a request for AudioClip or one of its base types through and turns other
        // asset types away before the name is looked at. Assets calls this while holding its lock,
        // which stays brief because Make starts the synthesis without waiting for it.
        Assets.AddProvider(static (type, name) => type.IsAssignableFrom(typeof(AudioClip)) ? Make(name) : null);
    }

#pragma warning disable CA2255 // The engine must answer clip names before any game code runs.
    [ModuleInitializer]
    internal static void InstallOnLoad() => Install();
#pragma warning restore CA2255

    /// <summary>A fresh clip for a library name, or null when the library has no such sound.</summary>
    public static AudioClip? Make(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        string baseName = name;
        int variant = 1;
        int us = name.LastIndexOf('_');
        // "footstep_wood_2" splits at the last underscore into "footstep_wood" and 2.
        // "footstep_wood" would split into "footstep" and "wood", which is no number, so it stays
        // whole. "door_open_2" also stays whole, since door_open is not varied, and then finds no
        // recipe.
        if (us > 0 && int.TryParse(name.AsSpan(us + 1), out int n) && n >= 1 && n <= Variants && varied.Contains(name[..us]))
        {
            baseName = name[..us];
            variant = n;
        }
        // Null tells Assets to go on to its next provider.
        if (!makers.TryGetValue(baseName, out var make)) return null;
        // Gives each variant its own random stream. The product is a long and the cast keeps its
        // low 32 bits: variant 2 gives 0x3C6EF372. The XOR may come out as zero, which the Synth
        // constructor handles.
        uint seed = Seed(baseName) ^ (uint)(variant * 0x9E3779B9);
        bool fade = !loops.Contains(baseName);
        // The clip keeps the full requested name, suffix included. The lambda runs on a background
        // thread, so it uses just captured values and a Synth made inside it.
        return new AudioClip(name, () =>
        {
            long began = StartupTrace.Begin();
            var s = new Synth(seed);
            // The recipe has to run first: it fills the buffer and also yields the length that
            // Finish cuts to.
            float length = make(s, variant);
            var samples = s.Finish(length, fadeEnds: fade);
            StartupTrace.Spent("sound clip", began);
            return samples;
        }, SampleRate);
    }

    private static uint Seed(string name)
    {
        // FNV-1a: the same every run (string hashes are not).
        uint h = 2166136261;
        // Relies on the multiplication wrapping at 32 bits. It mixes in a whole char at a time,
        // which for ASCII names equals hashing their bytes.
        foreach (char c in name) h = (h ^ c) * 16777619;
        return h == 0 ? 1u : h;
    }

    // ---- the sounds; each returns its length in seconds ----

    private static float Vary(Synth s, int variant, float amount) => variant == 1 ? 1f : 1f + s.Rand() * amount;

    /// <summary>
    /// Layer arguments run start, duration, then pitch or level, then attack and decay, with times
    /// in seconds. The first Tone slides from 95 to 60 Hz over 0.12 s at level 0.8, peaks after 2
    /// ms and decays with a 35 ms time constant. The returned 0.18 s outlasts every layer; a
    /// shorter value would cut them off.
    /// </summary>
    private static float FootstepWood(Synth s, int v)
    {
        // Variant 1 gets exactly 1 and draws no random number; the others land between 0.92 and
        // 1.08, shifting the layers' pitches together.
        float p = Vary(s, v, 0.08f);
        s.Tone(0f, 0.12f, 95f * p, 60f * p, Waveform.Sine, 0.8f, 0.002f, 0.035f);
        s.Tone(0.004f, 0.08f, 240f * p, 210f * p, Waveform.Triangle, 0.3f, 0.001f, 0.02f);
        s.Noise(0f, 0.1f, 0.45f, 0.001f, 0.025f, band: 900f * p, q: 1.2f);
        return 0.18f;
    }

    private static float FootstepStone(Synth s, int v)
    {
        float p = Vary(s, v, 0.1f);
        s.Noise(0f, 0.06f, 0.7f, 0.0005f, 0.012f, band: 3200f * p, q: 0.9f);
        s.Noise(0.01f, 0.08f, 0.25f, 0.002f, 0.02f, band: 1500f * p, q: 1.5f);
        s.Tone(0f, 0.08f, 80f * p, 55f * p, Waveform.Sine, 0.5f, 0.001f, 0.02f);
        return 0.15f;
    }

    private static float FootstepGrass(Synth s, int v)
    {
        float p = Vary(s, v, 0.12f);
        s.Noise(0f, 0.24f, 0.6f, 0.015f, 0.06f, band: 2400f * p, q: 0.7f);
        s.Noise(0.03f, 0.18f, 0.3f, 0.02f, 0.05f, band: 5200f * p, q: 1.1f);
        // Not scaled by p, so the weight of the step stays the same while the rustle above it
        // varies.
        s.Tone(0f, 0.06f, 70f, 50f, Waveform.Sine, 0.25f, 0.005f, 0.02f);
        return 0.26f;
    }

    private static float FootstepMetal(Synth s, int v)
    {
        float p = Vary(s, v, 0.06f);
        // The three partials stand at about 1 : 2.5 : 4.2. Such uneven ratios ring like struck
        // metal rather than a musical note, and the higher ones die sooner (90, 60 and 40 ms).
        s.Tone(0f, 0.35f, 523f * p, 520f * p, Waveform.Sine, 0.35f, 0.001f, 0.09f);
        s.Tone(0f, 0.3f, 1311f * p, 1305f * p, Waveform.Sine, 0.25f, 0.001f, 0.06f);
        s.Tone(0f, 0.25f, 2173f * p, 2170f * p, Waveform.Sine, 0.18f, 0.001f, 0.04f);
        s.Noise(0f, 0.04f, 0.5f, 0.0005f, 0.008f, band: 4000f, q: 1f);
        s.Tone(0f, 0.08f, 90f, 60f, Waveform.Sine, 0.4f, 0.001f, 0.02f);
        return 0.38f;
    }

    private static float DoorOpen(Synth s, int v)
    {
        // Hinge creak: a rough tone wandering in pitch, through a resonance; then the swing.
        s.Creak(0.02f, 0.75f, 170f, 270f, 0.45f);
        s.Noise(0.05f, 0.8f, 0.12f, 0.25f, 0.3f, band: 400f, q: 0.6f);
        s.Noise(0f, 0.03f, 0.5f, 0.0005f, 0.006f, band: 2500f, q: 2f); // latch
        return 0.95f;
    }

    private static float DoorClose(Synth s, int v)
    {
        s.Creak(0f, 0.25f, 230f, 160f, 0.2f);
        // The slam lands at 0.22 s, as the creak fades out towards 0.25 s; the latch follows 50 ms
        // later.
        s.Tone(0.22f, 0.3f, 70f, 45f, Waveform.Sine, 0.9f, 0.002f, 0.07f);
        s.Noise(0.22f, 0.2f, 0.6f, 0.001f, 0.04f, band: 600f, q: 0.8f);
        s.Noise(0.27f, 0.03f, 0.35f, 0.0005f, 0.006f, band: 3000f, q: 2f); // latch
        return 0.6f;
    }

    private static float DoorLocked(Synth s, int v)
    {
        // Start times of four rattles, with uneven gaps of 85, 75 and 80 ms. The last layer ends
        // at 0.3 s, inside the returned 0.35 s.
        float[] at = { 0f, 0.085f, 0.16f, 0.24f };
        foreach (float t in at)
        {
            s.Noise(t, 0.04f, 0.55f, 0.0005f, 0.008f, band: 2800f, q: 2.5f);
            s.Tone(t, 0.05f, 1250f, 1200f, Waveform.Sine, 0.2f, 0.0005f, 0.01f);
            s.Tone(t, 0.06f, 180f, 150f, Waveform.Sine, 0.3f, 0.001f, 0.015f);
        }
        return 0.35f;
    }

    /// <summary>
    /// Shared by both drawer sounds. The flag changes the attack of the slide and the starting
    /// pitch of the knock; the noise differs as well, because the two names give different seeds.
    /// </summary>
    private static float Drawer(Synth s, int v, bool opening)
    {
        // Wood sliding on wood, then a knock at the stop.
        s.Noise(0f, 0.38f, 0.35f, opening ? 0.05f : 0.02f, 0.2f, band: 700f, q: 0.5f);
        s.Noise(0f, 0.36f, 0.15f, 0.04f, 0.15f, band: 2200f, q: 0.8f);
        s.Tone(0.34f, 0.12f, opening ? 140f : 110f, 80f, Waveform.Sine, 0.6f, 0.001f, 0.03f);
        s.Noise(0.34f, 0.05f, 0.3f, 0.0005f, 0.012f, band: 1200f, q: 1f);
        return 0.5f;
    }

    private static float Pickup(Synth s, int v)
    {
        s.Tone(0f, 0.08f, 660f, 660f, Waveform.Sine, 0.5f, 0.003f, 0.05f);
        s.Tone(0.07f, 0.12f, 990f, 990f, Waveform.Sine, 0.55f, 0.003f, 0.07f);
        s.Tone(0.07f, 0.12f, 1980f, 1980f, Waveform.Sine, 0.1f, 0.003f, 0.04f);
        return 0.22f;
    }

    private static float Pain(Synth s, int v)
    {
        float p = Vary(s, v, 0.12f);
        // Pitch and both formants scale by the same p, so a variant sounds like a slightly larger
        // or smaller throat, not just another note.
        s.Voice(0f, 0.32f, 150f * p, 105f * p, 0.8f, 650f * p, 1150f * p);
        return 0.36f;
    }

    private static float Death(Synth s, int v)
    {
        s.Voice(0f, 0.85f, 160f, 65f, 0.8f, 600f, 1000f);
        s.Tone(0.7f, 0.3f, 60f, 40f, Waveform.Sine, 0.8f, 0.002f, 0.08f);
        s.Noise(0.7f, 0.2f, 0.4f, 0.001f, 0.05f, band: 500f, q: 0.7f);
        return 1.05f;
    }

    /// <summary>
    /// A decay of 10 s over a 0.25 s tone loses about 2 percent, so the level is practically flat.
    /// The 4 ms attack and release bring each tone to near silence at its ends, which is what lets
    /// this unfaded loop join at 1 s without a click.
    /// </summary>
    private static float Alarm(Synth s, int v)
    {
        // Two alternating tones, two cycles: loops cleanly.
        for (int i = 0; i < 4; i++)
            s.Tone(i * 0.25f, 0.25f, i % 2 == 0 ? 880f : 660f, i % 2 == 0 ? 880f : 660f, Waveform.Square, 0.35f, 0.004f, 10f, release: 0.004f);
        return 1f;
    }

    private static float Gunshot(Synth s, int v)
    {
        // No band is given, so Noise takes its low-pass path and darkens from 9000 to 700 Hz. The
        // layers may sum past 1, since Finish rescales the peak.
        s.Noise(0f, 0.45f, 1f, 0.0005f, 0.06f, lowFrom: 9000f, lowTo: 700f);
        s.Tone(0f, 0.3f, 110f, 40f, Waveform.Sine, 0.9f, 0.0005f, 0.07f);
        s.Noise(0.002f, 0.02f, 0.6f, 0.0002f, 0.004f, band: 5000f, q: 1f);
        return 0.5f;
    }

    private static float Reload(Synth s, int v)
    {
        Clack(s, 0f, 1f);
        s.Noise(0.12f, 0.2f, 0.15f, 0.05f, 0.08f, band: 3500f, q: 1.2f); // slide
        Clack(s, 0.38f, 1.2f);
        return 0.55f;
    }

    private static float ReloadComplete(Synth s, int v)
    {
        Clack(s, 0f, 0.9f);
        Clack(s, 0.07f, 1.3f);
        return 0.2f;
    }

    /// <summary>
    /// A noise click plus a short falling tone at time t. The pitch factor scales frequencies but
    /// not durations, so a higher clack is no shorter.
    /// </summary>
    private static void Clack(Synth s, float t, float pitch)
    {
        s.Noise(t, 0.04f, 0.7f, 0.0003f, 0.007f, band: 2600f * pitch, q: 2f);
        s.Tone(t, 0.05f, 900f * pitch, 700f * pitch, Waveform.Triangle, 0.3f, 0.0005f, 0.01f);
    }

    private static float EmptyClick(Synth s, int v)
    {
        s.Noise(0f, 0.03f, 0.6f, 0.0003f, 0.005f, band: 3000f, q: 2f);
        return 0.06f;
    }

    private static float Click(Synth s, int v)
    {
        s.Tone(0f, 0.03f, 1800f, 1500f, Waveform.Sine, 0.5f, 0.0005f, 0.008f);
        s.Noise(0f, 0.01f, 0.2f, 0.0002f, 0.002f, band: 4000f, q: 1f);
        return 0.05f;
    }

    private static float Beep(Synth s, int v)
    {
        s.Tone(0f, 0.09f, 1000f, 1000f, Waveform.Sine, 0.5f, 0.003f, 10f, release: 0.01f);
        return 0.1f;
    }

    private static float Correct(Synth s, int v)
    {
        // A rising major chord. Notes start 0.1 s apart and last 0.3 s, so they overlap, and the
        // last ends exactly at the returned 0.5 s.
        float[] notes = { 523.25f, 659.25f, 783.99f };
        for (int i = 0; i < notes.Length; i++)
            s.Tone(i * 0.1f, 0.3f, notes[i], notes[i], Waveform.Triangle, 0.45f, 0.004f, 0.12f);
        return 0.5f;
    }

    private static float Wrong(Synth s, int v)
    {
        s.Tone(0f, 0.18f, 155f, 150f, Waveform.Square, 0.3f, 0.004f, 10f, release: 0.02f);
        s.Tone(0.2f, 0.22f, 140f, 130f, Waveform.Square, 0.3f, 0.004f, 10f, release: 0.03f);
        return 0.45f;
    }

    private static float Impact(Synth s, int v)
    {
        float p = Vary(s, v, 0.15f);
        s.Tone(0f, 0.15f, 120f * p, 60f * p, Waveform.Sine, 0.8f, 0.001f, 0.04f);
        s.Noise(0f, 0.12f, 0.5f, 0.0005f, 0.025f, band: 1100f * p, q: 0.8f);
        return 0.2f;
    }

    private static float Laser(Synth s, int v)
    {
        // The two sweeps stay 10 Hz apart all the way down, which makes them beat about ten times
        // a second.
        s.Tone(0f, 0.25f, 1800f, 300f, Waveform.Saw, 0.3f, 0.002f, 0.08f);
        s.Tone(0f, 0.25f, 1810f, 310f, Waveform.Sine, 0.3f, 0.002f, 0.08f);
        return 0.28f;
    }

    private static float Throw(Synth s, int v)
    {
        s.Noise(0f, 0.3f, 0.45f, 0.08f, 0.08f, band: 900f, q: 1.5f, bandTo: 2400f);
        return 0.32f;
    }

    private static float Place(Synth s, int v)
    {
        s.Tone(0f, 0.12f, 150f, 100f, Waveform.Sine, 0.6f, 0.001f, 0.03f);
        s.Noise(0f, 0.08f, 0.3f, 0.001f, 0.02f, band: 1500f, q: 1f);
        return 0.18f;
    }

    private static float Switch(Synth s, int v)
    {
        Clack(s, 0f, 1.5f);
        Clack(s, 0.045f, 1.1f);
        return 0.12f;
    }

    private static float Eat(Synth s, int v)
    {
        // Three bites 0.12 s apart, centred on 2000, 2400 and 2800 Hz.
        for (int i = 0; i < 3; i++)
            s.Noise(i * 0.12f, 0.08f, 0.5f, 0.002f, 0.02f, band: 2000f + 400f * i, q: 1.2f);
        return 0.4f;
    }

    private static float Drink(Synth s, int v)
    {
        for (int i = 0; i < 3; i++)
            s.Tone(i * 0.16f, 0.1f, 260f, 420f, Waveform.Sine, 0.5f, 0.01f, 0.03f);
        return 0.5f;
    }

    private static float Growl(Synth s, int v)
    {
        // Roughness 0.6 is four times the default: pitch jitters by up to 3 percent and the noise
        // mixed into the buzz reaches 0.18.
        s.Voice(0f, 1.2f, 75f, 62f, 0.7f, 350f, 700f, rough: 0.6f);
        s.Noise(0f, 1.2f, 0.15f, 0.2f, 0.4f, band: 250f, q: 0.7f);
        return 1.3f;
    }

    private static float RivorevaStep(Synth s, int v)
    {
        // A heavy bare foot: a low thud with a dragged heel and the click of long toes.
        float p = Vary(s, v, 0.1f);
        s.Tone(0f, 0.22f, 62f * p, 38f * p, Waveform.Sine, 0.95f, 0.003f, 0.07f);
        s.Noise(0f, 0.12f, 0.35f, 0.002f, 0.04f, band: 500f * p, q: 0.8f);
        s.Noise(0.06f, 0.3f, 0.16f, 0.05f, 0.12f, band: 1400f * p, q: 0.9f, bandTo: 900f * p);
        s.Noise(0.03f, 0.02f, 0.22f, 0.0005f, 0.006f, band: 3600f * p, q: 3f);
        return 0.42f;
    }

    private static float RivorevaBreath(Synth s, int v)
    {
        // A slow rattling breath in and out, wet and low.
        s.Noise(0f, 1.1f, 0.4f, 0.45f, 0.35f, band: 700f, q: 0.9f, bandTo: 1100f);
        // Starts 0.1 s after the first breath noise has ended, leaving a short gap between in and
        // out.
        s.Voice(1.2f, 1.3f, 58f, 52f, 0.35f, 300f, 620f, rough: 0.8f);
        s.Noise(1.2f, 1.3f, 0.3f, 0.1f, 0.6f, band: 900f, q: 0.8f, bandTo: 500f);
        return 2.7f;
    }

    private static float Heartbeat(Synth s, int v)
    {
        // Lub-dub, felt more than heard.
        s.Tone(0f, 0.13f, 58f, 42f, Waveform.Sine, 0.95f, 0.004f, 0.05f);
        s.Noise(0f, 0.06f, 0.12f, 0.003f, 0.03f, band: 180f, q: 0.8f);
        s.Tone(0.19f, 0.15f, 52f, 38f, Waveform.Sine, 0.7f, 0.004f, 0.06f);
        return 0.45f;
    }

    private static float ChasePulse(Synth s, int v)
    {
        // Four seconds of chase: a low pulse at 150 a minute under a rising, grinding semitone.
        for (int i = 0; i < 10; i++)
        {
            // Ten beats of 0.4 s fill the 4 s. The last off-beat starts at 3.8 s and ends at 3.96
            // s, so no beat is cut.
            float t = i * 0.4f;
            s.Tone(t, 0.26f, 58f, 46f, Waveform.Saw, 0.32f, 0.004f, 0.1f);
            s.Tone(t + 0.2f, 0.16f, 116f, 104f, Waveform.Sine, 0.14f, 0.004f, 0.06f);
            s.Noise(t, 0.05f, 0.1f, 0.001f, 0.015f, band: 2500f, q: 1.5f);
        }
        // A decay of 1e6 s switches decay off, so these two tones swell over 1.2 and 1.6 s and
        // hold until their 0.3 s release.
        s.Tone(0f, 3.95f, 233.08f, 246.94f, Waveform.Triangle, 0.07f, 1.2f, 1e6f, 0.3f);
        s.Tone(0f, 3.95f, 246.94f, 261.63f, Waveform.Triangle, 0.06f, 1.6f, 1e6f, 0.3f);
        return 4f;
    }

    private static float MenuDrone(Synth s, int v)
    {
        // A low, uneasy pad under a far wind. Every tone is a whole number of cycles in the 4 s
        // loop (a multiple of 0.25 Hz), so the seam joins them in phase; only the wind is blended.
        const float Len = 4f, Over = 0.6f;
        (float F, Waveform W, float A)[] tones =
        {
            (55f, Waveform.Sine, 0.42f), (55.25f, Waveform.Sine, 0.3f), (65.5f, Waveform.Sine, 0.16f),
            (82.5f, Waveform.Triangle, 0.1f), (130.75f, Waveform.Sine, 0.05f), (155.5f, Waveform.Sine, 0.035f),
        };
        // Attack and release are zero and decay is effectively off, so the level is constant
        // across the seam. A fade here would be folded into the loop and heard as a dip. The extra
        // 0.6 s is the material LoopSeam blends in.
        foreach (var t in tones) s.Tone(0f, Len + Over, t.F, t.F, t.W, t.A, 0f, 1e6f, 0f);
        s.Wind(0f, Len + Over, 0.12f);
        s.LoopSeam(Len, Over);
        return Len;
    }

    private static float WindLoop(Synth s, int v)
    {
        // Draws 0.5 s more than the 3 s loop, matching the fade below. With less surplus the start
        // would be blended with silence.
        s.Wind(0f, 3.5f, 0.5f);
        s.LoopSeam(3f, 0.5f);
        return 3f;
    }

    private static float StingerAlert(Synth s, int v)
    {
        // A dissonant stab: a cluster a semitone apart, hard attack, long tail.
        float[] f = { 220f, 233.08f, 329.63f, 440f, 466.16f };
        foreach (float x in f) s.Tone(0f, 1.5f, x, x * 0.98f, Waveform.Saw, 0.16f, 0.004f, 0.45f);
        s.Tone(0f, 1.2f, 55f, 50f, Waveform.Sine, 0.6f, 0.003f, 0.4f);
        s.Noise(0f, 0.2f, 0.4f, 0.001f, 0.06f, lowFrom: 6000f, lowTo: 800f);
        return 1.6f;
    }

    private static float StingerCalm(Synth s, int v)
    {
        // A falling minor chord; the last note starts at 0.7 s and ends exactly at the returned
        // 1.9 s.
        float[] notes = { 392f, 311.13f, 261.63f };
        for (int i = 0; i < notes.Length; i++)
            s.Tone(i * 0.35f, 1.2f, notes[i], notes[i], Waveform.Sine, 0.4f, 0.05f, 0.45f);
        return 1.9f;
    }

    private static float StingerDiscovery(Synth s, int v)
    {
        float[] notes = { 261.63f, 329.63f, 392f, 523.25f };
        for (int i = 0; i < notes.Length; i++)
        {
            // Each note is a triangle with a quiet sine an octave above, which decays faster so
            // the brightness goes first.
            s.Tone(i * 0.12f, 0.9f, notes[i], notes[i], Waveform.Triangle, 0.3f, 0.006f, 0.35f);
            s.Tone(i * 0.12f, 0.9f, notes[i] * 2f, notes[i] * 2f, Waveform.Sine, 0.08f, 0.006f, 0.25f);
        }
        return 1.4f;
    }
}

/// <summary>
/// Tone handles the last member through its default arm, so a newly added waveform would sound as a
/// saw until it gets an arm of its own.
/// </summary>
internal enum Waveform
{
    Sine,
    Triangle,
    Square,
    Saw,
}

/// <summary>A mono buffer that sounds are drawn into; ends normalized, without clicks at the ends.</summary>
internal sealed class Synth
{
    private const int Rate = AudioSynth.SampleRate;
    /// <summary>
    /// Starts as 4 s of silence. Layers are added into it, so they mix whatever their order, and
    /// Ensure replaces the array when a sound needs more.
    /// </summary>
    private float[] buf = new float[Rate * 4];
    private int used;
    /// <summary>
    /// Random state, never zero. All layers of a clip draw from this one stream, so adding,
    /// removing or reordering a noisy layer changes the noise of the layers after it.
    /// </summary>
    private uint rng;

    /// <summary>
    /// The shifts in Rand would keep a zero state at zero, and every draw would then be -1.
    /// </summary>
    public Synth(uint seed) => rng = seed == 0 ? 1u : seed;

    /// <summary>Uniform in [-1, 1).</summary>
    public float Rand()
    {
        rng ^= rng << 13;
        rng ^= rng >> 17;
        rng ^= rng << 5;
        // Uses the top 24 bits, which a float holds exactly: 0 maps to -1, 0x800000 to 0 and
        // 0xFFFFFF to just under 1.
        return (rng >> 8) * (2f / (1 << 24)) - 1f;
    }

    /// <summary>
    /// Seconds to the nearest sample: 0.12 s is 2646 and 0.085 s is 1874.
    /// </summary>
    private int Index(float t) => (int)MathF.Round(t * Rate);

    private void Ensure(int n)
    {
        // Call before writing, and do not keep a reference to buf across it, since growing swaps
        // the array. The old samples are kept and the new ones are zero. A 4.6 s sound needs
        // 101430 samples, so the initial 88200 double to 176400.
        if (n > buf.Length) Array.Resize(ref buf, Math.Max(n, buf.Length * 2));
        if (n > used) used = n;
    }

    /// <summary>Attack ramp, then exponential decay with time constant <paramref name="decay"/>, then a short release at the end.</summary>
    private static float Envelope(float t, float dur, float attack, float decay, float release)
    {
        // Time counts in seconds from the start of the layer. With a 2 ms attack and 35 ms decay
        // the level is 1 at 2 ms and about 0.37 at 37 ms. An attack or release of zero skips that
        // ramp, and the floor under decay prevents a division by zero.
        float a = attack > 0f && t < attack ? t / attack : 1f;
        float d = MathF.Exp(-MathF.Max(0f, t - attack) / MathF.Max(decay, 1e-4f));
        float r = release > 0f && t > dur - release ? MathF.Max(0f, (dur - t) / release) : 1f;
        return a * d * r;
    }

    public void Tone(float start, float dur, float f0, float f1, Waveform wave, float amp, float attack, float decay, float release = 0.005f)
    {
        int i0 = Index(start);
        int n = Index(dur);
        Ensure(i0 + n);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float f = f0 + (f1 - f0) * (t / dur);
            // Phase is summed step by step because the pitch glides. Computing f * t instead would
            // bend the glide: from 95 to 60 Hz it would end up sounding at 25 Hz. Dropping whole
            // cycles keeps the phase in the 0 to 1 range the waveforms expect.
            phase += f / Rate;
            phase -= Math.Floor(phase);
            float x = (float)phase;
            float y = wave switch
            {
                Waveform.Sine => MathF.Sin(2f * MathF.PI * x),
                Waveform.Triangle => 4f * MathF.Abs(x - 0.5f) - 1f,
                Waveform.Square => x < 0.5f ? 0.8f : -0.8f,
                _ => 2f * x - 1f,
            };
            buf[i0 + i] += y * amp * Envelope(t, dur, attack, decay, release);
        }
    }

    /// <summary>
    /// Noise through a band-pass (centre <paramref name="band"/>, sweeping to <paramref name="bandTo"/>)
    /// or a low-pass sweeping from <paramref name="lowFrom"/> to <paramref name="lowTo"/>.
    /// </summary>
    public void Noise(float start, float dur, float amp, float attack, float decay,
        float band = 0f, float q = 1f, float bandTo = 0f, float lowFrom = 0f, float lowTo = 0f)
    {
        int i0 = Index(start);
        int n = Index(dur);
        Ensure(i0 + n);
        var bp = new Biquad();
        float low = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float u = t / dur;
            float x = Rand();
            float y;
            if (band > 0f)
            {
                // Coefficients are refreshed about every 1.5 ms to avoid a sine and cosine per
                // sample. The pass at i = 0 is required, as a new filter has zero coefficients and
                // would output silence. Refreshing leaves the filter's history alone, so the sweep
                // is continuous.
                if (i % 32 == 0) bp.BandPass(bandTo > 0f ? band + (bandTo - band) * u : band, q);
                y = bp.Run(x) * 2f;
            }
            else if (lowFrom > 0f)
            {
                float fc = lowFrom + (lowTo - lowFrom) * u;
                // Turns the cutoff into a one-pole smoothing factor: about 0.92 at 9000 Hz, where
                // the noise passes nearly untouched, and 0.18 at 700 Hz.
                float a = 1f - MathF.Exp(-2f * MathF.PI * fc / Rate);
                low += a * (x - low);
                y = low * 1.5f;
            }
            else
            {
                y = x;
            }
            buf[i0 + i] += y * amp * Envelope(t, dur, attack, decay, 0.005f);
        }
    }

    /// <summary>A wooden creak: a buzzy tone with jittering pitch through a resonance.</summary>
    public void Creak(float start, float dur, float f0, float f1, float amp)
    {
        int i0 = Index(start);
        int n = Index(dur);
        Ensure(i0 + n);
        var res = new Biquad();
        res.BandPass(900f, 3f);
        double phase = 0;
        float wobble = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float u = t / dur;
            // A new random pitch offset of up to 12 percent about every 9 ms, held in between, so
            // the pitch jumps instead of gliding.
            if (i % 200 == 0) wobble = Rand() * 0.12f;
            float f = (f0 + (f1 - f0) * u) * (1f + wobble + 0.05f * MathF.Sin(2f * MathF.PI * 7f * t));
            phase += f / Rate;
            phase -= Math.Floor(phase);
            // High for 12 percent of the cycle and slightly negative for the rest, so the average
            // is close to zero and little constant offset enters the filter.
            float pulse = phase < 0.12 ? 1f : -0.14f; // narrow pulses: the stick-slip of the hinge
            float env = MathF.Sin(MathF.PI * u) * (0.7f + 0.3f * MathF.Sin(2f * MathF.PI * 3f * t));
            buf[i0 + i] += res.Run(pulse) * amp * 2f * env;
        }
    }

    /// <summary>A voiced sound (grunt, groan): a falling buzz through two formants.</summary>
    public void Voice(float start, float dur, float f0, float f1, float amp, float formant1, float formant2, float rough = 0.15f)
    {
        int i0 = Index(start);
        int n = Index(dur);
        Ensure(i0 + n);
        var a = new Biquad();
        var b = new Biquad();
        a.BandPass(formant1, 4f);
        b.BandPass(formant2, 5f);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float u = t / dur;
            float f = (f0 + (f1 - f0) * u) * (1f + rough * 0.05f * Rand());
            phase += f / Rate;
            phase -= Math.Floor(phase);
            float src = 2f * (float)phase - 1f + rough * 0.3f * Rand();
            // A 20 ms rise, then a fall to about 0.35 at the midpoint and towards zero at the end.
            // Since i stops at n - 1, u stays below 1 and Pow gets no negative base.
            float env = MathF.Min(1f, t / 0.02f) * MathF.Pow(1f - u, 1.5f);
            buf[i0 + i] += (a.Run(src) + 0.6f * b.Run(src)) * amp * 3f * env;
        }
    }

    /// <summary>Wind: low-passed noise with a slowly moving band and level.</summary>
    public void Wind(float start, float dur, float amp)
    {
        int i0 = Index(start);
        int n = Index(dur);
        Ensure(i0 + n);
        var bp = new Biquad();
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            // The centre swings between 120 and 480 Hz, twice over the duration, while the level
            // below moves between 0.2 and 1, three times. There is no attack or release, so a
            // caller needs LoopSeam to hide the ends.
            if (i % 64 == 0) bp.BandPass(300f + 180f * MathF.Sin(2f * MathF.PI * t / dur * 2f), 0.8f);
            float level = 0.6f + 0.4f * MathF.Sin(2f * MathF.PI * t / dur * 3f + 1f);
            buf[i0 + i] += bp.Run(Rand()) * amp * 2f * level;
        }
    }

    /// <summary>
    /// Folds what was drawn past <paramref name="length"/> back over the start, fading across
    /// <paramref name="fade"/> seconds, so the clip loops without a seam.
    /// </summary>
    public void LoopSeam(float length, float fade)
    {
        int len = Index(length);
        // Capped at half the loop so that part of it stays unblended; a zero fade skips the loop
        // below and its division.
        int f = Math.Min(Index(fade), len / 2);
        Ensure(len + f);
        for (int i = 0; i < f; i++)
        {
            float w = (float)i / f;
            // At i = 0 the result is wholly buf[len], the sample that naturally follows the loop's
            // last one, so the jump back to the start is continuous. The weight then moves
            // linearly to the original start.
            buf[i] = buf[i] * w + buf[len + i] * (1f - w);
            buf[len + i] = 0f;
        }
    }

    /// <summary>The finished clip: cut to length, peak at -1 dB, no NaN, and unless it loops, ends faded.</summary>
    public float[] Finish(float length, bool fadeEnds)
    {
        int n = Math.Max(1, Index(length));
        // The recipe may return a length beyond what it drew; this makes the buffer long enough
        // for the copy, with silence in the gap.
        Ensure(n);
        var outp = new float[n];
        Array.Copy(buf, outp, n);
        float peak = 0f;
        for (int i = 0; i < n; i++)
        {
            // Must come before the peak is taken: a NaN would carry into peak, fail the comparison
            // below and silence the whole clip.
            if (!float.IsFinite(outp[i])) outp[i] = 0f;
            peak = MathF.Max(peak, MathF.Abs(outp[i]));
        }
        // 0.89 is about -1 dB. A peak of 1.78 gives a gain of 0.5; a practically silent buffer
        // gets 0 rather than a huge gain.
        float gain = peak > 1e-6f ? 0.89f / peak : 0f;
        // 44 samples at this rate. The n / 4 limit keeps the two fades from meeting in a tiny
        // clip. With an edge of 0 neither branch below is taken, so nothing is divided by zero.
        int edge = fadeEnds ? Math.Min(n / 4, Rate / 500) : 0; // 2 ms
        for (int i = 0; i < n; i++)
        {
            float e = 1f;
            if (i < edge) e = (float)i / edge;
            else if (i >= n - edge) e = (float)(n - 1 - i) / edge;
            outp[i] *= gain * e;
        }
        return outp;
    }

    /// <summary>A two-pole band-pass (constant peak gain).</summary>
    private struct Biquad
    {
        /// <summary>
        /// Coefficients already divided by a0, then the last two inputs and outputs. There is no b1
        /// because it is zero for this band-pass.
        /// </summary>
        private float b0, b2, a1, a2, x1, x2, y1, y2;

        public void BandPass(float f0, float q)
        {
            // Keeps the centre between 20 and 9922.5 Hz, below half the sample rate, so the sine
            // stays positive and the filter stable.
            f0 = MathX.Clamp(f0, 20f, Rate * 0.45f);
            float w = 2f * MathF.PI * f0 / Rate;
            float alpha = MathF.Sin(w) / (2f * MathF.Max(q, 0.1f));
            float a0 = 1f + alpha;
            b0 = alpha / a0;
            b2 = -alpha / a0;
            a1 = -2f * MathF.Cos(w) / a0;
            a2 = (1f - alpha) / a0;
        }

        /// <summary>
        /// Changes the struct's own history, so call it on the same local variable for every
        /// sample; a copy would lose the state. Older values must be shifted before newer ones
        /// overwrite them.
        /// </summary>
        public float Run(float x)
        {
            float y = b0 * x + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1;
            x1 = x;
            y2 = y1;
            y1 = y;
            return y;
        }
    }
}
