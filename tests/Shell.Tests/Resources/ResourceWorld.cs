using Engine;
using Engine.Assets.Textures;
using Engine.Backend;
using Engine.Scene;
using Engine.Ui;
using Engine.Time;
using Shell.Resources;
using Shell.Resources.Utilities;
using Shell.Tests.Compression;
using Shell.Ui;

namespace Shell.Tests.Resources;

/// <summary>The scene, the resource service's statics, the data folder and HTTP_PATH are process-wide.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ResourceWorldCollection
{
    public const string Name = "Resource service world";
}

/// <summary>
/// A headless world with an empty data folder, the start-up screens under "UI" and the resource service
/// on its own node; the progress clock is virtual and moved by <see cref="Advance"/>.
/// </summary>
public sealed class ResourceWorld : IDisposable
{
    public readonly HeadlessDriver Driver;
    public readonly TempFolder Data = new();
    private static readonly DateTime Origin = new(2026, 1, 2, 3, 4, 5);
    private double _offset;

    /// <summary>The progress clock: the driver's virtual real time, plus what <see cref="Advance"/> added.</summary>
    public DateTime Now => Origin.AddSeconds(Engine.Time.Time.realtimeSinceStartupAsDouble + _offset);
    private readonly VeyResourceManager? _service;

    /// <param name="backend">a window's backend; headless without one</param>
    /// <param name="buildScreens">false leaves the scene empty, for the built-in start-up scene</param>
    public ResourceWorld(string httpPath = ResourceSettings.DefaultHttpPath, bool reachable = true, IBackend? backend = null, bool buildScreens = true)
    {
        Driver = new HeadlessDriver(backend);
        Application.Configure(new ApplicationOptions(Data.path, OpenUrlLogOnly: true, ForceUnreachable: !reachable));
        new ResourceSettings { HttpPath = httpPath }.Apply();
        // The client installs the desktop's simulated Java side with its settings; the demo's panels use it.
        new Shell.Platform.PlatformSettings().Apply();
        VeyResourceManager.now = () => Now;
        Shell.Host.ResourceHookup.Install();
        VeyResourceManager.nextUpdateTime = default;
        if (!buildScreens) return;
        StartupScreens.Build();
        _service = new Node("VeyResourceManager").AddComponent<VeyResourceManager>();
    }

    /// <summary>The resource service in the scene: the one built here or the start-up scene's.</summary>
    public VeyResourceManager Service => _service is { isDestroyed: false } s ? s : VeyResourceManager.instance;

    public void Advance(double seconds) => _offset += seconds;

    public string NoticeText => Service.text_Content!.text;
    public bool NoticeOpen => Service.uiResource!.activeSelf;
    public string LoadingLine => Service.loadingText_Loading!.text;

    /// <summary>Clicks the notice's confirm button.</summary>
    public void Confirm() => Service.event_Check!.OnPointerClick(null!);

    public void Dispose()
    {
        VeyResourceManager.now = () => DateTime.Now;
        Driver.Dispose();
        Application.Configure(new ApplicationOptions());
        new ResourceSettings().Apply();
        Data.Dispose();
    }
}

/// <summary>The node tree of the start-up scene that the resource service looks for.</summary>
public static class StartupScreens
{
    public static Node Build()
    {
        var ui = new Node("UI");
        var resource = new Node("UIResource", ui);
        resource.SetActive(false);
        var bg = new Node("Image_BG", resource);
        new Node("Text_Message", bg).AddComponent<Text>();
        new Node("Image_ChooseDone", bg).AddComponent<UIEvent>();
        var loading = new Node("UILoading", ui);
        new Node("Text_Loading", loading).AddComponent<Text>();
        new Node("Slider_Loading", loading).AddComponent<UISlider>();
        var logoBg = new Node("Image_LogoBG", loading);
        logoBg.AddComponent<Image>();
        new Node("RawImage_Logo_1", logoBg).AddComponent<RawImage>().texture = new Texture2D(4, 4);
        new Node("RawImage_Logo_2", logoBg).AddComponent<RawImage>().texture = new Texture2D(4, 4);
        return ui;
    }
}
