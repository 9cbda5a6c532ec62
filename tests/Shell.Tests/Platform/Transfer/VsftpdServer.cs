using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Shell.Platform.Transfer;

namespace Shell.Tests.Platform.Transfer;

/// <summary>
/// Debian's vsftpd on a free loopback port with its own config in a temporary folder: anonymous logins
/// (any password) that may upload, make folders and rename below the writable area folder "VN", the
/// protocol written to a log that tests read. As root it chroots into the folder; as another user it
/// runs as that user.
/// </summary>
public sealed class VsftpdServer : IDisposable
{
    public const string Binary = "/usr/sbin/vsftpd";

    private readonly Process _process;

    public readonly string Folder = Directory.CreateTempSubdirectory("vsftpd-").FullName;
    public string Root => Path.Combine(Folder, "root");
    /// <summary>The area's base folder on disk, where FTP_PATH points.</summary>
    public string Area => Path.Combine(Root, FTP.Area.ToString());
    public string LogFile => Path.Combine(Folder, "vsftpd.log");
    public int Port { get; }
    public string Address => "127.0.0.1:" + Port;

    public VsftpdServer()
    {
        Directory.CreateDirectory(Area);
        Directory.CreateDirectory(Path.Combine(Folder, "empty"));
        File.SetUnixFileMode(Area, (UnixFileMode)0x1FF);
        // vsftpd refuses a chroot root that its anonymous user may write.
        File.SetUnixFileMode(Root, (UnixFileMode)0x16D);
        Port = FreePort();
        var config = Path.Combine(Folder, "vsftpd.conf");
        File.WriteAllText(config, Config());
        _process = Process.Start(new ProcessStartInfo(Binary, config) { RedirectStandardError = true, RedirectStandardOutput = true })!;
        WaitForGreeting();
    }

    public string Protocol => File.Exists(LogFile) ? File.ReadAllText(LogFile) : "";

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill();
        _process.WaitForExit();
        _process.Dispose();
        File.SetUnixFileMode(Root, (UnixFileMode)0x1FF);
        Directory.Delete(Folder, true);
    }

    private string Config()
    {
        var lines = new List<string>
        {
            "listen=YES", "listen_address=127.0.0.1", "listen_port=" + Port, "background=NO",
            "anonymous_enable=YES", "local_enable=NO", "write_enable=YES", "anon_upload_enable=YES",
            "anon_mkdir_write_enable=YES", "anon_other_write_enable=YES", "anon_world_readable_only=NO",
            "anon_umask=022", "no_anon_password=NO", "anon_root=" + Root,
            "secure_chroot_dir=" + Path.Combine(Folder, "empty"),
            "pasv_enable=YES", "pasv_address=127.0.0.1", "seccomp_sandbox=NO",
            "xferlog_enable=YES", "log_ftp_protocol=YES", "dual_log_enable=NO", "vsftpd_log_file=" + LogFile,
        };
        if (Environment.UserName != "root") lines.Add("run_as_launching_user=YES");
        return string.Join("\n", lines) + "\n";
    }

    internal static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private void WaitForGreeting()
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < until)
        {
            if (_process.HasExited)
                throw new InvalidOperationException("vsftpd stopped: " + _process.StandardError.ReadToEnd() + _process.StandardOutput.ReadToEnd());
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, Port);
                using var reader = new StreamReader(client.GetStream());
                if (reader.ReadLine()?.StartsWith("220") == true) return;
            }
            catch (SocketException)
            {
                Thread.Sleep(20);
            }
        }
        throw new TimeoutException("vsftpd did not greet on port " + Port);
    }
}
