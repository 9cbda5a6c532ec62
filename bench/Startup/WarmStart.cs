using System.Text;
using Engine;
using Engine.Scene;
using Engine.Time;
using Engine.Web;
using Engine.Backend.Null;
using Engine.Routines;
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
            case ["repeat", var folder, var baseUrl, var rootCertificate, var count, .. var boot] when boot is [] or ["after-boot"]:
                return StartRepeatedly(folder, baseUrl, rootCertificate, int.Parse(count, System.Globalization.CultureInfo.InvariantCulture), Start, boot is [_]) ? 0 : 1;
            case ["repeat-on-demand", var folder, var baseUrl, var rootCertificate, var count, .. var boot] when boot is [] or ["after-boot"]:
                return StartRepeatedly(folder, baseUrl, rootCertificate, int.Parse(count, System.Globalization.CultureInfo.InvariantCulture), StartOnDemand, boot is [_]) ? 0 : 1;
            default:
                Console.WriteLine("usage: Bench warm-start setup FOLDER");
                Console.WriteLine("       Bench warm-start run FOLDER BASE_URL ROOT_CERTIFICATE");
                Console.WriteLine("       Bench warm-start repeat FOLDER BASE_URL ROOT_CERTIFICATE N [after-boot]   (one warm-up start, then N timed, each followed by one md5sum; microseconds)");
                Console.WriteLine("       Bench warm-start repeat-on-demand FOLDER BASE_URL ROOT_CERTIFICATE N [after-boot]   (the same on the real loop, frames on demand)");
                Console.WriteLine("       after-boot: before each timed start, the connection the client's boot opens while its window opens");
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
        return Start() is not null;
    }

    /// <summary>
    /// Starts in one process again and again: the first start pays for compiling the code, the timed ones after
    /// it show what the warm start itself costs, each on a new connection. Each timed start is followed
    /// by one md5sum over the same files, so that both sides see the same moment of a shared machine. After
    /// boot, each start finds the connection that the client's boot opens in the background before the start
    /// machine reaches <c>Initialize</c>, opened afresh and untimed, as in the client.
    /// </summary>
    private static bool StartRepeatedly(string folder, string baseUrl, string rootCertificate, int count, Func<TimeSpan?> start, bool afterBoot)
    {
        Configure(folder, baseUrl, rootCertificate);
        var files = File.ReadAllLines(Path.Combine(folder, "files.txt"));
        if (start() is null) return false;
        for (var i = 0; i < count; i++)
        {
            DropConnections();
            if (afterBoot) WebWarmUp.Begin(RMSGlobal.HTTP_PATH, new VeyResourceManager.WebRequestCert()).Wait();
            if (start() is not { } took) return false;
            Console.WriteLine("start-us " + (long)took.TotalMicroseconds);
            Console.WriteLine("md5sum-us " + (long)HashFiles(files).TotalMicroseconds);
        }
        return true;
    }

    /// <summary>
    /// Closes the engine's pooled connections, so that each timed start connects and shakes hands afresh as a
    /// new process would; the pool is the engine's own, reached by name since nothing else may empty it.
    /// </summary>
    private static void DropConnections()
    {
        var pool = typeof(WebRequest).Assembly.GetType("Engine.Web.WebClients")?
            .GetField("Clients", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)?.GetValue(null) as System.Collections.IDictionary
            ?? throw new InvalidOperationException("the engine's connection pool was not found: the starts would share a warm connection");
        foreach (HttpClient client in pool.Values) client.Dispose();
        pool.Clear();
    }

    /// <summary>
    /// One md5sum over the files, timed by a small shell around it as warm-start.sh times commands, so that
    /// spawning from this large process is not counted on the md5sum side.
    /// </summary>
    private static TimeSpan HashFiles(string[] files)
    {
        var info = new System.Diagnostics.ProcessStartInfo("sh") { RedirectStandardOutput = true };
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add("s=$(date +%s%N); md5sum \"$@\" >/dev/null; e=$(date +%s%N); echo $(((e - s) / 1000))");
        info.ArgumentList.Add("sh");
        foreach (var file in files) info.ArgumentList.Add(file);
        using var shell = System.Diagnostics.Process.Start(info)!;
        var micros = long.Parse(shell.StandardOutput.ReadToEnd().Trim(), System.Globalization.CultureInfo.InvariantCulture);
        shell.WaitForExit();
        return TimeSpan.FromMicroseconds(micros);
    }

    private static void Configure(string folder, string baseUrl, string rootCertificate)
    {
        // A new process has no TLS session to resume: nor has any start here.
        AppContext.SetSwitch("System.Net.Security.DisableTlsResume", true);
        CertificateHandler.ConfigureExtraTrustedRoot(rootCertificate);
        Application.Configure(new ApplicationOptions(Path.Combine(folder, "data")));
        new ResourceSettings { HttpPath = baseUrl }.Apply();
    }

    /// <summary>One start on the headless driver, frames stepped back to back; how long it took, or null when it failed.</summary>
    private static TimeSpan? Start()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        using var driver = new HeadlessDriver();
        new Node("VeyResourceManager").AddComponent<VeyResourceManager>();
        VeyResourceManager.Initialize();
        if (!StepUntil(driver, () => VeyResourceManager.initialized)) return null;
        VeyResourceManager.UpdateLuaScripts();
        return StepUntil(driver, () => VeyResourceManager.luaInitialized) ? clock.Elapsed : null;
    }

    /// <summary>
    /// One start on the real-time loop at frame rate 0, as the client loads: frames run when work asks for
    /// them (a web request ending, a step of the start) and otherwise at the idle rate, so every frame the
    /// start waits without asking shows as idle time. Timed from <c>Initialize</c> to the frame that sees
    /// <c>luaInitialized</c>, where the client would open the Lua state.
    /// </summary>
    private static TimeSpan? StartOnDemand()
    {
        var loop = new MainLoop(new NullBackend(), targetFrameRate: 0);
        new Node("VeyResourceManager").AddComponent<VeyResourceManager>();
        var machine = new Node("Start").AddComponent<StartMachine>();
        machine.loop = loop;
        loop.Run();
        return machine.took;
    }

    /// <summary>The client's start steps up to the scripts: one step per frame, asking for the next frame on each change.</summary>
    private sealed class StartMachine : Component
    {
        public MainLoop? loop;
        public TimeSpan? took;
        private int _step;
        private long _started;

        protected override void Update()
        {
            if (VeyResourceManager.state >= VeyResourceManager.EState.LoadCheckError) Stop();
            switch (_step)
            {
                case 0:
                    _started = System.Diagnostics.Stopwatch.GetTimestamp();
                    VeyResourceManager.Initialize();
                    Next();
                    break;
                case 1 when VeyResourceManager.initialized:
                    Next();
                    break;
                case 2:
                    VeyResourceManager.UpdateLuaScripts();
                    Next();
                    break;
                case 3 when VeyResourceManager.luaInitialized:
                    took = System.Diagnostics.Stopwatch.GetElapsedTime(_started);
                    Stop();
                    break;
            }
        }

        /// <summary>Ends the loop after this frame, without idling first.</summary>
        private void Stop()
        {
            loop!.Quit();
            FrameWake.Request();
        }

        private void Next()
        {
            _step++;
            FrameWake.Request();
        }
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
