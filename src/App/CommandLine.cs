/*
 * Turns the raw argument list into an immutable AppOptions, or throws UsageException with a
 * message for the user. Parse walks the arguments once: it splits off a value, checks the name
 * against the two option sets, refuses repeats, and then folds the option into a new copy of the
 * record. Int, Seconds and Size convert and range-check the values that aren't plain text. Scene
 * names and paths are passed on unchecked, and printing Usage is left to the caller.
 */
using System.Globalization;

namespace Rivoreva.App;

/// <summary>What the command line asked for.</summary>
internal sealed record AppOptions
{
    public string? Scene { get; init; }
    public string? Play { get; init; }
    public bool Headless { get; init; }
    /// <summary>Frames to run before quitting; -1 runs until the window closes.</summary>
    public int Frames { get; init; } = -1;
    /// <summary>
    /// Null means the option wasn't given, which keeps "use the default" apart from any real value;
    /// Seed works the same way.
    /// </summary>
    public float? Dt { get; init; }
    public int? Seed { get; init; }
    public string? DataDir { get; init; }
    public string? InputPath { get; init; }
    public string? ScreenshotPath { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool CheckContent { get; init; }
    public bool Help { get; init; }
}

/// <summary>A command line that cannot be run; the message says what is wrong with it.</summary>
internal sealed class UsageException(string message) : Exception(message);

internal static class CommandLine
{
    public const int MaxSize = 16384;

    public const string Usage = """
        usage: rivoreva [options]

          --scene NAME       start in scene NAME instead of the first scene of the build list
          --play LEVEL       start in the menu and go straight into a single-player game of LEVEL
          --headless         no window, no audio device; frames run as fast as they can
          --frames N         quit after N frames
          --dt SECONDS       fixed frame time (headless default 1/60)
          --seed N           seed of every random draw
          --data-dir DIR     where the store (prefs.db) and log.txt live
                             (default $XDG_DATA_HOME/rivoreva or ~/.local/share/rivoreva)
          --input FILE       scripted input, one timed event a line
          --screenshot FILE  save the last frame as PNG before quitting (windowed)
          --size WxH         window or virtual screen size (default 1280x720)
          --check-content    check every scene and template, print each problem, exit 0 when sound
          --help             show this text

        exit codes: 0 normal end, 2 bad command line or bad content, 1 anything else
        """;

    /// <summary>
    /// Options that take no value. A name must be in exactly one of the two sets, because the set
    /// decides whether the next argument is consumed.
    /// </summary>
    private static readonly HashSet<string> Flags = new(StringComparer.Ordinal) { "--headless", "--check-content", "--help" };

    private static readonly HashSet<string> Valued = new(StringComparer.Ordinal)
    {
        "--scene", "--play", "--frames", "--dt", "--seed", "--data-dir", "--input", "--screenshot", "--size",
    };

    /// <summary>Reads the options; anything it cannot use throws <see cref="UsageException"/>.</summary>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var o = new AppOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? value = null;
            // Splits at the first "=", so "--input=a=b" gives the value "a=b". With eq > 2 a bare
            // "--=x" isn't split and ends up as an unknown option.
            int eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                value = arg[(eq + 1)..];
            }
            // Mapped before the lookups, so "-h --help" counts as the same option given twice.
            if (name is "-h" or "-?") name = "--help";

            if (Flags.Contains(name))
            {
                if (value is not null) throw new UsageException($"{name} takes no value");
            }
            else if (Valued.Contains(name))
            {
                // "--seed -5" works, while "--scene --play" reports a missing value. A value that
                // does start with "--" can still be given as "--scene=--name".
                if (value is null)
                {
                    // A value may start with "-" (a negative seed), but not with "--".
                    if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                        throw new UsageException($"{name} needs a value");
                    value = args[++i];
                }
                // Catches both "--scene=" and an empty argument after the name.
                if (value.Length == 0) throw new UsageException($"{name} needs a value");
            }
            else if (arg.StartsWith('-'))
            {
                throw new UsageException($"unknown option '{arg}'");
            }
            else
            {
                throw new UsageException($"unexpected argument '{arg}'");
            }
            // Repeats are an error rather than last one wins, whichever of the two spellings each
            // used.
            if (!seen.Add(name)) throw new UsageException($"{name} is given twice");

            // A name that is in a set but has no arm here falls to the default and is silently
            // ignored, so a new option needs both. The value! uses hold because the Valued branch
            // has already ensured a value.
            o = name switch
            {
                "--headless" => o with { Headless = true },
                "--check-content" => o with { CheckContent = true },
                "--help" => o with { Help = true },
                "--scene" => o with { Scene = value },
                "--play" => o with { Play = value },
                "--frames" => o with { Frames = Int(name, value!, min: 0) },
                "--dt" => o with { Dt = Seconds(name, value!) },
                "--seed" => o with { Seed = Int(name, value!, min: int.MinValue) },
                "--data-dir" => o with { DataDir = value },
                "--input" => o with { InputPath = value },
                "--screenshot" => o with { ScreenshotPath = value },
                "--size" => Size(o, value!),
                _ => o,
            };
        }
        // Checked after the loop so that the order of the two options doesn't matter.
        if (o.Scene is not null && o.Play is not null)
            throw new UsageException("--play starts in the menu scene; it cannot be combined with --scene");
        return o;
    }

    /// <summary>
    /// Accepts digits with an optional sign, without spaces or separators. A number too large for
    /// int fails the parse and gets the "whole number" message. For --frames the minimum is 0, so
    /// the internal -1 can't be typed.
    /// </summary>
    private static int Int(string name, string value, int min)
    {
        if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v))
            throw new UsageException($"{name} needs a whole number, got '{value}'");
        if (v < min) throw new UsageException($"{name} must be {min} or more, got {v}");
        return v;
    }

    /// <summary>
    /// Exponents are accepted, so "5e-3" is 0.005. "NaN" and "Infinity" parse as floats, hence the
    /// separate finite check.
    /// </summary>
    private static float Seconds(string name, string value)
    {
        if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
            throw new UsageException($"{name} needs a number of seconds, got '{value}'");
        // The clock cuts frames longer than a third of a second, so a longer fixed step would lie.
        if (v <= 0f || v > 1f / 3f) throw new UsageException($"{name} must be more than 0 and at most 0.333 seconds, got {value}");
        return v;
    }

    /// <summary>
    /// Sets both dimensions or throws. Only bare digits count, so "-1x5" and "1280x720x2" (whose
    /// second half is "720x2") get the format message, while "0x720" parses and fails the range
    /// check instead.
    /// </summary>
    private static AppOptions Size(AppOptions o, string value)
    {
        int x = value.IndexOfAny(['x', 'X']);
        if (x > 0
            && int.TryParse(value.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(value.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h))
        {
            if (w < 1 || h < 1 || w > MaxSize || h > MaxSize)
                throw new UsageException($"--size must be between 1x1 and {MaxSize}x{MaxSize}, got {value}");
            return o with { Width = w, Height = h };
        }
        throw new UsageException($"--size needs WIDTHxHEIGHT such as 1280x720, got '{value}'");
    }
}
