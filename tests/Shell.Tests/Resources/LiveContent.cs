using System.Text;
using DevServers.Content;
using Engine.Backend;
using Engine.Web;
using Shell.Resources;
using Shell.Scheduler;

namespace Shell.Tests.Resources;

/// <summary>
/// A content tree in a fresh folder served by the real content server over HTTPS on loopback, and a
/// resource world whose HTTP_PATH points at it and whose web requests trust its root certificate.
/// </summary>
public sealed class LiveContent : IAsyncDisposable
{
    public const string Version = "r1";

    // One certificates folder for the whole run: making the root and server certificates is slow.
    internal static readonly string Certificates = Path.Combine(Path.GetTempPath(), "spine-tests-content-certs");

    public readonly string Tree = Directory.CreateTempSubdirectory("spine-content-").FullName;
    public ContentServer Server { get; private set; } = null!;
    public ResourceWorld World { get; private set; } = null!;

    public static async Task<LiveContent> StartAsync(bool reachable = true, IBackend? backend = null, bool buildScreens = true)
    {
        var live = new LiveContent();
        live.Server = new ContentServer(new ContentServerOptions { Root = live.Tree, CertificatesFolder = Certificates, Port = 0 });
        await live.Server.StartAsync();
        CertificateHandler.ConfigureExtraTrustedRoot(live.Server.RootCertificatePath);
        live.World = new ResourceWorld(live.Server.BaseUrl, reachable, backend, buildScreens);
        return live;
    }

    public string Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    public string Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(Tree, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>A version file that maps "1.4" to <paramref name="dataVer"/>.</summary>
    public void WriteVersions(string dataVer = Version) =>
        Write("ResourcePath_ANDROID.dat", $$"""[{"ExeVer":"1.3","DataVer":"old"},{"ExeVer":"1.4","DataVer":"{{dataVer}}"}]""");

    /// <summary>Every list of "ResourcesPacked/", empty: a content tree whose data and image updates have nothing to fetch.</summary>
    public void WriteEmptyPackedLists()
    {
        foreach (var list in new[] { "Data.dat", "Sty.dat", "Ensign.dat", "CompreseData.dat", "ETCJmg.dat", "ETCPmg.dat", "Jma.dat" })
            Write($"{Version}/ResourcesPacked/{list}", "");
    }

    /// <summary>Scripts below "LuaScripts/" of the resource version and their list (path | MD5), with a trailing line feed.</summary>
    public void WriteScripts(params (string path, string body)[] scripts)
    {
        var list = new StringBuilder();
        foreach (var (path, body) in scripts)
        {
            var bytes = Encoding.UTF8.GetBytes(body);
            Write($"{Version}/LuaScripts/{path}", bytes);
            list.Append(path).Append('|').Append(Shell.Resources.Utilities.ExtensionUtil.MD5(bytes)).Append('\n');
        }
        Write($"{Version}/LuaScripts/LuaScripts.dat", list.ToString());
    }

    /// <summary>Scripts encrypted with the script key, as the content build writes them, and their list.</summary>
    public void WriteEncryptedScripts(params (string path, string body)[] scripts)
    {
        var list = new StringBuilder();
        using var aes = System.Security.Cryptography.Aes.Create();
        aes.Key = Shell.Lua.ProjectSetting.Project_EnCrypt_Key;
        foreach (var (path, body) in scripts)
        {
            var bytes = aes.EncryptCbc(Encoding.UTF8.GetBytes(body), Shell.Lua.ProjectSetting.Project_EnCrypt_IV);
            Write($"{Version}/LuaScripts/{path}", bytes);
            list.Append(path).Append('|').Append(Shell.Resources.Utilities.ExtensionUtil.MD5(bytes)).Append('\n');
        }
        Write($"{Version}/LuaScripts/LuaScripts.dat", list.ToString());
    }

    public void Fault(string relative, ContentFaultKind kind) => Server.SetFault(relative, new ContentFault(kind));

    public IEnumerable<string> Requested => Server.RequestedPaths;

    /// <summary>Starts the resource service and runs frames until its version check has passed or shown a notice.</summary>
    public void Initialize()
    {
        VeyResourceManager.Initialize();
        PumpUntil(() => VeyResourceManager.initialized || World.NoticeOpen);
    }

    /// <summary>Runs one version check to its end on the frame loop; whether it passed.</summary>
    public bool CheckVersion()
    {
        var task = Coroutines.Start(VeyResourceManager.CheckVersionTask());
        PumpUntil(() => task.ended);
        return VeyResourceManager.lastVersionCheck;
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; real I/O runs between them.</summary>
    public void PumpUntil(Func<bool> done, double maxSeconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(maxSeconds);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the condition did not hold in time");
            World.Driver.Step();
            Thread.Yield();
        }
    }

    /// <summary>Runs a few more frames, for checks that something does not happen.</summary>
    public void Pump(int frames)
    {
        for (var i = 0; i < frames; i++) { World.Driver.Step(); Thread.Sleep(1); }
    }

    public async ValueTask DisposeAsync()
    {
        World.Dispose();
        CertificateHandler.ConfigureExtraTrustedRoot(null);
        await Server.DisposeAsync();
        try { Directory.Delete(Tree, recursive: true); } catch (IOException) { }
    }
}
