using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using RL = Raylib_cs;

namespace Rivoreva.Engine;

/// <summary>
/// Watches raylib's log while the window opens. When its platform layer fails to make a window,
/// raylib goes on to set up drawing on a GL context that does not exist and crashes; the log line
/// it writes first is the last moment to stop cleanly, so the process ends there with exit code 1
/// and a reason. Every write to the store is already on disk by then.
/// </summary>
internal static unsafe partial class WindowOpenGuard
{
    public const int ExitCode = 1;

    private static readonly string[] FatalPrefixes = { "GLFW: Failed to initialize", "PLATFORM: Failed to initialize" };

    private const string GlfwErrorPrefix = "GLFW: Error: ";

    // GLFW's errors that leave no window or no context: API, version and pixel format unavailable,
    // no platform (no display); a platform error only when something could not be created.
    private static readonly int[] FatalGlfwErrors = { 0x10006, 0x10007, 0x10009, 0x1000E };
    private const int GlfwPlatformError = 0x10008;

    public static void Watch() => RL.Raylib.SetTraceLogCallback(&OnLog);

    public static void Stop() => RL.Raylib.SetTraceLogCallback(null);

    /// <summary>True for the log lines raylib writes when it could not make the window or its GL context.</summary>
    public static bool IsFatal(string line)
    {
        foreach (var p in FatalPrefixes)
            if (line.StartsWith(p, StringComparison.Ordinal)) return true;
        if (!line.StartsWith(GlfwErrorPrefix, StringComparison.Ordinal)) return false;
        var rest = line.AsSpan(GlfwErrorPrefix.Length);
        int space = rest.IndexOf(' ');
        if (space < 0 || !int.TryParse(rest[..space], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int code)) return false;
        if (Array.IndexOf(FatalGlfwErrors, code) >= 0) return true;
        return code == GlfwPlatformError && line.Contains("Failed to create", StringComparison.Ordinal);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnLog(int level, sbyte* format, sbyte* args)
    {
        string line = Format(format, args);
        if (level >= (int)RL.TraceLogLevel.Error) Log.Error(line);
        else if (level >= (int)RL.TraceLogLevel.Warning) Log.Warning(line);
        if (!IsFatal(line)) return;
        Console.Error.WriteLine($"error: the window could not be opened ({line}); run with --headless, or check the display");
        Log.CloseFile();
        Environment.Exit(ExitCode);
    }

    private static string Format(sbyte* format, sbyte* args)
    {
        string raw = Marshal.PtrToStringUTF8((IntPtr)format) ?? "";
        if (!OperatingSystem.IsLinux()) return raw;
        try
        {
            const int size = 1024;
            byte* buffer = stackalloc byte[size];
            int n = VsnPrintf(buffer, size, format, args);
            return n < 0 ? raw : Marshal.PtrToStringUTF8((IntPtr)buffer) ?? raw;
        }
        catch (DllNotFoundException)
        {
            return raw;
        }
        catch (EntryPointNotFoundException)
        {
            return raw;
        }
    }

    [LibraryImport("libc", EntryPoint = "vsnprintf")]
    private static partial int VsnPrintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
