using Shell.Platform.Bridge;
using Shell.Platform.Sdk;

namespace Shell.Platform.Desktop;

/// <summary>Firebase on the desktop: the dependency check answers the configured status from a worker thread.</summary>
public static class SimulatedFirebase
{
    public static JavaClass Create() => new JavaClass(FirebaseService.ClassName)
        .Method("checkAndFixDependencies", _ =>
        {
            var status = DesktopPlatform.settings.FirebaseDependencyStatus;
            return Task.Run(() => status);
        })
        .Method("getInstance", _ => new JavaObject(FirebaseService.ClassName));
}
