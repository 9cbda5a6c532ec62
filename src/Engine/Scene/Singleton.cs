namespace Engine.Scene;

/// <summary>
/// The "created on first use" pattern of process-wide services: <see cref="Instance"/> returns the live
/// instance, or makes a new root node named like <typeparamref name="T"/> carrying a new <typeparamref name="T"/>.
/// A component made another way claims the place by calling <see cref="Register"/> (in its Awake, say).
/// </summary>
public static class Singleton<T> where T : Component, new()
{
    private static T? _instance;
    private static int _generation = -1;

    public static T Instance
    {
        get
        {
            if (current is { } live) return live;
            var created = new Node(typeof(T).Name).AddComponent<T>();
            Register(created);
            return created;
        }
    }

    /// <summary>The live instance, if any, without creating one.</summary>
    public static T? current =>
        _instance is { isDestroyed: false } live && _generation == SceneManager.generation ? live : null;

    public static void Register(T instance)
    {
        _instance = instance;
        _generation = SceneManager.generation;
    }
}
