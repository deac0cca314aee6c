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
/// directory once one is set, and to listeners (tests read the log through them).
/// </summary>
public static class Log
{
    private static readonly object gate = new();
    private static StreamWriter? file;

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public static event Action<LogLevel, string>? Written;

    /// <summary>Set false to keep lines off standard output (benchmarks).</summary>
    public static bool ToConsole { get; set; } = true;

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Info(object? o) => Write(LogLevel.Info, o?.ToString() ?? "Null");

    /// <summary>Logs an exception thrown by game code without stopping the frame.</summary>
    public static void Exception(Exception ex, string where)
        => Write(LogLevel.Error, $"{ex.GetType().Name} in {where}: {ex.Message}");

    public static void Write(LogLevel level, string text)
    {
        string line = level switch
        {
            LogLevel.Warning => "[warning] ",
            LogLevel.Error => "[error] ",
            _ => "[info] ",
        } + text;
        lock (gate)
        {
            if (ToConsole) Console.Out.WriteLine(line);
            file?.WriteLine(line);
        }
        Written?.Invoke(level, text);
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
