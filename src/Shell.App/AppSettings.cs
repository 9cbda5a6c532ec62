using Engine.Settings;

namespace Shell.App;

/// <summary>The executable's own settings section: which scene it opens.</summary>
public sealed class AppSettings
{
    public const string StartScene = "start", GalleryScene = "gallery", ViewerScene = "viewer";

    /// <summary>"start" (the client), "gallery" (every interface element, for looking at and trying out) or "viewer" (role figures).</summary>
    public string Scene { get; set; } = StartScene;

    /// <summary>A development setting: the last Lua error shows as a one-line banner at the top of the window.</summary>
    public bool ShowScriptErrors { get; set; }

    /// <summary>A measuring setting: at quit the log gets one line of what the process holds in memory (GC heap, Lua heap, malloc, threads).</summary>
    public bool MemoryReport { get; set; }

    /// <exception cref="SettingsException">a scene that does not exist</exception>
    public void Validate()
    {
        if (Scene != StartScene && Scene != GalleryScene && Scene != ViewerScene)
            throw new SettingsException($"Setting \"scene\": \"{Scene}\" is not a scene; use \"{StartScene}\", \"{GalleryScene}\" or \"{ViewerScene}\"");
    }
}
