using Engine.Logging;
using Shell.Platform.Bridge;

namespace Shell.Platform.Sdk;

/// <summary>Firebase as the shell needs it: the asynchronous dependency check and the default application.</summary>
public static class FirebaseService
{
    public const string ClassName = "com.google.firebase.FirebaseApp";
    public const int Available = 0;

    /// <summary>The check's status, answered on a worker thread; a missing Firebase is logged and fails the check.</summary>
    public static Task<int> CheckAndFixDependenciesAsync()
    {
        try
        {
            return JavaBridge.FindClass(ClassName).CallStatic<Task<int>>("checkAndFixDependencies");
        }
        catch (JavaException e)
        {
            Log.Error("Firebase dependency check failed: " + e.Message);
            return Task.FromResult(-1);
        }
    }

    /// <summary>The default application; obtaining it initialises Firebase.</summary>
    public static JavaObject? DefaultInstance()
    {
        try
        {
            return JavaBridge.FindClass(ClassName).CallStatic<JavaObject>("getInstance");
        }
        catch (JavaException e)
        {
            Log.Error("Firebase default application failed: " + e.Message);
            return null;
        }
    }
}
