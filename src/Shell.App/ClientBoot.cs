using System.Runtime.InteropServices;
using Engine;
using Engine.Backend;
using Engine.Backend.Null;
using Engine.Backend.Raylib;
using Engine.Input;
using Engine.Logging;
using Engine.Settings;
using Engine.Scene;
using Engine.Time;
using Engine.Web;
using Shell.App.Gallery;
using Shell.App.Viewer;
using Shell.Host;
using Shell.Lua;
using Shell.Net;
using Shell.Resources;
using Shell.Resources.Utilities;

namespace Shell.App;

/// <summary>
/// Start-up of the client: settings, backend, window, the start scene, then the main loop until it ends.
/// A settings problem prints its one message to stderr and exits 2; any other failure is logged and exits 1.
/// --help prints the usage and every setting and exits 0; SIGTERM ends the run as closing the window does.
/// </summary>
public sealed class ClientBoot(TextWriter output, TextWriter errors)
{
    public const string GameTitle = "Client Shell";
    public const int WindowWidth = 1280, WindowHeight = 720;
    public const int SettingsError = 2, StartError = 1;

    public int Run(string[] args, IReadOnlyDictionary<string, string> environment)
    {
        var settings = new EngineSettings();
        var resources = new ResourceSettings();
        var scripts = new ProjectSetting();
        var network = new NetworkSettings();
        var app = new AppSettings();
        var platform = new Shell.Platform.PlatformSettings();
        var ftp = new Shell.Platform.Transfer.FtpSettings();
        if (ClientHelp.Asked(args))
        {
            ClientHelp.Write(output, settings, resources, scripts, network, app, platform, ftp);
            return 0;
        }
        try
        {
            SettingsLoader.Load(args, AppContext.BaseDirectory, environment, settings, resources, scripts, network, app, platform, ftp);
            app.Validate();
            resources.Apply();
            scripts.Apply();
            NetworkManager.settings = network;
            platform.Apply();
            Shell.Platform.Transfer.FTP.Configure(ftp);
            settings.Apply();   // last: it opens the log file, which a refused start should not leave behind
        }
        catch (SettingsException e)
        {
            errors.WriteLine(e.Message);
            return SettingsError;
        }

        try
        {
            return RunLoop(settings, app);
        }
        catch (Exception e)
        {
            // The last place to catch anything: log it where a script reading the log finds it.
            Log.Error($"The client stopped on an error: {e}");
            return StartError;
        }
        finally
        {
            Log.CloseFile();
        }
    }

    private int RunLoop(EngineSettings settings, AppSettings app)
    {
        if (!settings.Headless && DisplayCheck.Problem() is { } problem)
        {
            Log.Error(problem);
            return StartError;
        }
        IBackend backend = settings.Headless
            ? new NullBackend()
            : new RaylibBackend(settings.FontPath, settings.FallbackFontPath);
        // The version check is the first request of the start scene: its connection opens while the window does.
        if (app.Scene != AppSettings.GalleryScene) WebWarmUp.Begin(RMSGlobal.HTTP_PATH, new VeyResourceManager.WebRequestCert());
        // The start scene's component types and a Lua state are made ready on a worker while the window opens.
        if (app.Scene == AppSettings.StartScene) StartUpWarmUp.Begin();
        using var loop = new MainLoop(backend, settings.FrameRate);
        Log.Info($"Client starting: {(settings.Headless ? "headless" : "window")}, {(settings.FrameRate == 0 ? "frames on demand" : settings.FrameRate + " frames per second")} until the game starts, data folder {Application.dataFolder}");
        backend.OpenWindow(WindowWidth, WindowHeight, GameTitle);
        if (!settings.Headless) Input.Use(loop, new RaylibInput());
        // A termination request goes through the normal quit: the game's quit functions run, the log closes.
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            Application.Quit();
        });
        if (app.ShowScriptErrors) ScriptErrorBanner.Create();
        if (app.MemoryReport) MemoryReport.Create();
        IdleMemoryTrim.Create();
        if (app.Scene == AppSettings.GalleryScene)
        {
            var gallery = GalleryScene.Build(new Node("Gallery"));
            GalleryWidgets.Build(gallery);
            GalleryPages.Build(gallery.node.parent!, gallery);
            GalleryImagePages.Build(new Node("GalleryImages"));
        }
        else if (app.Scene == AppSettings.ViewerScene)
            ViewerScene.Build(new Node("Viewer"));
        else
            StartupScene.Load();
        loop.Run(settings.Frames);
        Log.Info($"Client stopped after {loop.framesRun} frames");
        return 0;
    }
}
