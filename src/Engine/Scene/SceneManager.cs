namespace Engine.Scene;

/// <summary>
/// The loaded scenes: the active one, where new root nodes go, and the scene of the nodes marked to survive
/// scene changes (<see cref="Node.DontDestroyOnLoad"/>).
/// </summary>
public static class SceneManager
{
    public const string SurvivorSceneName = "DontDestroyOnLoad";

    public static Scene activeScene { get; private set; } = new("Main");
    internal static Scene survivors { get; private set; } = new(SurvivorSceneName);

    /// <summary>Raised each time the world is reset by a new frame driver; for caches of scene objects.</summary>
    internal static int generation { get; private set; }

    /// <summary>
    /// Makes a new empty scene active at once. The root nodes of the previous scene are destroyed at once
    /// too (OnDisable, OnDestroy); survivors stay.
    /// </summary>
    public static Scene LoadScene(string name)
    {
        var previous = activeScene;
        activeScene = new Scene(name);
        previous.isLoaded = false;
        foreach (var root in previous.roots.ToArray()) Lifecycle.DestroyNow(root);
        previous.roots.Clear();
        return activeScene;
    }

    internal static IEnumerable<Scene> loadedScenes
    {
        get { yield return activeScene; yield return survivors; }
    }

    /// <summary>Destroys every node of every scene at once, with callbacks; at application end.</summary>
    internal static void DestroyAll()
    {
        foreach (var scene in loadedScenes.ToArray())
            foreach (var root in scene.roots.ToArray()) Lifecycle.DestroyNow(root);
    }

    /// <summary>Forgets every node without callbacks and starts from an empty "Main" scene.</summary>
    internal static void Reset()
    {
        activeScene = new Scene("Main");
        survivors = new Scene(SurvivorSceneName);
        generation++;
    }
}
