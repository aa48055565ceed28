namespace Busline.Engine.Storage;

/// <summary>Where saved keys and logs live on this machine.</summary>
public static class DataDirectory
{
    public const string AppFolder = "busline";
    public const string LogsFolder = "logs";

    /// <summary>
    /// The override when given; else $XDG_DATA_HOME/busline when that is an absolute path; else
    /// ~/.local/share/busline. The folder is created when possible; when it cannot be, the store
    /// opened on it reports the failure and keeps the game running in memory.
    /// </summary>
    public static string Resolve(string? overrideDir) => Resolve(overrideDir, Environment.GetEnvironmentVariable);

    internal static string Resolve(string? overrideDir, Func<string, string?> env)
    {
        var dir = Choose(overrideDir, env);
        TryCreate(dir);
        return dir;
    }

    internal static string Choose(string? overrideDir, Func<string, string?> env)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir)) return Path.GetFullPath(overrideDir);

        // Relative values are invalid by the XDG rules and must be ignored.
        var xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(Path.GetFullPath(xdg), AppFolder);

        var home = env("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // No home at all (a bare service account): keep saves beside the working directory.
        if (string.IsNullOrEmpty(home)) home = Directory.GetCurrentDirectory();
        return Path.Combine(Path.GetFullPath(home), ".local", "share", AppFolder);
    }

    /// <summary>The "logs" folder inside a data directory, created when possible.</summary>
    public static string LogsDir(string dataDir)
    {
        var dir = Path.Combine(dataDir, LogsFolder);
        TryCreate(dir);
        return dir;
    }

    private static void TryCreate(string dir)
    {
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
