/*
 * Checks how DataDirectory chooses the folder for saved data and creates it along with its logs
 * folder. Most cases pass a lookup function in place of the process environment, so they depend on
 * nothing set on the machine; one test goes through the real environment.
 */
using Busline.Engine.Storage;

namespace Busline.Engine.Tests.Storage;

public class DataDirectoryTests
{
    [Theory]
    // override, XDG_DATA_HOME, expected ("{t}" is the test's temp directory)
    [InlineData("{t}/given", "{t}/xdg", "{t}/given")]
    [InlineData(null, "{t}/xdg", "{t}/xdg/busline")]
    [InlineData("", "{t}/xdg", "{t}/xdg/busline")]
    [InlineData(null, "relative/xdg", "{t}/home/.local/share/busline")]
    [InlineData(null, "", "{t}/home/.local/share/busline")]
    [InlineData(null, null, "{t}/home/.local/share/busline")]
    public void Resolves_override_then_absolute_xdg_then_home_and_creates_it(string? overrideDir, string? xdg, string expected)
    {
        using var t = new TempDir();
        // A null stays null here, so a row can tell an unset value from an empty one.
        string? Fill(string? s) => s?.Replace("{t}", t.Path);
        // The home folder is named but not created, so the existence check below also proves that
        // missing parent folders are made.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = Fill(xdg), ["HOME"] = t["home"] };

        var dir = DataDirectory.Resolve(Fill(overrideDir), name => env.GetValueOrDefault(name));

        Assert.Equal(Fill(expected), dir);
        Assert.True(Directory.Exists(dir));
        var logs = DataDirectory.LogsDir(dir);
        Assert.Equal(Path.Combine(dir, "logs"), logs);
        Assert.True(Directory.Exists(logs));
    }

    [Fact]
    public void Public_resolve_reads_the_process_environment()
    {
        using var t = new TempDir();
        var before = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", t.Path);
            Assert.Equal(t["busline"], DataDirectory.Resolve(null));
        }
        finally
        {
            // The variable belongs to the whole process, so it is put back even when the assertion
            // fails; a null value removes it again.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", before);
        }
    }
}
