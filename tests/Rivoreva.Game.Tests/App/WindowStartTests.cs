/*
 * Checks two starts that must fail in an orderly way: one as a separate process on an X server
 * without GLX, one inside the test process through AppRun. XvfbFactAttribute and XvfbDisplay share
 * FindXvfb, so the server is only started where the attribute has found the binary. The display
 * has to be up before the game process starts, because its name reaches the game through the
 * environment.
 */
using System.Diagnostics;
using Rivoreva.Engine;
using Rivoreva.Tests.Shared;
using Xunit;

namespace Rivoreva.Game.Tests.App;

/// <summary>A test that needs the X virtual framebuffer on this machine; reported skipped without it.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        // xUnit reports a test as skipped when Skip is not null. The platform is tested first, so
        // PATH is searched on Linux only.
        if (!OperatingSystem.IsLinux() || XvfbDisplay.FindXvfb() is null) Skip = "Xvfb is not installed";
    }
}

/// <summary>An X server of the test's own, on a free display number, stopped on dispose.</summary>
internal sealed class XvfbDisplay : IDisposable
{
    private readonly Process server;

    public XvfbDisplay(params string[] extraArgs)
    {
        var psi = new ProcessStartInfo(FindXvfb()!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // -displayfd: the server picks a free display and writes its number once it accepts clients.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }.Concat(extraArgs)) psi.ArgumentList.Add(a);
        server = Process.Start(psi)!;
        // The empty handler with BeginErrorReadLine drains stderr; left unread, a full pipe would
        // block the server.
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        // Blocks until the server reports its display, which makes it the wait for readiness too.
        // A line of "7" gives the name ":7"; null means the server closed its output without one.
        var line = server.StandardOutput.ReadLine();
        if (line is null || !int.TryParse(line.Trim(), out int n)) throw new InvalidOperationException("Xvfb did not start");
        Name = ":" + n;
    }

    public string Name { get; }

    public static string? FindXvfb()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            // An unset PATH splits into a single empty entry, which is passed over here, so the
            // result is null.
            if (dir.Length == 0) continue;
            var p = Path.Combine(dir, "Xvfb");
            if (File.Exists(p)) return p;
        }
        return null;
    }

    public void Dispose()
    {
        try
        {
            server.Kill();
            server.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        server.Dispose();
    }
}

public sealed class WindowStartTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each one gets its own directory name.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "rivoreva-winstart-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so a test that never created the directory
        // still disposes quietly.
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    [XvfbFact]
    public void A_display_without_OpenGL_ends_the_start_with_a_reason_and_keeps_the_store()
    {
        Directory.CreateDirectory(dataDir);
        // Closed before the game starts, so the game opens the store by itself.
        using (var store = SqlitePrefsStore.Open(dataDir)) store.Set("kept", PrefValue.Of("yes"));

        // No GLX: the display opens, the window's context cannot be made.
        using var display = new XvfbDisplay("-extension", "GLX");
        var psi = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Rivoreva.exe" : "Rivoreva"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "--data-dir", dataDir, "--frames", "1" }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Name;
        // Without this the game could join a running Wayland session instead of the display made
        // here.
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var game = Process.Start(psi)!;
        // Read in the background while stderr is read below; reading one pipe to its end first
        // could hang both processes once the other filled.
        var stdout = game.StandardOutput.ReadToEndAsync();
        string stderr = game.StandardError.ReadToEnd();
        Assert.True(game.WaitForExit(60_000), "the game did not end");
        _ = stdout.Result;

        Assert.Equal(1, game.ExitCode);
        Assert.Contains("error: the window could not be opened (GLFW: Error: 65542", stderr, StringComparison.Ordinal);
        using var reopened = SqlitePrefsStore.Open(dataDir);
        Assert.True(reopened.TryGet("kept", out var kept));
        Assert.Equal("yes", kept.Text);
    }

    [DisplayFact]
    public void A_start_that_fails_after_the_window_opened_exits_2_and_closes_the_window()
    {
        // Taken before the app and, as usings unwind in reverse, released after it.
        using var lockHeld = DisplayLock.Take();
        using var app = new AppRun();
        // The window opens early, beside the store; the missing scene is found after it.
        Assert.Equal(2, app.Run(new FakeContent("menu"), ["--data-dir", app.DataDir, "--scene", "nowhere", "--frames", "1"]));
        Assert.StartsWith("rivoreva: the first scene 'nowhere' couldn't be loaded", app.Err, StringComparison.Ordinal);
        Assert.False(Raylib_cs.Raylib.IsWindowReady(), "the window was left open");
    }
}
