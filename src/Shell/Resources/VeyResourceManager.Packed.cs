using System.Collections;
using System.Globalization;
using System.Text;
using Engine.Logging;
using Engine.Routines;
using LuaBridge.Values;
using Shell.Resources.Utilities;
using Shell.Scheduler;

namespace Shell.Resources;

public partial class VeyResourceManager
{
    /// <summary>The folder of the role archives, and the list that installs them.</summary>
    public const string JMA_FOLDER = "Jma";
    public const string JMA_LIST = "Jma.dat";

    /// <summary>Data files handled by the data update, and listed in its lists.</summary>
    public static float dataPackedCount { get; private set; }
    public static float dataPackedDownloadCount { get; private set; }
    /// <summary>The data update ended with every listed file current.</summary>
    public static bool dataDownloadDone { get; private set; }
    /// <summary>The image-pack lists are processed; the downloads finish afterwards (<see cref="imageDownloadDone"/>).</summary>
    public static bool checkImageDone { get; private set; }

    public static int imageDownloadSize => RMSPackedLoad.downloadedSize;
    public static int imageTotalDownloadSize => RMSPackedLoad.totalDownloadSize;
    public static int imageDecompressedCount => RMSPackedLoad.decompressedCount;
    public static int imageTotalDecompressCount => RMSPackedLoad.totalDecompressCount;
    public static bool imageDownloadDone => RMSPackedLoad.downloadDone;

    /// <summary>Free bytes of the disk under a folder; a test may stand in a smaller disk.</summary>
    internal static Func<string, long> freeSpace = DiskFreeSpace;

    internal static long DiskFreeSpace(string folder) => new DriveInfo(Path.GetFullPath(folder)).AvailableFreeSpace;

    /// <summary>Updates (or, with <paramref name="checkSize"/>, measures) the data files of the lists, as a task.</summary>
    public static void UpdateDataPacked(bool checkSize, LuaTable txtName) => UpdateDataPacked(checkSize, ListNames(txtName));

    internal static void UpdateDataPacked(bool checkSize, string[] txtName)
    {
        dataPackedCount = 0;
        dataPackedDownloadCount = 0;
        dataDownloadDone = false;
        Coroutines.Start(instance.StartDonloadDataPacked(checkSize, txtName));
    }

    /// <summary>Updates (or measures) the image-pack files of the lists, as a task.</summary>
    public static void UpdateImagePack(bool checkSize, LuaTable txtName) => UpdateImagePack(checkSize, ListNames(txtName));

    internal static void UpdateImagePack(bool checkSize, string[] txtName)
    {
        checkImageDone = false;
        Coroutines.Start(instance.StartDonloadResourcePacked(checkSize, txtName));
    }

    private static string[] ListNames(LuaTable table)
    {
        var names = new string[table.Length];
        for (var i = 0; i < names.Length; i++) names[i] = table[i + 1]?.ToString() ?? "";
        return names;
    }

    /// <summary>
    /// Fetches every list, then each listed file that is missing or differs, one at a time; a download
    /// replaces a file only when whole and matching its MD5. Done only when every listed file is current;
    /// otherwise the update ends in the download error state. Before any download, the files to fetch
    /// must fit on the disk.
    /// </summary>
    private IEnumerator StartDonloadDataPacked(bool checkSize, string[] txtName)
    {
        var started = Engine.Time.Time.realtimeSinceStartupAsDouble;
        var lists = new List<string[]>();
        foreach (var name in txtName)
        {
            var list = new FetchedList();
            yield return FetchPackedList(name, list);
            if (list.notice is not null)
            {
                ShowErrorMsg(list.notice);
                yield break;
            }
            var lines = list.text.Split('\n').Where(l => l.Length > 0).ToArray();
            lists.Add(lines);
            dataPackedDownloadCount += lines.Length;
        }

        var verified = VerificationCache.Load();
        using var pass = new ListedFilePass(DataRoot());
        var toFetch = new List<(string path, string localPath, string md5, int size)>();
        var notCurrent = 0;
        foreach (var line in lists.SelectMany(l => l))
        {
            var fields = line.Split('|');
            var localFile = CheckListedFile(fields[0], pass);
            if (localFile is null || fields.Length < 3 || !TryListedSize(fields[2], out var size))
            {
                if (localFile is not null) Log.Error("List line refused, no size : " + Printable(line));
                notCurrent++;
                continue;
            }
            var localPath = localFile.Value.path;
            var md5 = fields[1].Trim();
            if (verified.IsCurrent(localFile.Value, md5))
            {
                dataPackedCount++;
                continue;
            }
            DeleteListedFile(localPath);
            if (checkSize)
            {
                currentDownloadSize += size;
                currentDepressSize += size;
                continue;
            }
            toFetch.Add((fields[0], localPath, md5, size));
        }
        if (!checkSize && !FitsOnDisk(toFetch.Sum(f => (long)f.size)))
        {
            verified.Save();
            yield break;
        }

        foreach (var (path, localPath, md5, size) in toFetch)
        {
            var fetched = new ListedFetch();
            yield return FetchListedFile(GetResourcePackedPath(path), "Update Data : ", localPath, md5, size, size, verified, fetched);
            if (fetched.saveError) yield break;
            if (!fetched.installed)
            {
                notCurrent++;
                continue;
            }
            dataPackedCount++;
        }
        verified.Save();

        if (notCurrent > 0 && !checkSize)
        {
            Log.Error($"Update Data failed !! {notCurrent} listed files are not current");
            state = EState.LoadDataError;
            yield break;
        }
        yield return new WaitForEndOfFrame();
        ClearSharedMemory();
        dataDownloadDone = true;
        Log.Info("Update All Data Done !! Time = " + (Engine.Time.Time.realtimeSinceStartupAsDouble - started));
    }

    /// <summary>
    /// Processes each list: clears the numbered role archives before "Jma.dat", reads the local record,
    /// and queues each file that is not current with the packed loader (a complete temporary file only for
    /// decompression). With <paramref name="checkSize"/> it only adds up what would be downloaded. Then, when
    /// the whole batch fits on the disk, polls the loader until it is over.
    /// </summary>
    private IEnumerator StartDonloadResourcePacked(bool checkSize, string[] txtName)
    {
        long needed = 0;
        using var pass = new ListedFilePass(DataRoot());
        foreach (var name in txtName)
        {
            if (name == JMA_LIST) DeleteNumberedRoleArchives();
            var list = new FetchedList();
            yield return FetchPackedList(name, list);
            if (list.notice is not null)
            {
                RMSPackedLoad.PackedDataReset();
                ShowErrorMsg(list.notice);
                yield break;
            }
            var record = ReadPackedRecord(name);
            foreach (var line in list.text.Split('\n'))
            {
                if (line.Length == 0) continue;
                if (QueuePackedLine(name, line, record, checkSize, pass) is not { } bytes)
                {
                    RMSPackedLoad.PackedDataReset();
                    state = EState.LoadDataError;
                    yield break;
                }
                needed += bytes;
            }
        }
        if (!FitsOnDisk(needed))
        {
            RMSPackedLoad.PackedDataReset();
            yield break;
        }
        checkImageDone = true;
        while (!RMSPackedLoad.packedDownloadDone) yield return null;
    }

    /// <summary>
    /// Queues one image-pack line. Returns the bytes its installation will write (download and
    /// decompressed file), 0 when current, or null (logged) when the line is refused.
    /// </summary>
    private static long? QueuePackedLine(string txtName, string line, Dictionary<string, string> record, bool checkSize, ListedFilePass pass)
    {
        var fields = line.Split('|');
        var path = fields[0];
        var finalPath = ListedFilePath(path, pass);
        if (finalPath is null) return null;
        if (fields.Length < 4 || !TryListedSize(fields[2], out var depressSize) || !TryListedSize(fields[3], out var size))
        {
            Log.Error("List line refused, no sizes : " + Printable(line));
            return null;
        }
        var md5 = fields[1].Trim();
        Directory.CreateDirectory(Path.GetDirectoryName(finalPath)!);
        if (record.TryGetValue(path, out var recorded) && File.Exists(finalPath))
        {
            if (recorded == md5 && new FileInfo(finalPath).Length == depressSize) return 0;
            DeleteListedFile(finalPath);
        }
        var temporary = finalPath + ".lz4";
        var info = new PackedResourceInfo(txtName, path, finalPath, temporary, size, md5, depressSize);
        if (File.Exists(temporary))
        {
            if (new FileInfo(temporary).Length == size)
            {
                RMSPackedLoad.Drepress(info);
                return depressSize;
            }
            DeleteListedFile(temporary);
        }
        if (checkSize)
        {
            currentDownloadSize += size;
            currentDepressSize += depressSize;
            return 0;
        }
        RMSPackedLoad.Download(info, GetResourcePackedPath(path + ".lz4"));
        return (long)size + depressSize;
    }

    /// <summary>
    /// The local record of a list: path to MD5, a later line replacing an earlier one. A record that
    /// repeats a path is written anew with one line per path.
    /// </summary>
    private static Dictionary<string, string> ReadPackedRecord(string txtName)
    {
        var record = new Dictionary<string, string>(StringComparer.Ordinal);
        var order = new List<string>();
        var repeated = false;
        foreach (var line in ReadText(txtName).Split('\n'))
        {
            var fields = line.Split('|');
            if (fields.Length < 2 || fields[0].Length == 0) continue;
            if (record.ContainsKey(fields[0])) repeated = true;
            else order.Add(fields[0]);
            record[fields[0]] = fields[1].Trim();
        }
        if (repeated)
        {
            var text = new StringBuilder();
            foreach (var path in order) text.Append(path).Append('|').Append(record[path]).Append(Environment.NewLine);
            if (DataFilePath(txtName) is { } recordPath) WriteFile(recordPath, Encoding.UTF8.GetBytes(text.ToString()));
        }
        return record;
    }

    /// <summary>Deletes the role archives "*_N.jmxa" with N from 1 to 100; other names are kept.</summary>
    private static void DeleteNumberedRoleArchives()
    {
        if (DataFilePath(JMA_FOLDER) is not { } folder || !Directory.Exists(folder)) return;
        foreach (var file in Directory.GetFiles(folder, "*.jmxa"))
        {
            var parts = Path.GetFileNameWithoutExtension(file).Split('_');
            if (parts.Length >= 2 && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var number) && number is >= 1 and <= 100)
                DeleteListedFile(file);
        }
    }

    /// <summary>Fetches a list of "ResourcesPacked/"; a list name that is not one plain file name is refused.</summary>
    private static IEnumerator FetchPackedList(string name, FetchedList into)
    {
        if (!IsPlainSegment(name) || DataFilePath(name) is null)
        {
            Log.Error("List name refused : " + Printable(name));
            into.notice = ERRORTEXT_CONTENT_PACK;
            return Enumerable.Empty<object>().GetEnumerator();
        }
        return FetchList(resourcePath + RMSGlobal.RESOURCES_PACKED_PATH + name, ERRORTEXT_CONTENT_PACK, into);
    }

    /// <summary>
    /// Whether <paramref name="bytes"/> fit on the data folder's disk; when not, the save-error notice
    /// shows and nothing starts.
    /// </summary>
    private static bool FitsOnDisk(long bytes)
    {
        if (bytes == 0) return true;
        var free = freeSpace(Engine.Application.dataFolder);
        if (free >= bytes) return true;
        Log.Error($"Disk full : the update needs {bytes} bytes, {free} are free");
        state = EState.SaveDataError;
        return false;
    }

    private static bool TryListedSize(string field, out int size) =>
        int.TryParse(field.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out size);

    private static void DeleteListedFile(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"Not deleted : {path} : {e.Message}"); }
    }
}
