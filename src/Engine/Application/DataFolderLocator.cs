namespace Engine;

/// <summary>Where the data folder lies: the override if given, else the XDG data home + the application's name.</summary>
public static class DataFolderLocator
{
    /// <param name="overridePath">the data-folder setting</param>
    /// <param name="xdgDataHome">$XDG_DATA_HOME; ignored when empty or relative, as the XDG rules say</param>
    /// <param name="home">the user's home folder</param>
    public static string Resolve(string? overridePath, string? xdgDataHome, string home, string applicationName)
    {
        if (!string.IsNullOrWhiteSpace(overridePath)) return Path.GetFullPath(overridePath);
        var dataHome = !string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome)
            ? xdgDataHome
            : Path.Combine(home, ".local", "share");
        return Path.Combine(dataHome, applicationName);
    }
}
