/*
 * Gives a test a directory of its own, with a random name so that runs do not meet, and finds the
 * store's file and its set-aside copies there.
 */
namespace Rivoreva.Engine.Tests.Persistence;

/// <summary>A fresh data directory under the temp folder, removed with everything in it.</summary>
internal sealed class StoreDir : IDisposable
{
    public StoreDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "rivoreva-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }
    public string Db => System.IO.Path.Combine(Path, SqlitePrefsStore.FileName);

    public string[] Aside() => Directory.GetFiles(Path, SqlitePrefsStore.FileName + ".damaged-*");

    public void Dispose()
    {
        // A directory that is still in use stays behind and does not fail the test.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
