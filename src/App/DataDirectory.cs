namespace Rivoreva.App;

/// <summary>Where the store and the log live when the command line names no place.</summary>
internal static class DataDirectory
{
    public const string AppFolder = "rivoreva";

    /// <summary>$XDG_DATA_HOME/rivoreva, else ~/.local/share/rivoreva.</summary>
    public static string Default(Func<string, string?> environment)
    {
        // The base directory rules ignore a relative XDG_DATA_HOME.
        string? xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolder);
        string? home = environment("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Environment.CurrentDirectory;
        return Path.Combine(home, ".local", "share", AppFolder);
    }

    public static string Resolve(string? fromCommandLine)
        => Path.GetFullPath(fromCommandLine ?? Default(Environment.GetEnvironmentVariable));
}
