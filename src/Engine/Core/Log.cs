using System.Text;

namespace Rivoreva.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// The engine log: every line goes to standard output as "[level] TEXT", to log.txt in the data
/// directory once one is set, and to listeners (tests read the log through them). A text of
/// several lines is written as several lines, each with its level; the stack trace of a logged
/// exception goes to log.txt only, so standard output keeps one line per problem.
/// </summary>
public static class Log
{
    private static readonly object gate = new();
    private static readonly char[] LineBreaks = ['\r', '\n'];
    private static readonly AsyncLocal<Action<LogLevel, string>?> listeners = new();
    private static StreamWriter? file;

    /// <summary>
    /// Raised for every entry written by the flow of control that subscribed (the test or the
    /// program that added the listener, and what it runs), on the thread that wrote it.
    /// </summary>
    public static event Action<LogLevel, string>? Written
    {
        add => listeners.Value += value;
        remove => listeners.Value -= value;
    }

    /// <summary>Set false to keep lines off standard output (benchmarks).</summary>
    public static bool ToConsole { get; set; } = true;

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Info(object? o) => Write(LogLevel.Info, o?.ToString() ?? "Null");

    /// <summary>Logs an exception thrown by game code without stopping the frame; its stack goes to log.txt.</summary>
    public static void Exception(Exception ex, string where)
        => Write(LogLevel.Error, $"{ex.GetType().Name} in {where}: {ex.Message}", ex);

    public static void Write(LogLevel level, string text) => Write(level, text, null);

    private static void Write(LogLevel level, string text, Exception? ex)
    {
        string prefix = level switch
        {
            LogLevel.Warning => "[warning] ",
            LogLevel.Error => "[error] ",
            _ => "[info] ",
        };
        text ??= "";
        lock (gate)
        {
            if (text.AsSpan().IndexOfAny(LineBreaks) < 0)
            {
                string line = prefix + text;
                if (ToConsole) Console.Out.WriteLine(line);
                file?.WriteLine(line);
            }
            else
            {
                foreach (var part in text.Split(LineBreaks, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                {
                    string line = prefix + part;
                    if (ToConsole) Console.Out.WriteLine(line);
                    file?.WriteLine(line);
                }
            }
            if (ex is not null && file is not null) WriteTrace(file, prefix, ex);
        }
        listeners.Value?.Invoke(level, text);
    }

    private static void WriteTrace(StreamWriter to, string prefix, Exception ex)
    {
        for (var e = ex; e is not null; e = e.InnerException)
        {
            if (!ReferenceEquals(e, ex))
                to.WriteLine($"{prefix}  caused by {e.GetType().Name}: {e.Message.ReplaceLineEndings(" ")}");
            if (e.StackTrace is not { } trace) continue;
            foreach (var frame in trace.Split(LineBreaks, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                to.WriteLine($"{prefix}    {frame}");
        }
    }

    /// <summary>Starts appending to DIR/log.txt (a new file each run).</summary>
    public static void OpenFile(string directory)
    {
        lock (gate)
        {
            file?.Dispose();
            Directory.CreateDirectory(directory);
            var stream = new FileStream(Path.Combine(directory, "log.txt"), FileMode.Create, FileAccess.Write, FileShare.ReadWrite);
            file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        }
    }

    public static void CloseFile()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }
}
