/*
 * Checks the generated sound library: that each listed name yields a usable clip, that generation
 * is repeatable, and that the looping wind has no jump at its seam. Clips are obtained either
 * through Assets by name or straight from AudioSynth.Make, and judged by their raw samples.
 */
using Rivoreva.Engine;
using Xunit;

namespace Rivoreva.Engine.Tests.Audio;

public sealed class AudioSynthTests
{
    public AudioSynthTests()
    {
        World.CreateNew();
        Log.ToConsole = false;
    }

    [Fact]
    public void Every_library_sound_is_found_by_name_with_a_sane_length_and_clean_samples()
    {
        // Collects all findings before asserting, so one run names every bad sound and not just
        // the first.
        var problems = new List<string>();
        foreach (var name in AudioSynth.Names)
        {
            var clip = Assets.Get<AudioClip>(name);
            if (clip == null) { problems.Add(name + ": missing"); continue; }
            if (clip!.Length is < 0.04f or > 4f) problems.Add($"{name}: length {clip.Length}");
            float peak = 0f;
            double energy = 0;
            foreach (float x in clip.Samples)
            {
                // Comes before the peak is updated, since a NaN would carry through MathF.Max and
                // make both peak comparisons below false.
                if (!float.IsFinite(x)) { problems.Add(name + ": not a number"); break; }
                peak = MathF.Max(peak, MathF.Abs(x));
                energy += x * x;
            }
            if (peak > 0.95f) problems.Add($"{name}: peak {peak} (clips)");
            if (peak < 0.5f) problems.Add($"{name}: peak {peak} (near silent)");
            // No click at either end: the first and last samples are quiet.
            bool quietEnds = MathF.Abs(clip.Samples[0]) <= 0.05f && MathF.Abs(clip.Samples[^1]) <= 0.05f;
            // Loops are exempt, as their end runs on into their start and need not be quiet.
            if (!quietEnds && !AudioSynth.IsLoop(name)) problems.Add(name + ": clicks at an end");
            // Mean square, so the limit equals an RMS level of 0.01. It catches a clip with one
            // loud spike and little else, which the peak check lets through.
            if (energy / clip.Samples.Length < 1e-4) problems.Add(name + ": too little sound");
        }
        Assert.Empty(problems);
        Assert.Contains("footstep_wood", AudioSynth.Names);
        Assert.Contains("footstep_metal_4", AudioSynth.Names);
    }

    [Fact]
    public void Sounds_come_out_the_same_each_time_and_variants_differ()
    {
        var a = AudioSynth.Make("footstep_stone")!;
        var b = AudioSynth.Make("footstep_stone")!;
        Assert.True(a.Samples.SequenceEqual(b.Samples));
        var v2 = AudioSynth.Make("footstep_stone_2")!;
        Assert.False(a.Samples.SequenceEqual(v2.Samples));
        // The bare name and variant 1 are the same sound; a variant number that does not exist
        // gives null.
        Assert.True(AudioSynth.Make("footstep_stone_1")!.Samples.SequenceEqual(a.Samples));
        Assert.Null(AudioSynth.Make("footstep_stone_9"));
        Assert.Null(AudioSynth.Make("no_such_sound"));
        Assert.Null(Assets.Get<AudioClip>("no_such_sound"));
    }

    [Fact]
    public void The_looping_wind_joins_its_end_to_its_start()
    {
        var wind = Assets.Get<AudioClip>("wind_loop")!;
        var s = wind.Samples;
        // Across the seam the step is no bigger than the clip's usual sample-to-sample steps.
        float seam = MathF.Abs(s[0] - s[^1]);
        float typical = 0f;
        // Starts at 1 to compare neighbours inside the clip only, leaving the seam out of its own
        // yardstick.
        for (int i = 1; i < s.Length; i++) typical = MathF.Max(typical, MathF.Abs(s[i] - s[i - 1]));
        Assert.True(seam <= typical, $"seam {seam}, largest step {typical}");
    }
}
