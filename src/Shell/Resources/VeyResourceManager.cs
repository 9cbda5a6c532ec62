using Engine.Scene;

namespace Shell.Resources;

/// <summary>
/// The resource service: one component of the start-up scene that keeps the installed content current
/// and serves it. This file holds its creation and the flags the start-up machine polls; the other parts
/// of the class are split by concern (notices, paths, files, version check, progress, script update).
/// </summary>
public partial class VeyResourceManager : Component
{
    private static VeyResourceManager? m_Instance;

    /// <summary>The single instance; made on a node "VeyResourceManager" when there is none.</summary>
    public static VeyResourceManager instance
    {
        get
        {
            if (m_Instance is { isDestroyed: false } live && Singleton<VeyResourceManager>.current == live) return live;
            return Singleton<VeyResourceManager>.Instance;
        }
    }

    /// <summary>The version check has passed.</summary>
    public static bool initialized { get; private set; }

    /// <summary>The resource version in use; its folder on the server is the content root.</summary>
    public static string resourceVersion { get; private set; } = "";

    /// <summary>Bytes still to download, summed by the size checks.</summary>
    public static double currentDownloadSize;
    /// <summary>Bytes still to decompress, summed by the size checks.</summary>
    public static double currentDepressSize;

    protected override void Awake()
    {
        m_Instance = this;
        Framework.Util.restartHandler = Restart;
        Singleton<VeyResourceManager>.Register(this);
        FindScreens();
    }
}
