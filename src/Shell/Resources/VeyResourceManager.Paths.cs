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
    /// (a NUL) is refused the same way. A caller checking many files in one pass may pass the set of folders
    /// already found free of links, so that each folder is looked at once.
    /// </summary>
    private static string? DataFilePath(string fileName, HashSet<string>? linkFreeFolders = null)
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
        if (LinkOnTheWay(root, relative, linkFreeFolders) is { } link)
        {
            Log.Error($"Path refused, a symbolic link on the way : {fileName} : {link}");
            return null;
        }
        return path;
    }

    /// <summary>
    /// A list entry checked as <see cref="DataFilePath"/> checks a name, or null (logged) when refused, with
    /// what one <c>lstat</c> of the file found. A list path is plain segments joined by "/", so joined to the
    /// data folder it needs no normalising; its folders are looked at once per pass (the caller's set, new for
    /// each pass, since links may be planted between passes) and the file itself every time.
    /// </summary>
    private static CheckedFile? CheckListedFile(string listPath, HashSet<string> linkFreeFolders)
    {
        if (!IsListPath(listPath))
        {
            Log.Error("Path refused, not a list path : " + Printable(listPath));
            return null;
        }
        if (listPath == ClientFilesFolder || listPath.StartsWith(ClientFilesFolder + "/", StringComparison.Ordinal))
        {
            Log.Error("Path refused, the client's own files : " + listPath);
            return null;
        }
        var root = DataRoot();
        var relative = Path.DirectorySeparatorChar == '/' ? listPath : listPath.Replace('/', Path.DirectorySeparatorChar);
        var path = root + relative;
        var folderEnd = path.LastIndexOf(Path.DirectorySeparatorChar);
        var folderKnown = folderEnd < root.Length
            || linkFreeFolders.GetAlternateLookup<ReadOnlySpan<char>>().Contains(path.AsSpan(0, folderEnd));
        var link = folderKnown ? null : LinkOnTheWay(root, relative, linkFreeFolders);
        var file = link is null ? CheckedFile.Look(path, listPath) : null;
        if (file is null)
        {
            Log.Error($"Path refused, a symbolic link on the way : {listPath} : {link ?? path}");
            return null;
        }
        return file;
    }

    /// <summary>The listed file's full path, or null (logged) when the entry is refused.</summary>
    private static string? ListedFilePath(string listPath, HashSet<string> linkFreeFolders) =>
        CheckListedFile(listPath, linkFreeFolders)?.path;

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

    /// <summary>The first existing symbolic link from the data folder down to the file, or null.</summary>
    private static string? LinkOnTheWay(string root, string relative, HashSet<string>? linkFreeFolders)
    {
        var walked = root;
        var segments = relative.Split(Path.DirectorySeparatorChar);
        for (var i = 0; i < segments.Length; i++)
        {
            walked = Path.Combine(walked, segments[i]);
            var folder = i < segments.Length - 1;
            if (folder && linkFreeFolders?.Contains(walked) == true) continue;
            // One lstat per segment: -1 when nothing is there (and so nothing further down), ReparsePoint for a link.
            var attributes = new FileInfo(walked).Attributes;
            if ((int)attributes == -1) return null;
            if (attributes.HasFlag(FileAttributes.ReparsePoint)) return walked;
            if (folder) linkFreeFolders?.Add(walked);
        }
        return null;
    }

    private static string Printable(string text) => text.Replace("\0", "\\0");
}
