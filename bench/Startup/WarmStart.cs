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
            default:
                Console.WriteLine("usage: Bench warm-start setup FOLDER");
                Console.WriteLine("       Bench warm-start run FOLDER BASE_URL ROOT_CERTIFICATE");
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
        CertificateHandler.ConfigureExtraTrustedRoot(rootCertificate);
        Application.Configure(new ApplicationOptions(Path.Combine(folder, "data")));
        new ResourceSettings { HttpPath = baseUrl }.Apply();
        using var driver = new HeadlessDriver();
        new Node("VeyResourceManager").AddComponent<VeyResourceManager>();
        VeyResourceManager.Initialize();
        VeyResourceManager.UpdateLuaScripts();
        while (!VeyResourceManager.luaInitialized)
        {
            driver.Step();
            Thread.Yield();
        }
        return VeyResourceManager.initialized;
    }
}
