namespace Broadside.Engine.Storage;

/// <summary>Where the game keeps its save file and other per-player data.</summary>
public static class DataDirectory
{
    public const string FolderName = "broadside";

    /// <summary>
    /// The override when given; else $XDG_DATA_HOME/broadside; else ~/.local/share/broadside.
    /// </summary>
    public static string Resolve(string? overrideDir) =>
        Resolve(overrideDir, Environment.GetEnvironmentVariable,
            () => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static string Resolve(string? overrideDir, Func<string, string?> getEnvironmentVariable, Func<string?> getHomeDirectory)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir))
            return Path.GetFullPath(overrideDir);

        // The XDG base directory rules say a relative XDG_DATA_HOME is invalid and must be ignored.
        string? xdg = getEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg))
            return Path.GetFullPath(Path.Combine(xdg, FolderName));

        string? home = getHomeDirectory();
        if (string.IsNullOrEmpty(home))
            home = Environment.CurrentDirectory;  // no home at all (odd service accounts): still a usable path
        return Path.GetFullPath(Path.Combine(home, ".local", "share", FolderName));
    }
}
