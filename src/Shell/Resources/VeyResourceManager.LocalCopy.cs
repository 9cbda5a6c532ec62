using System.Collections;
using System.Globalization;
using System.IO.Hashing;
using Engine.Logging;
using Engine.Web;
using Formats.Bundles;
using Formats.Files;
using Shell.Resources.Utilities;
using Shell.Scheduler;

namespace Shell.Resources;

public partial class VeyResourceManager
{
    public const string CopyFinishedMarker = "1_CopyResFinished";
    public const string Lz4Extension = ".lz4";

    /// <summary>The lists shipped in the packaged folder and copied as they are.</summary>
    private static readonly string[] CopiedLists = ["ResourceList.dat", "CompreseData.dat", "Data.dat", "Ensign.dat", "Jma.dat", "Sty.dat", "LuaScripts.dat"];

    /// <summary>Text lists whose files are copied (false) or stored as path + ".lz4" and decompressed (true), in copy order.</summary>
    private static readonly (string list, bool compressed)[] PackedLists =
    [
        ("LuaScripts.dat", false), ("Data.dat", false), ("Sty.dat", false), ("Ensign.dat", false),
        ("CompreseData.dat", true), ("ETCJmg.dat", true), ("ETCPmg.dat", true),
    ];

    /// <summary>The compression jobs of the copy and the installs, given by the host.</summary>
    public static IResourceDecompressor? decompressor { get; set; }

    internal static double basePackageCount;
    internal static double basePackageTotals;

    /// <summary>
    /// The first-run copy of the packaged content into the data folder, then the version check. The lists
    /// and files are copied in the background; the base packages are unpacked in turn. Only packages whose
    /// CRC is the listed one are unpacked and recorded in the local package list, and the resource list
    /// keeps only the bundles that are then in place with their listed CRC.
    /// </summary>
    internal static IEnumerator StartCopyLocalRes()
    {
        if (ReadText(CopyFinishedMarker) == "")
        {
            UILoadingSetActive(true);
            foreach (var list in CopiedLists) Coroutines.Start(CopyFile(list, false));
            foreach (var (list, compressed) in PackedLists) Coroutines.Start(CopyPacked(list, compressed));
            Coroutines.Start(CopyFile("ETCJmg.dat", false));
            Coroutines.Start(CopyFile("ETCPmg.dat", false));
            Coroutines.Start(CopyPacked("Jma.dat", true));
            yield return Coroutines.RunTask(CopyResourcesList(BasePackageListFile));
            KeepInstalledBundles();
            WriteText(CopyFinishedMarker, "1");
            DelText(RestartCopyMarker);
        }
        yield return InitialVersionCheck();
    }

    /// <summary>Asks for the copy again (the framework's <c>Util.Restart</c>): its marker is written and the copy starts as a task.</summary>
    internal static void Restart()
    {
        // The copy ends with a version check of its own: until that has passed, nothing is ready again.
        initialized = false;
        WriteText(RestartCopyMarker, "1");
        Coroutines.Start(StartCopyLocalRes());
    }

    /// <summary>
    /// Reads a packaged file within the frame. Null (logged, after one frame) when it cannot be read:
    /// the entry is skipped, never written empty.
    /// </summary>
    private static WebRequest ReadPackaged(string relative)
    {
        var request = WebRequest.Get(FileUrls.FromPath(GetPackagedPath(relative)));
        request.maxBytes = int.MaxValue;
        return request.Send();
    }

    private static bool Failed(WebRequest request)
    {
        if (request.result == WebRequestResult.Success) return false;
        Log.Error("isNetworkError : " + request.url);
        return true;
    }

    /// <summary>Copies one packaged file, or decompresses its ".lz4" form; a file already in the data folder is kept.</summary>
    private static IEnumerator CopyFile(string fileName, bool isCompressFile, string? md5 = null)
    {
        var name = isCompressFile ? fileName + Lz4Extension : fileName;
        using var request = ReadPackaged(name);
        if (Failed(request))
        {
            yield return null;
            yield break;
        }
        if (DataFilePath(name) is not { } existing || File.Exists(existing)) yield break;
        if (DataFilePath(fileName) is not { } target) yield break;
        var body = request.data ?? [];
        if (isCompressFile)
        {
            AddCopiedBytes(body.Length);
            ShowLoadingText(" " + BasePackagePercent());
            var unverified = target + ".new";
            yield return Coroutines.RunTask(Decompress(body, unverified));
            InstallIfListed(unverified, target, md5);
            yield break;
        }
        if (md5 is not null && ContentNamesMD5(body) != md5)
        {
            Log.Error($"Copy refused, MD5 differs from the list : {fileName}");
            yield break;
        }
        Coroutines.Start(DoCopyFile(target, body));
    }

    private static string ContentNamesMD5(byte[] bytes) => Formats.Content.ContentNames.MD5(bytes);

    /// <summary>Moves a decompressed file into place when it has the listed MD5 (or the list gives none).</summary>
    private static void InstallIfListed(string unverified, string target, string? md5)
    {
        try
        {
            if (!File.Exists(unverified)) return;
            if (md5 is not null && ContentNamesMD5(File.ReadAllBytes(unverified)) != md5)
            {
                Log.Error($"Copy refused, MD5 differs from the list : {target}");
                File.Delete(unverified);
                return;
            }
            File.Move(unverified, target, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Copy failed : {target} : {e.Message}");
        }
    }

    /// <summary>
    /// Writes the bytes in the background through a temporary file renamed into place, then counts them
    /// and shows the progress line on the main thread. A failed write ends that write only.
    /// </summary>
    private static IEnumerator DoCopyFile(string file, byte[] data)
    {
        var write = Task.Run(async () =>
        {
            var temporary = file + ".part";
            File.Delete(temporary);
            await using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, useAsync: true))
            {
                stream.SetLength(data.Length);
                await stream.WriteAsync(data);
            }
            File.Move(temporary, file, overwrite: true);
            AddCopiedBytes(data.Length);
        });
        while (!write.IsCompleted) yield return null;
        if (write.IsFaulted)
        {
            Log.Error($"Copy failed : {file} : {AtomicFile.DescribeWriteError(write.Exception!.InnerException!.Message)}");
            yield break;
        }
        ShowLoadingText(" " + BasePackagePercent());
    }

    /// <summary>Copies every file a packaged text list names, making its folders first.</summary>
    private static IEnumerator CopyPacked(string dataFile, bool isCompress)
    {
        string body;
        using (var request = ReadPackaged(dataFile))
        {
            if (Failed(request))
            {
                yield return null;
                yield break;
            }
            body = request.text;
        }
        foreach (var line in body.Split('\n'))
        {
            if (line.Trim().Length == 0) continue;
            var fields = line.Split('|');
            var path = fields[0].Trim();
            var md5 = fields.Length > 1 && fields[1].Trim().Length == 32 ? fields[1].Trim() : null;
            if (!IsListPath(path) || DataFilePath(path) is null)
            {
                Log.Error("Path refused, not a list path : " + Printable(path));
                continue;
            }
            var parts = path.Split('/');
            for (var i = 1; i < parts.Length; i++)
                Directory.CreateDirectory(GetResourceLocalPath(string.Join("/", parts[..i])));
            yield return Coroutines.RunTask(CopyFile(path, isCompress, md5));
        }
    }

    /// <summary>
    /// Unpacks every base package of the packaged list, in name order. A package is unpacked only when its
    /// bytes have the listed CRC and is then recorded in the local package list, which keeps the shipped
    /// list's version.
    /// </summary>
    private static IEnumerator CopyResourcesList(string sourcePath)
    {
        BundleContainer shipped;
        using (var request = ReadPackaged(sourcePath))
        {
            if (Failed(request))
            {
                yield return null;
                yield break;
            }
            try { shipped = BundleContainer.Parse(request.text); }
            catch (InvalidDataException e)
            {
                Log.Error($"Local list broken !! {sourcePath} : {e.Message}");
                yield break;
            }
        }
        var local = ReadText(BasePackageListFile) is { Length: > 0 } had ? TryParse(had) ?? new BundleContainer() : new BundleContainer();
        local.version = shipped.version;
        basePackageTotals = shipped.bundles.Count;
        foreach (var entry in shipped.bundles.Values)
        {
            basePackageCount++;
            if (!IsListPath(entry.name))
            {
                Log.Error("Entry refused, not a plain name : " + Printable(entry.name));
                continue;
            }
            var packFile = entry.name + RMSGlobal.ZFP_FORMAT;
            using var request = ReadPackaged(RMSGlobal.BASEPACKAGE_FOLDERNAME + "/" + packFile);
            if (Failed(request))
            {
                yield return null;
                continue;
            }
            if (DataFilePath(packFile) is not { } existing || File.Exists(existing)) continue;
            var body = request.data ?? [];
            if (Crc32.HashToUInt32(body) != entry.crc)
            {
                Log.Error($"Copy refused, CRC differs from the list : {packFile}");
                continue;
            }
            ShowLoadingText(" " + BasePackagePercent() + GetDotString());
            dotCount = dotCount >= 6 ? 1 : dotCount + 1;
            AddCopiedBytes(body.Length);
            var errors = new List<string>();
            if (decompressor is { } unpacker) yield return Coroutines.RunTask(unpacker.Unpack(body, Engine.Application.dataFolder, errors));
            else errors.Add("no decompressor is installed");
            if (errors.Count > 0)
            {
                Log.Error($"Copy failed : {packFile} : {string.Join("; ", errors)}");
                continue;
            }
            local.bundles[entry.name] = entry;
            WriteText(BasePackageListFile, local.ToJson());
        }
        if (local.bundles.Count > 0) WriteText(BasePackageListFile, local.ToJson());
    }

    private static BundleContainer? TryParse(string text)
    {
        try { return BundleContainer.Parse(text); }
        catch (InvalidDataException) { return null; }
    }

    /// <summary>Drops from the local resource list every bundle that is not in place with its listed CRC, so the update fetches it.</summary>
    private static void KeepInstalledBundles()
    {
        if (TryParse(ReadText(ResourceListFile)) is not { } list) return;
        var missing = list.bundles.Values.Where(b => !HasCrc(b.name + RMSGlobal.RESOURCES_EXTENSION, b.crc)).Select(b => b.name).ToList();
        if (missing.Count == 0) return;
        foreach (var name in missing) list.bundles.Remove(name);
        Log.Warning("Copied resource list without the bundles not in place : " + string.Join(", ", missing));
        WriteText(ResourceListFile, list.ToJson());
    }

    private static bool HasCrc(string fileName, long crc)
    {
        if (DataFilePath(fileName) is not { } path || !File.Exists(path)) return false;
        try { return Crc32.HashToUInt32(File.ReadAllBytes(path)) == crc; }
        catch (IOException) { return false; }
    }

    /// <summary>Decompresses an LZ4 stream held in memory into a file, 1,000,000 bytes a frame; nothing without a decompressor (logged).</summary>
    internal static IEnumerator Decompress(byte[] data, string saveFilePath)
    {
        if (decompressor is null)
        {
            Log.Error("Decompress failed, no decompressor is installed : " + saveFilePath);
            return Enumerable.Empty<object>().GetEnumerator();
        }
        return decompressor.Decompress(data, saveFilePath);
    }

    private static string BasePackagePercent() =>
        (basePackageTotals == 0 ? 0 : basePackageCount / basePackageTotals * 100).ToString("0.00", CultureInfo.InvariantCulture) + "%";
}
