/*
 * Starts a real nginx process for tests that need a static HTTPS server. The constructor creates
 * the certificates, picks a port, writes the configuration and returns only once the port accepts
 * connections, so BaseUrl can be used at once. Everything nginx writes is directed into one
 * temporary folder, which Dispose removes after ending the process.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using DevServers.Content;

namespace Shell.App.Tests.Content;

/// <summary>
/// nginx serving a content tree as plain static files at "/ebr/" over HTTPS on a loopback port, with a test
/// certificate and its own configuration, logs and pid in a temporary folder. Stopped on dispose.
/// </summary>
public sealed class NginxServer : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("nginx-").FullName;
    private readonly Process _process;

    public NginxServer(string tree)
    {
        // Called for the files it leaves in the folder, which the configuration names; the
        // returned object is not needed and is disposed at once.
        using (ContentCertificates.LoadOrCreate(_folder)) { }
        RootCertificate = ContentCertificates.RootPath(_folder);
        port = FreePort();
        var conf = Path.Combine(_folder, "nginx.conf");
        // With $$ only double braces insert values, so nginx's own single braces stay as text.
        // Under root the workers would switch to an unprivileged user that cannot enter the
        // private temporary folder, hence "user root;". "daemon off;" keeps the started process
        // alive as the master, which HasExited and Kill rely on.
        File.WriteAllText(conf, $$"""
            {{(Environment.UserName == "root" ? "user root;" : "")}}
            worker_processes 1;
            daemon off;
            pid {{_folder}}/nginx.pid;
            error_log {{_folder}}/error.log;
            events { worker_connections 64; }
            http {
                access_log {{_folder}}/access.log;
                client_body_temp_path {{_folder}}/body;
                proxy_temp_path {{_folder}}/proxy;
                fastcgi_temp_path {{_folder}}/fastcgi;
                uwsgi_temp_path {{_folder}}/uwsgi;
                scgi_temp_path {{_folder}}/scgi;
                default_type application/octet-stream;
                keepalive_requests 100000;
                server {
                    listen 127.0.0.1:{{port}} ssl;
                    ssl_certificate {{_folder}}/{{ContentCertificates.ServerFileName}};
                    ssl_certificate_key {{_folder}}/{{ContentCertificates.ServerKeyFileName}};
                    location /ebr/ { alias {{tree}}/; }
                }
            }
            """);
        var start = new ProcessStartInfo("nginx") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var arg in new[] { "-p", _folder, "-c", conf, "-e", Path.Combine(_folder, "error.log") }) start.ArgumentList.Add(arg);
        _process = Process.Start(start)!;
        WaitUntilListening();
    }

    public int port { get; }
    public string RootCertificate { get; }
    public string BaseUrl => $"https://127.0.0.1:{port}/ebr/";
    public string AccessLog => File.ReadAllText(Path.Combine(_folder, "access.log"));

    private void WaitUntilListening()
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline)
        {
            // Checked before each attempt, so a refused configuration is reported with nginx's own
            // message instead of after the ten seconds.
            if (_process.HasExited) throw new InvalidOperationException("nginx stopped: " + _process.StandardError.ReadToEnd());
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException) { Thread.Sleep(50); }
        }
        throw new TimeoutException("nginx did not listen");
    }

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var free = ((IPEndPoint)listener.LocalEndpoint).Port;
        // The port has to be released before nginx can bind it.
        listener.Stop();
        return free;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            // The worker is a child of the master, so the whole tree is killed, and the wait lets
            // the master exit before its folder is deleted.
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }
        _process.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
