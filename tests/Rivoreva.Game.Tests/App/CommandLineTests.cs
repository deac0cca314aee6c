/*
 * Checks the two pieces of start-up logic that need no running game. CommandLine.Parse turns the
 * arguments into an AppOptions or throws a UsageException whose message tells the user what is
 * wrong. DataDirectory.Default picks the data folder from environment variables, which it asks for
 * through a function, so the tests can hand it a dictionary instead of the real environment.
 */
using Rivoreva.App;
using Xunit;

namespace Rivoreva.Game.Tests.App;

public class CommandLineTests
{
    [Fact]
    public void Every_option_is_read_in_both_spellings()
    {
        // Mixes "--name value" with "--name=value". "-7" is taken as a value despite its dash, and
        // the size accepts a capital X.
        var o = CommandLine.Parse([
            "--scene", "level1", "--headless", "--frames", "120", "--dt=0.02", "--seed", "-7",
            "--data-dir", "/tmp/d", "--input=in.txt", "--screenshot", "shot.png", "--size", "800X600",
        ]);
        // Compared by value as a whole, so an option that spilled into another property would show
        // up too.
        Assert.Equal(new AppOptions
        {
            Scene = "level1", Headless = true, Frames = 120, Dt = 0.02f, Seed = -7, DataDir = "/tmp/d",
            InputPath = "in.txt", ScreenshotPath = "shot.png", Width = 800, Height = 600,
        }, o);

        Assert.Equal(new AppOptions(), CommandLine.Parse([]));
        Assert.Equal("house", CommandLine.Parse(["--play", "house"]).Play);
        Assert.True(CommandLine.Parse(["--check-content"]).CheckContent);
        Assert.True(CommandLine.Parse(["-h"]).Help);
        // Zero is a valid count; only negative ones are refused.
        Assert.Equal(0, CommandLine.Parse(["--frames", "0"]).Frames);
    }

    /// <summary>
    /// Each row pairs a command line with the start of its message. An option name after "--scene"
    /// is not swallowed as its value. A number too big for an int is reported as not being a whole
    /// number. "0x600" has the right form but fails on its range, whereas "-800x600" already fails
    /// on its form.
    /// </summary>
    public static TheoryData<string[], string> BadLines => new()
    {
        { ["--frobnicate"], "unknown option '--frobnicate'" },
        { ["level1"], "unexpected argument 'level1'" },
        { ["--frames"], "--frames needs a value" },
        { ["--scene", "--headless"], "--scene needs a value" },
        { ["--scene="], "--scene needs a value" },
        { ["--frames", "ten"], "--frames needs a whole number, got 'ten'" },
        { ["--frames", "-1"], "--frames must be 0 or more" },
        { ["--frames", "99999999999"], "--frames needs a whole number" },
        { ["--dt", "0"], "--dt must be more than 0" },
        { ["--dt", "0.5"], "--dt must be more than 0 and at most 0.333 seconds" },
        { ["--dt", "1/60"], "--dt needs a number of seconds, got '1/60'" },
        { ["--seed", "1.5"], "--seed needs a whole number" },
        { ["--size", "800"], "--size needs WIDTHxHEIGHT" },
        { ["--size", "0x600"], "--size must be between 1x1" },
        { ["--size", "-800x600"], "--size needs WIDTHxHEIGHT" },
        { ["--headless=yes"], "--headless takes no value" },
        { ["--seed", "1", "--seed", "2"], "--seed is given twice" },
        { ["--scene", "a", "--play", "b"], "--play starts in the menu scene; it cannot be combined with --scene" },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public void A_bad_command_line_says_what_is_wrong(string[] args, string message)
    {
        var ex = Assert.Throws<UsageException>(() => CommandLine.Parse(args));
        // Only the beginning is compared, so the rows can leave out the rest of a longer message.
        Assert.StartsWith(message, ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Only an absolute XDG_DATA_HOME is used. A relative, empty or missing one falls back to
    /// .local/share under HOME.
    /// </summary>
    [Theory]
    [InlineData("/xdg", "/home/u", "/xdg/rivoreva")]
    [InlineData("relative/xdg", "/home/u", "/home/u/.local/share/rivoreva")]
    [InlineData("", "/home/u", "/home/u/.local/share/rivoreva")]
    [InlineData(null, "/home/u", "/home/u/.local/share/rivoreva")]
    public void The_data_directory_follows_the_user_data_directory(string? xdg, string home, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, DataDirectory.Default(n => env.GetValueOrDefault(n)));
    }
}
