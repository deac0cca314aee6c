namespace Rivoreva.Engine.Tests.Rendering;

/// <summary>
/// Only one test process at a time opens a window: two test hosts drawing on one X server at once
/// have been seen to crash one of them.
/// </summary>
internal static class DisplayLock
{
    public static FileStream Take()
    {
        string path = Path.Combine(Path.GetTempPath(), "rivoreva-display.lock");
        for (int i = 0; ; i++)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (i < 1200)
            {
                Thread.Sleep(100);
            }
        }
    }
}
