using System.Diagnostics;

namespace Rivoreva.Engine;

/// <summary>The running program as the game sees it.</summary>
public static class Application
{
    private sealed class Links
    {
        public Func<string, bool> Opener = StartBrowser;
    }

    private static Links L => World.Current.GetService(static _ => new Links());

    /// <summary>Set by <see cref="Quit"/>; hosts end the run after the current frame.</summary>
    public static bool QuitRequested => World.CurrentOrNull?.QuitRequested ?? false;

    /// <summary>Asks the host to end the game after this frame.</summary>
    public static void Quit() => World.Current.QuitRequested = true;

    /// <summary>
    /// What hands a checked web address to the system, per world: the system browser by default;
    /// tests put a recorder here. It gets only addresses <see cref="IsWebAddress"/> accepts.
    /// </summary>
    public static Func<string, bool> UrlOpener
    {
        get => L.Opener;
        set => L.Opener = value ?? StartBrowser;
    }

    /// <summary>
    /// Opens a web page in the system browser. Only absolute http and https addresses are opened;
    /// anything else (files, other programs' schemes, text that is no address) is refused with a
    /// warning, since an address can come from content or a save. False when nothing was opened.
    /// </summary>
    public static bool OpenURL(string? url)
    {
        if (!IsWebAddress(url, out string checkedUrl))
        {
            Log.Warning("Not opening '" + url + "': only http and https addresses open in the browser");
            return false;
        }
        return UrlOpener(checkedUrl);
    }

    /// <summary>An absolute http or https address with a host, as the normalised text to open.</summary>
    public static bool IsWebAddress(string? url, out string checkedUrl)
    {
        checkedUrl = "";
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(uri.Host)) return false;
        checkedUrl = uri.AbsoluteUri;
        return true;
    }

    // The address is one argument of xdg-open, started without a shell, so nothing in it is
    // ever read as a command.
    private static bool StartBrowser(string url)
    {
        try
        {
            var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(url);
            using var process = Process.Start(start);
            return process != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning("Couldn't open the browser for " + url + ": " + e.Message);
            return false;
        }
    }
}
