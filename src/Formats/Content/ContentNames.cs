namespace Formats.Content;

/// <summary>The names a content-server tree and the client agree on: list and version files, the platform key.</summary>
public static class ContentNames
{
    /// <summary>The file that maps a platform key to the download folder of the application.</summary>
    public const string AppDownloadPathFileName = "APP_DownloadPath.dat";
    /// <summary>The file that maps the application version to the resource folder.</summary>
    public const string ResourcesPathFileName = "ResourcePath_ANDROID.dat";
    /// <summary>The list of Lua scripts that the script update fetches.</summary>
    public const string LuaScriptsListFileName = "LuaScripts.dat";
    /// <summary>The resource list's name in a pack; installed as a ".dat" file, every other entry as a ".bnd" bundle.</summary>
    public const string ResourcesListName = "ResourceList";
    public const string BundleExtension = ".bnd";
    public const string ListExtension = ".dat";
    /// <summary>The platform key looked up in the download-path file.</summary>
    public const string PlatformKey = "VN_Android";

    /// <summary>The MD5 digest as 32 upper-case hexadecimal digits: the form every file list carries.</summary>
    public static string MD5(byte[] bytes) => Convert.ToHexString(System.Security.Cryptography.MD5.HashData(bytes));
}
