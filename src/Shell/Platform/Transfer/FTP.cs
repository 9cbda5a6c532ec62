using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using System.Text.RegularExpressions;
using Engine;
using Engine.Logging;
using Shell.Lua;

namespace Shell.Platform.Transfer;

/// <summary>
/// Blocking transfers to and from the publisher's FTP server below the base folder of this build's area:
/// upload (optionally encrypted with the script key), download, list, rename, make folders. Each request
/// logs in with the account of <see cref="settings"/>; the password is never logged. Failures of the
/// server or the connection are logged: the existence tests then say false, the listing gives what it
/// has, the typed download its default; local errors (a missing file to upload) reach the caller.
/// </summary>
public static partial class FTP
{
    public const EArea Area = EArea.VN;
    public const int Timeout = 60000;
    public const int DefaultTimeout = 100000;
    public const int DownloadChunk = 1024;

    // Not public: the bindings would hand the account's password to every script.
    internal static FtpSettings settings { get; private set; } = new();

    /// <summary>Takes the server and account to use from now on (at start-up, from the settings).</summary>
    public static void Configure(FtpSettings ftpSettings) => settings = ftpSettings;

    /// <summary>"ftp://" + server address + "//" + area + "//".</summary>
    public static string FTP_PATH => "ftp://" + settings.FtpAddress + "//" + Area + "//";

    public static void Upload(string localDirectoryPath, string fileName, string ftpDirectoryPath, bool encrypt)
    {
        var url = FTP_PATH + ftpDirectoryPath + fileName;
        Log.Info("FTP UploadFile " + url);
        var data = File.ReadAllBytes(localDirectoryPath + fileName);
        if (encrypt) data = CryptUtils.EnCrypt(data, ProjectSetting.Project_EnCrypt_Key, ProjectSetting.Project_EnCrypt_IV);
        Guarded("UploadFile", () => Session(DefaultTimeout, s => s.Store(ServerPath(url), data)));
    }

    public static void Rename(string originPath, string renameToPath)
    {
        var url = FTP_PATH + originPath;
        Log.Info("FTP Rename " + url);
        Guarded("Rename", () => Session(Timeout, s => s.Rename(ServerPath(url), renameToPath)));
    }

    /// <summary>Makes the folder unless it exists already.</summary>
    public static void MakeDirectory(string directoryPath)
    {
        var url = FTP_PATH + directoryPath;
        Log.Info("FTP MakeDirectory " + url);
        if (DirectoryExist(directoryPath)) return;
        Guarded("MakeDirectory", () => Session(Timeout, s => s.MakeDirectory(ServerPath(url))));
    }

    /// <summary>Whether the folder above the path lists the path's last part; a path without "/" is looked for in the base folder.</summary>
    public static bool DirectoryExist(string directoryPath)
    {
        Log.Info("FTP DirectoryExist " + FTP_PATH + directoryPath);
        var slash = directoryPath.LastIndexOf('/');
        return Listed(FTP_PATH + directoryPath[..(slash + 1)], directoryPath[(slash + 1)..]);
    }

    public static bool FileExist(string directoryPath, string fileName)
    {
        Log.Info("FTP FileExist " + FTP_PATH + directoryPath);
        return Listed(FTP_PATH + directoryPath, fileName);
    }

    /// <summary>Every line of the name listing of the folder, in order; what was collected when it fails.</summary>
    public static List<string> ListDirectory(string directoryPath)
    {
        var url = FTP_PATH + directoryPath + "//";
        Log.Info("FTP ListDirectory " + url);
        var lines = new List<string>();
        Guarded("ListDirectory", () => Session(Timeout, s => lines.AddRange(s.Listing("NLST", ServerPath(url)))));
        return lines;
    }

    /// <summary>
    /// Downloads the file into a new local file localDirectoryPath/fileName, which must lie in the data
    /// folder; a failed download leaves no file.
    /// </summary>
    /// <exception cref="ArgumentException"><paramref name="fileName"/> is not a plain file name, or the file would lie outside the data folder</exception>
    public static void DownloadFile(string ftpDirectoryPath, string fileName, string localDirectoryPath)
    {
        var url = FTP_PATH + ftpDirectoryPath + "//" + fileName;
        Log.Info("FTP DownloadFile " + url);
        if (fileName is "" or "." or ".." || fileName.IndexOfAny(['/', '\\']) >= 0)
            throw new ArgumentException($"not a plain file name: \"{fileName}\"", nameof(fileName));
        var target = localDirectoryPath + "/" + fileName;
        var dataFolder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Application.dataFolder)) + "/";
        if (!Path.GetFullPath(target).StartsWith(dataFolder, StringComparison.Ordinal))
            throw new ArgumentException($"a download may only be written in the data folder, not to \"{target}\"", nameof(localDirectoryPath));
        var temporary = target + ".part";
        try
        {
            Guarded("DownloadFile", () =>
            {
                using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write))
                    Session(DefaultTimeout, s => s.Retrieve(ServerPath(url), ascii: true, file, DownloadChunk));
                File.Move(temporary, target, overwrite: true);
            });
        }
        finally
        {
            File.Delete(temporary);
        }
    }

    /// <summary>Downloads the file and reads it as JSON; the type's default when the transfer or the JSON fails. <paramref name="deCode"/> is not used.</summary>
    public static T? DownloadFile<T>(string filePath, bool deCode, JsonTypeInfo<T> type)
    {
        var url = FTP_PATH + filePath;
        Log.Info("FTP DownloadFile " + url);
        T? value = default;
        Guarded("DownloadFile", () =>
        {
            using var memory = new MemoryStream();
            Session(DefaultTimeout, s => s.Retrieve(ServerPath(url), ascii: true, memory, DownloadChunk));
            try { value = JsonSerializer.Deserialize(Encoding.UTF8.GetString(memory.ToArray()), type); }
            catch (JsonException e) { throw new FtpException("the file is not JSON of the type asked for: " + e.Message); }
        });
        return value;
    }

    private static bool Listed(string url, string name)
    {
        var found = false;
        Guarded("List", () => Session(DefaultTimeout, s =>
            found = s.Listing("LIST", ServerPath(url)).Any(line => line[(line.LastIndexOf(' ') + 1)..] == name)));
        return found;
    }

    private static void Session(int timeoutMs, Action<FtpSession> work)
    {
        using var session = FtpSession.Open(settings.FtpAddress, settings.FtpUser, settings.FtpPassword, timeoutMs);
        work(session);
    }

    private static void Guarded(string operation, Action work)
    {
        try { work(); }
        catch (Exception e) when (e is FtpException or SocketException or IOException { InnerException: SocketException })
        {
            Log.Error("FTP " + operation + " failed !! " + e.Message);
        }
    }

    /// <summary>
    /// The server path of an "ftp://" URL: what follows the address, with runs of "/" made one, taken
    /// from the login folder (which a chrooting server shows as "/").
    /// </summary>
    private static string ServerPath(string url)
    {
        var rest = url["ftp://".Length..];
        var slash = rest.IndexOf('/');
        return slash < 0 ? "" : Slashes().Replace(rest[slash..], "/").TrimStart('/');
    }

    [GeneratedRegex("/{2,}")]
    private static partial Regex Slashes();
}
