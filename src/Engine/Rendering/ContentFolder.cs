namespace Rivoreva.Engine;

/// <summary>Finds the game's content/ folder: next to the program, or in a folder above it (running from a build tree).</summary>
public static class ContentFolder
{
    private static string? found;
    // Set only after found: a thread that sees it set sees the path (the search may run twice, with one answer).
    private static volatile bool searched;

    /// <summary>Full path of content/, or null when there is none.</summary>
    public static string? Path
    {
        get
        {
            if (searched) return found;
            found = Search(AppContext.BaseDirectory) ?? Search(Environment.CurrentDirectory);
            searched = true;
            return found;
        }
        set
        {
            found = value;
            searched = true;
        }
    }

    /// <summary>A file under content/ (for example "shaders/lit.fs"), or null when it does not exist.</summary>
    public static string? File(string relative)
    {
        var root = Path;
        if (root is null) return null;
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(root, relative));
        // Names come from our own code, but never leave the content folder.
        if (!full.StartsWith(System.IO.Path.GetFullPath(root), StringComparison.Ordinal)) return null;
        return System.IO.File.Exists(full) ? full : null;
    }

    private static string? Search(string start)
    {
        try
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = System.IO.Path.Combine(dir.FullName, "content");
                if (Directory.Exists(candidate)) return candidate;
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return null;
    }
}
