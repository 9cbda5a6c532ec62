/*
 * Runs the static `FTP` class against a local vsftpd and compares both ends: what the calls return
 * or log, and what lies in the server's folder on disk, reached through `OnServer`. The
 * constructor starts the server, then points `Application` at a temporary data folder and `FTP` at
 * the server's address. Both settings are static, so `Dispose` puts defaults back for later tests.
 * Some tests call `FTP.Configure` again to provoke failures, and `Dispose` undoes that too.
 */
using System.Text;
using System.Text.Json.Serialization;
using Engine;
using Engine.Logging;
using LuaBridge;
using Shell.Lua;
using Shell.Platform.Transfer;

namespace Shell.Tests.Platform.Transfer;

/// <summary>The FTP transfers against a real vsftpd on loopback.</summary>
[Collection(Shell.Tests.Lua.LuaManagerWorld.Name)]
public sealed class FtpTests : IDisposable
{
    private const string Password = "73915062";

    private readonly VsftpdServer _server = new();
    /// <summary>
    /// The closing slash is needed because `Local` joins folder and name by plain concatenation.
    /// </summary>
    private readonly string _local = Directory.CreateTempSubdirectory("ftp-local-").FullName + "/";
    private readonly LogCapture _log = Log.Capture();

    private readonly string _data = Directory.CreateTempSubdirectory("ftp-data-").FullName;

    public FtpTests()
    {
        // Downloads to disk are accepted only below this folder, so the download tests depend on
        // it being set first.
        Application.Configure(new ApplicationOptions(_data));
        FTP.Configure(new FtpSettings { FtpAddress = _server.Address, FtpUser = "anonymous", FtpPassword = Password });
    }

    public void Dispose()
    {
        // Runs after each test, while the capture is still open, so a password logged by whichever
        // transfer ran fails that test.
        Assert.DoesNotContain(_log.Texts, t => t.Contains(Password));
        _log.Dispose();
        FTP.Configure(new FtpSettings());
        Application.Configure(new ApplicationOptions());
        _server.Dispose();
        Directory.Delete(_local, true);
        Directory.Delete(_data, true);
    }

    /// <summary>
    /// Returns the bare name so that the call can stand directly as the file argument of
    /// `FTP.Upload`.
    /// </summary>
    private string Local(string name, byte[] bytes)
    {
        File.WriteAllBytes(_local + name, bytes);
        return name;
    }

    private string OnServer(string relative) => Path.Combine(_server.Area, relative);

    [Fact]
    public void A_plain_upload_is_listed_and_downloads_byte_for_byte()
    {
        var bytes = new byte[5000];
        // The fixed seed gives the same bytes on each run, and random bytes would reveal a text
        // conversion on the way.
        new Random(7).NextBytes(bytes);
        Directory.CreateDirectory(OnServer("packs"));
        // 0x1FF is octal 777, read, write and execute for everyone, so the account the server
        // works under can create files here. C# has no octal literals.
        File.SetUnixFileMode(OnServer("packs"), (UnixFileMode)0x1FF);

        FTP.Upload(_local, Local("blob.bin", bytes), "packs/", encrypt: false);

        Assert.Equal(bytes, File.ReadAllBytes(OnServer("packs/blob.bin")));
        Assert.Contains("FTP UploadFile ftp://" + _server.Address + "//VN//packs/blob.bin", _log.Texts);
        Assert.True(FTP.FileExist("packs", "blob.bin"));
        // The name has to match whole; being the start of `blob.bin` is not enough.
        Assert.False(FTP.FileExist("packs", "blob"));
        Assert.False(FTP.FileExist("packs", "other.bin"));

        var into = Directory.CreateDirectory(Path.Combine(_data, "down")).FullName;
        FTP.DownloadFile("packs", "blob.bin", into);
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(into, "blob.bin")));
        // The download leaves just the finished file, with no partial or temporary one beside it.
        Assert.Equal(["blob.bin"], Directory.GetFiles(into).Select(Path.GetFileName));

        Assert.Throws<ArgumentException>(() => FTP.DownloadFile("packs", "blob.bin", _local));
        // `into` is `down` below the data folder, so two steps up end at the data folder's parent,
        // which is outside the allowed area.
        Assert.Throws<ArgumentException>(() => FTP.DownloadFile("packs", "blob.bin", into + "/../.."));
    }

    [Fact]
    public void An_encrypted_upload_is_the_script_cipher_of_the_text_without_its_byte_order_mark()
    {
        var text = "print('xin chào')\n";
        // The file starts with a byte order mark, which must be gone before encryption: the
        // decrypted bytes are compared with the text alone.
        FTP.Upload(_local, Local("Game.lua", [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes(text)]), "", encrypt: true);

        var stored = File.ReadAllBytes(OnServer("Game.lua"));
        Assert.Equal(Encoding.UTF8.GetBytes(text), ProjectSetting.DecryptScript(stored));
        Assert.Equal(Encoding.UTF8.GetBytes(text), CryptUtils.DeCrypt(stored, ProjectSetting.Project_EnCrypt_Key, ProjectSetting.Project_EnCrypt_IV));

        // 0x70 is a valid letter, but 0xFF and 0xFE cannot occur in UTF-8. The upload throws, and
        // the next line shows that nothing was stored on the server.
        Assert.Throws<InvalidDataException>(() => FTP.Upload(_local, Local("bad.lua", [0x70, 0xFF, 0xFE]), "", encrypt: true));
        Assert.False(File.Exists(OnServer("bad.lua")));
        // A missing local file throws, unlike failures on the server's side, which are logged.
        Assert.Throws<FileNotFoundException>(() => FTP.Upload(_local, "missing.lua", "", encrypt: false));
    }

    [Fact]
    public void Folders_are_made_once_found_by_their_parent_listing_and_listed_by_name()
    {
        FTP.MakeDirectory("data");
        FTP.MakeDirectory("data/maps");
        Assert.True(Directory.Exists(OnServer("data/maps")));
        // One MKD command was sent for each of the two folders. Repeating both calls must leave
        // the count at 2, which shows that existing folders are found first and not created again.
        var mkdBefore = Count(_server.Protocol, "MKD");

        FTP.MakeDirectory("data/maps");
        FTP.MakeDirectory("data");

        Assert.Equal(2, mkdBefore);
        Assert.Equal(mkdBefore, Count(_server.Protocol, "MKD"));
        Assert.True(FTP.DirectoryExist("data"));
        Assert.True(FTP.DirectoryExist("data/maps"));
        // `data/map` is only the start of an existing name, and `maps` exists only inside `data`,
        // so neither counts as a folder.
        Assert.False(FTP.DirectoryExist("data/map"));
        Assert.False(FTP.DirectoryExist("maps"));

        File.WriteAllText(OnServer("data/maps/a.txt"), "a");
        File.WriteAllText(OnServer("data/maps/b.txt"), "b");
        var names = FTP.ListDirectory("data/maps");
        // Keeps what follows the last slash, in case the server lists names with their path.
        // Without a slash `LastIndexOf` gives -1, so the cut starts at 0 and keeps the whole name.
        // Sorting makes the check independent of the listing order.
        Assert.Equal(["a.txt", "b.txt"], names.Select(n => n[(n.LastIndexOf('/') + 1)..]).Order());
        Assert.Contains("FTP ListDirectory ftp://" + _server.Address + "//VN//data/maps//", _log.Texts);
    }

    [Fact]
    public void A_rename_to_a_bare_name_stays_in_the_same_folder()
    {
        Directory.CreateDirectory(OnServer("lists"));
        File.SetUnixFileMode(OnServer("lists"), (UnixFileMode)0x1FF);
        File.WriteAllText(OnServer("lists/new.dat"), "list");

        // The target has no folder part and is taken relative to the folder of the source, not to
        // the root.
        FTP.Rename("lists/new.dat", "Data.dat");

        Assert.Equal("list", File.ReadAllText(OnServer("lists/Data.dat")));
        Assert.False(File.Exists(OnServer("lists/new.dat")));
    }

    [Fact]
    public void A_JSON_file_downloads_into_its_type_and_a_missing_one_gives_the_default()
    {
        File.WriteAllText(OnServer("version.json"), """{"ExeVer":"1.4","DataVer":"r7"}""");

        var version = FTP.DownloadFile("version.json", deCode: false, FtpJson.Default.VersionRecord);

        Assert.Equal(new VersionRecord { ExeVer = "1.4", DataVer = "r7" }, version);
        // A missing file and a broken one both give null, so a caller cannot tell them apart by
        // the result.
        Assert.Null(FTP.DownloadFile("missing.json", deCode: false, FtpJson.Default.VersionRecord));
        File.WriteAllText(OnServer("broken.json"), "{");
        Assert.Null(FTP.DownloadFile("broken.json", deCode: false, FtpJson.Default.VersionRecord));
    }

    [Fact]
    public void Server_and_connection_failures_are_logged_and_answer_false_empty_or_nothing()
    {
        var into = _data;
        FTP.DownloadFile("", "missing.bin", into);
        // The refused download must not leave an empty file behind.
        Assert.Empty(Directory.GetFiles(into));
        Assert.Contains(_log.Texts, t => t.StartsWith("FTP DownloadFile failed !! FTP 550"));

        FTP.Configure(new FtpSettings { FtpAddress = _server.Address, FtpUser = "nobody-here", FtpPassword = Password });
        // With the login refused, false means only that the folder could not be confirmed, not
        // that it is absent. The log line with code 530 carries the difference.
        Assert.False(FTP.DirectoryExist("VN"));
        Assert.Empty(FTP.ListDirectory(""));
        Assert.Contains(_log.Texts, t => t.StartsWith("FTP List failed !! FTP 530"));

        // Port 1 on loopback stands for a server that does not answer. The calls still return
        // normally and the log reports the missing connection.
        FTP.Configure(new FtpSettings { FtpAddress = "127.0.0.1:1", FtpPassword = Password });
        Assert.False(FTP.FileExist("", "x"));
        FTP.MakeDirectory("never");
        Assert.Contains(_log.Texts, t => t.StartsWith("FTP MakeDirectory failed !! no connection"));
    }

    /// <summary>
    /// FTP commands end at a line break, so such a path would send its second line as a command of
    /// its own, here deleting `Game.lua`. Both a full line break and a lone line feed must be
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("a\r\nDELE Game.lua")]
    [InlineData("a\nDELE Game.lua")]
    public void A_path_with_a_line_break_is_refused_before_it_reaches_the_server(string path)
    {
        File.WriteAllText(OnServer("Game.lua"), "keep");

        Assert.False(FTP.FileExist(path, "x"));
        FTP.Rename("Game.lua", path);

        Assert.Equal("keep", File.ReadAllText(OnServer("Game.lua")));
        // The server's own record shows that the text was stopped on the client side, not merely
        // rejected by the server.
        Assert.DoesNotContain("DELE", _server.Protocol);
        Assert.Contains(_log.Texts, t => t.Contains("refused: LIST of a text with a line break"));
        // A file name that climbs out of the target folder throws instead of being logged, as a
        // wrong local folder does.
        Assert.Throws<ArgumentException>(() => FTP.DownloadFile("", "../escape.txt", _data));
    }

    [Fact]
    public void Scripts_reach_the_transfers_and_the_address_but_not_the_password()
    {
        File.WriteAllText(OnServer("seen.txt"), "x");
        using var lua = new LuaState(Shell.Lua.EngineLuaLog.Instance);
        lua.Bind(LuaBindings.Table());

        // `pcall` returns false when reading `FTP.settings` raises an error, so the last value is
        // true only if scripts cannot reach the settings.
        var results = lua.DoString("""
            return FTP.FileExist("", "seen.txt"), FTP.FileExist("", "unseen.txt"), FTP.FTP_PATH, not pcall(function() return FTP.settings end)
            """);

        Assert.Equal(new object?[] { true, false, "ftp://" + _server.Address + "//VN//", true }, results);
    }

    /// <summary>
    /// Counts the protocol lines in which the verb directly follows a quotation mark and is
    /// followed by a space, so a line that mentions the verb elsewhere is not counted.
    /// </summary>
    private static int Count(string text, string verb) =>
        text.Split('\n').Count(line => line.Contains("\"" + verb + " ", StringComparison.Ordinal));

    /// <summary>
    /// Being a record, it compares by value, which lets the download test check the whole object
    /// with one `Assert.Equal`.
    /// </summary>
    public sealed record VersionRecord
    {
        public string ExeVer { get; init; } = "";
        public string DataVer { get; init; } = "";
    }
}

[JsonSerializable(typeof(FtpTests.VersionRecord))]
internal sealed partial class FtpJson : JsonSerializerContext;
