using System.Diagnostics;
using System.Globalization;
using Xunit;

namespace Rivoreva.Tests.Shared;

/// <summary>
/// A child process that prints a number for each write it has made durable: it is killed at an
/// arbitrary point once it has acknowledged a given number, as a crash or a killed game would end.
/// </summary>
internal static class KilledChild
{
    /// <summary>Starts the child, kills it once it has acknowledged <paramref name="until"/> or later; the last number it acknowledged.</summary>
    public static int RunAndKill(ProcessStartInfo start, int until, string who)
    {
        start.RedirectStandardOutput = true;
        start.UseShellExecute = false;
        int acknowledged = -1;
        using var child = Process.Start(start)!;
        try
        {
            while (acknowledged < until)
            {
                string? line = child.StandardOutput.ReadLine();
                Assert.True(line is not null, $"{who} ended on its own");
                // Anything else the runtime prints is not an acknowledgement.
                if (int.TryParse(line, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) acknowledged = n;
            }
        }
        finally
        {
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
        }
        // The child runs ahead of this reader: what it printed before the kill is still in the pipe.
        foreach (var line in child.StandardOutput.ReadToEnd().Split('\n'))
            if (int.TryParse(line, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) acknowledged = n;
        return acknowledged;
    }
}
