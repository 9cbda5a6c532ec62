using System.Text;
using Engine;
using Engine.Scene;
using Engine.Time;
using Engine.Web;
using Shell.Resources;
using Shell.Resources.Utilities;

namespace Bench.Startup;

/// <summary>
/// Start-up with a warm data folder, one whole process at a time (run by warm-start.sh beside this file):
/// <c>setup</c> writes a content tree and a data folder holding the same 2,000 current scripts, and the list
/// of those files for md5sum; <c>run</c> is one fresh start, from <c>Initialize</c> (version check against the
/// content server) through the script update until <c>luaInitialized</c>.
/// </summary>
public static class WarmStart
{
    private const int ScriptCount = 2000;

    public static int Run(string[] args)
    {
        switch (args)
        {
            case ["setup", var folder]:
                Setup(folder);
                return 0;
            case ["run", var folder, var baseUrl, var rootCertificate]:
                return StartOnce(folder, baseUrl, rootCertificate) ? 0 : 1;
            case ["repeat", var folder, var baseUrl, var rootCertificate, var count]:
                return StartRepeatedly(folder, baseUrl, rootCertificate, int.Parse(count, System.Globalization.CultureInfo.InvariantCulture)) ? 0 : 1;
            default:
                Console.WriteLine("usage: Bench warm-start setup FOLDER");
                Console.WriteLine("       Bench warm-start run FOLDER BASE_URL ROOT_CERTIFICATE");
                Console.WriteLine("       Bench warm-start repeat FOLDER BASE_URL ROOT_CERTIFICATE N   (one warm-up start, then N timed, microseconds each)");
                return args is ["--help"] ? 0 : 2;
        }
    }

    private static void Setup(string folder)
    {
        var tree = Path.Combine(folder, "tree");
        var data = Path.Combine(folder, "data");
        var list = new StringBuilder();
        var files = new StringBuilder();
        var random = new Random(7);
        for (var i = 0; i < ScriptCount; i++)
        {
            var relative = $"Lua/Module{i / 100}/Script{i}.lua";
            var body = new byte[random.Next(1000, 5000)];
            random.NextBytes(body);
            foreach (var root in new[] { Path.Combine(tree, "r1/LuaScripts"), data })
            {
                var path = Path.Combine(root, relative);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, body);
            }
            files.Append(Path.Combine(data, relative)).Append('\n');
            list.Append(relative).Append('|').Append(ExtensionUtil.MD5(body)).Append('\n');
        }
        File.WriteAllText(Path.Combine(tree, "r1/LuaScripts/LuaScripts.dat"), list.ToString());
        File.WriteAllText(Path.Combine(tree, "ResourcePath_ANDROID.dat"), """[{"ExeVer":"1.4","DataVer":"r1"}]""");
        File.WriteAllText(Path.Combine(folder, "files.txt"), files.ToString());
    }

    private static bool StartOnce(string folder, string baseUrl, string rootCertificate)
    {
        Configure(folder, baseUrl, rootCertificate);
        return Start();
    }

    /// <summary>
    /// Starts in one process again and again: the first start pays for compiling the code and the first TLS
    /// connection, the timed ones after it show what the warm start itself costs.
    /// </summary>
    private static bool StartRepeatedly(string folder, string baseUrl, string rootCertificate, int count)
    {
        Configure(folder, baseUrl, rootCertificate);
        if (!Start()) return false;
        for (var i = 0; i < count; i++)
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            if (!Start()) return false;
            Console.WriteLine("start-us " + (long)clock.Elapsed.TotalMicroseconds);
        }
        return true;
    }

    private static void Configure(string folder, string baseUrl, string rootCertificate)
    {
        CertificateHandler.ConfigureExtraTrustedRoot(rootCertificate);
        Application.Configure(new ApplicationOptions(Path.Combine(folder, "data")));
        new ResourceSettings { HttpPath = baseUrl }.Apply();
    }

    private static bool Start()
    {
        using var driver = new HeadlessDriver();
        new Node("VeyResourceManager").AddComponent<VeyResourceManager>();
        VeyResourceManager.Initialize();
        if (!StepUntil(driver, () => VeyResourceManager.initialized)) return false;
        VeyResourceManager.UpdateLuaScripts();
        return StepUntil(driver, () => VeyResourceManager.luaInitialized);
    }

    /// <summary>Steps frames until <paramref name="done"/>; false when the service falls into an error state first.</summary>
    private static bool StepUntil(HeadlessDriver driver, Func<bool> done)
    {
        while (!done())
        {
            if (VeyResourceManager.state >= VeyResourceManager.EState.LoadCheckError) return false;
            driver.Step();
            Thread.Yield();
        }
        return true;
    }
}
