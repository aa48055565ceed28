/*
 * Gives a test its own folder under the system temp path, with a random name so that parallel
 * tests do not collide; the indexer only joins paths and creates nothing.
 */
namespace Busline.Engine.Tests.Storage;

/// <summary>A fresh directory per test, removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "busline-test-" + Guid.NewGuid().ToString("N"));

    public TempDir() => Directory.CreateDirectory(Path);

    public string this[string name] => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            // A test may have replaced the folder with a file, so both are handled; an IOException
            // is swallowed so that cleanup does not fail the test.
            if (File.Exists(Path)) File.Delete(Path);
            else if (Directory.Exists(Path)) Directory.Delete(Path, recursive: true);
        }
        catch (IOException) { }
    }
}
