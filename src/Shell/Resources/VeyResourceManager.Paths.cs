using System.Globalization;
using Engine;
using Engine.Logging;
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
    /// The full path of a file of the data folder, or null (logged) when the name is refused: names come
    /// from server lists and scripts, and must not reach the rest of the disk, the client's own files
    /// (log, caches) or a symbolic link, which a write would follow. A name the file system cannot hold
    /// (a NUL) is refused the same way. Many listed files are checked in one <see cref="ListedFilePass"/> instead.
    /// </summary>
    private static string? DataFilePath(string fileName)
    {
        var root = DataRoot();
        string path;
        try
        {
            if (fileName.IndexOfAny(UnsafeNameChars) >= 0) throw new ArgumentException("a character no file name may hold");
            path = Path.GetFullPath(GetResourceLocalPath(fileName).Trim());
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Log.Error("Path refused, not a file name : " + Printable(fileName));
            return null;
        }
        if (!path.StartsWith(root, StringComparison.Ordinal) || path.Length == root.Length)
        {
            Log.Error("Path refused, outside the data folder : " + fileName);
            return null;
        }
        var relative = path[root.Length..];
        if (relative == ClientFilesFolder || relative.StartsWith(ClientFilesFolder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            Log.Error("Path refused, the client's own files : " + fileName);
            return null;
        }
        if (ListedFilePass.LinkOnTheWay(root, relative, null) is { } link)
        {
            Log.Error($"Path refused, a symbolic link on the way : {fileName} : {link}");
            return null;
        }
        return path;
    }

    /// <summary>
    /// A list entry checked as <see cref="DataFilePath"/> checks a name, or null (logged) when refused, with
    /// what the pass's one look at the file found. A list path is plain segments joined by "/", so joined to the
    /// data folder it needs no normalising.
    /// </summary>
    private static CheckedFile? CheckListedFile(string listPath, ListedFilePass pass)
    {
        if (!IsListPath(listPath))
        {
            Log.Error("Path refused, not a list path : " + Printable(listPath));
            return null;
        }
        if (IsClientFilesPath(listPath))
        {
            Log.Error("Path refused, the client's own files : " + listPath);
            return null;
        }
        var file = pass.Look(listPath, out var link);
        if (file is null) Log.Error($"Path refused, a symbolic link on the way : {listPath} : {link}");
        return file;
    }

    private static bool IsClientFilesPath(string listPath) =>
        listPath == ClientFilesFolder || listPath.StartsWith(ClientFilesFolder + "/", StringComparison.Ordinal);

    private static bool IsClientFilesPath(ReadOnlySpan<byte> listPath) =>
        listPath.StartsWith(ClientFilesFolderBytes) && (listPath.Length == ClientFilesFolderBytes.Length || listPath[ClientFilesFolderBytes.Length] == '/');

    private static readonly byte[] ClientFilesFolderBytes = System.Text.Encoding.ASCII.GetBytes(ClientFilesFolder);

    /// <summary>The listed file's full path, or null (logged) when the entry is refused.</summary>
    private static string? ListedFilePath(string listPath, ListedFilePass pass) =>
        CheckListedFile(listPath, pass)?.path;

    /// <summary>
    /// The data folder's full path ending in a separator, worked out once per data folder. The pair is one
    /// object, so that a write from a background copy never shows a folder with another folder's root; a
    /// relative folder depends on the working folder and is worked out every time.
    /// </summary>
    private static string DataRoot()
    {
        var folder = Application.dataFolder;
        if (_dataRoot is { } known && known.folder == folder) return known.root;
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        if (Path.IsPathFullyQualified(folder)) _dataRoot = new DataRootOf(folder, root);
        return root;
    }

    private sealed record DataRootOf(string folder, string root);

    private static DataRootOf? _dataRoot;

    private const string ClientFilesFolder = Engine.Settings.EngineSettings.ClientFilesFolder;
    private static readonly char[] UnsafeNameChars = ['\0'];

    private static string Printable(string text) => text.Replace("\0", "\\0");
}
