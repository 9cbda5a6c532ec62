namespace Shell.Platform.Bridge;

/// <summary>
/// The Java bridge: classes found by name. On the desktop the platform layer registers the classes it
/// simulates; a class nobody registered is not found, as on a device without that SDK. Main thread only.
/// </summary>
public static class JavaBridge
{
    private static readonly Dictionary<string, JavaClass> Classes = new(StringComparer.Ordinal);

    /// <exception cref="JavaException">no class of that name</exception>
    public static JavaClass FindClass(string name) =>
        Classes.TryGetValue(name, out var found) ? found : throw new JavaException($"java.lang.ClassNotFoundException: {name}");

    /// <summary>Adds the class, replacing one of the same name.</summary>
    public static JavaClass Register(JavaClass javaClass) => Classes[javaClass.name] = javaClass;
}
