namespace Shell.Platform.Bridge;

/// <summary>The engine's Java player class: its static "currentActivity" and the message sender to scene nodes.</summary>
public static class JavaPlayer
{
    public const string ClassName = "org.clientshell.engine.Player";
    public const string CurrentActivityField = "currentActivity";
    public const string SendMessageMethod = "SendMessage";

    /// <exception cref="JavaException">the class or field is missing</exception>
    public static JavaObject CurrentActivity() => JavaBridge.FindClass(ClassName).GetStatic<JavaObject>(CurrentActivityField);

    /// <summary>Sends (node name, method name, text) through the player class, as Java code does.</summary>
    /// <exception cref="JavaException">the class is missing</exception>
    public static void SendMessage(string nodeName, string method, string text) =>
        JavaBridge.FindClass(ClassName).CallStatic(SendMessageMethod, nodeName, method, text);
}
