using System.Globalization;
using Engine;
using Shell.Resources.Utilities;

namespace Shell.Resources;

public partial class VeyResourceManager
{
    /// <summary>"?" and the local time as an OLE Automation date: every request URL is distinct.</summary>
    private static string TimeStampSuffix => "?" + DateTime.Now.ToOADate().ToString(CultureInfo.InvariantCulture);

    private static string resourcePath => resourceVersion + "/";

    /// <summary>The content root: the server's base URL, the resource version and "/".</summary>
    private static string GetServerUrl() => RMSGlobal.HTTP_PATH + resourcePath;

    public static string GetResourcePath(string assetName) => GetCommonPath(RMSGlobal.RESOURCES_PATH + assetName, true);
    private static string GetLuaPath(string assetName) => GetCommonPath(Lua.LuaConst.FileFtpPath + assetName, false);
    public static string GetResourcePackedPath(string assetName) => GetCommonPath(RMSGlobal.RESOURCES_PACKED_PATH + assetName, false);
    public static string GetPatchDataPath(string patchDataName) => GetCommonPath(RMSGlobal.PATCHDATA_PATH + patchDataName, true);
    public static string GetBasePackagePath(string basePackageName) => GetCommonPath(RMSGlobal.BASEPACKAGE_PATH + basePackageName, true);

    private static string GetCommonPath(string assetName, bool withPlatformText) =>
        GetServerUrl() + (withPlatformText ? RMSGlobal.PLATFORM_TEXT + "/" : "") + assetName + TimeStampSuffix;

    public static string GetResourceLocalPath(string assetName) => Path.Combine(Application.dataFolder, assetName);
    public static string GetResourcePackedLocalPath(string assetName) => GetResourceLocalPath(assetName);
    private static string GetResourceLocalUrl(string assetName) => "file://" + GetResourceLocalPath(assetName);
    public static string GetPackagedPath(string assetName) => Path.Combine(Application.packagedFolder, assetName);

    /// <summary>
    /// The full path of a file of the data folder, or null (logged) when the name would lead outside it:
    /// names come from server lists and scripts, and must not reach the rest of the disk.
    /// </summary>
    private static string? DataFilePath(string fileName)
    {
        var path = Path.GetFullPath(GetResourceLocalPath(fileName).Trim());
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Application.dataFolder)) + Path.DirectorySeparatorChar;
        if (path.StartsWith(root, StringComparison.Ordinal) && path.Length > root.Length) return path;
        Engine.Logging.Log.Error("Path refused, outside the data folder : " + fileName);
        return null;
    }
}
