/*
 * Wraps each SDK function as a static Java call made through one shared instance. Init must run
 * first: it finds the Java classes and registers the current activity, and until then the other
 * calls only log an error. Static passes the arguments as given, WithActivity puts the activity in
 * front of them, and both run inside Call, which turns a JavaException into a log line. No method
 * returns a result; answers come later as messages to SDKManager.
 */
using Engine.Logging;
using Shell.Platform.Bridge;

namespace Shell.Platform.Sdk;

/// <summary>
/// The publisher's Android SDK, called as static Java methods of its activity class. The answers come
/// back as messages to <see cref="SDKManager"/>. A Java-side failure is logged and the call does nothing.
/// </summary>
public sealed class VeySDK
{
    public const string ActivityClass = "com.veyworks.vwm.MyActivity";

    private static VeySDK? _instance;

    public JavaClass? playerClass;
    public JavaObject? currentActivity;
    /// <summary>
    /// The SDK's activity class, and the mark that Init got far enough: Static and WithActivity
    /// refuse to run while it is null.
    /// </summary>
    public JavaClass? jc;
    public bool init;

    public static VeySDK getInstance() => _instance ??= new VeySDK();

    /// <summary>Finds the Java classes and registers the activity; the message receiver is made here if none exists yet.</summary>
    public void Init()
    {
        // The receiver is made before Register, so it already exists when the SDK sends its first
        // message.
        SDKManager.Ensure();
        Call("Register", () =>
        {
            // The order matters, as each step uses the one before. If Register itself throws, jc
            // is already set and later calls still reach Java.
            playerClass = JavaBridge.FindClass(JavaPlayer.ClassName);
            currentActivity = playerClass.GetStatic<JavaObject>(JavaPlayer.CurrentActivityField);
            jc = JavaBridge.FindClass(ActivityClass);
            jc.CallStatic("Register", currentActivity);
        });
    }

    public void showLoginForm() => Static("showLoginForm");
    /// <summary>
    /// Logout and LogoutFalse call the same Java method and differ only in the flag.
    /// </summary>
    public void Logout() => Static("logout", true);
    public void LogoutFalse() => Static("logout", false);
    public void buyInAppItem(string productId, string orderId) => Static("buyInAppItem", productId, orderId);
    public void TrackEvent(string eventName) => WithActivity("trackEvent", eventName);
    public void trackFirstCompleteLevel(string userId, bool success) => WithActivity("trackFirstCompleteLevel", userId, success);
    public void trackCompleteTutorial(string userId, bool success) => WithActivity("trackCompleteTutorial", userId, success);
    public void trackCompleteOverTutorial(string userId, bool success) => WithActivity("trackCompleteOverTutorial", userId, success);
    public void sendEventScreen(string screenName) => Static("sendEventScreen", screenName);
    public void showIngameButtonActivity() => Static("showIngameButtonActivity");
    public void showImageActivityWhenCall() => Static("showImageActivityWhenCall");
    public void deleteUser() => Static("deleteUser");
    public void trackRoleLogin(string serverId, string roleId, string roleName) => Static("trackRoleLogin", serverId, roleId, roleName);
    /// <summary>
    /// The cast drops the fraction, so 12.9 is sent as 12, and Java receives an int rather than a
    /// double.
    /// </summary>
    public void trackLevelAchieved(double level) => Static("levelAchieved", (int)level);
    public void sentEventToServerCustom(string eventName) => Static("sentEventToServerCustom", eventName);
    public void filterBadWords(string keyword) => Static("filterBadWords", keyword);
    public void validateName(string keyword) => Static("validateName", keyword);

    private void Static(string method, params object?[] args) => Call(method, () =>
    {
        // Thrown inside the action on purpose: Call catches it, so a call made before Init ends as
        // a log line and not as an exception in the caller.
        if (jc is null) throw new JavaException("VeySDK is not initialised");
        jc.CallStatic(method, args);
    });

    /// <summary>The tracking calls pass the activity, read again each time.</summary>
    private void WithActivity(string method, params object?[] args) => Call(method, () =>
    {
        if (jc is null || playerClass is null) throw new JavaException("VeySDK is not initialised");
        currentActivity = playerClass.GetStatic<JavaObject>(JavaPlayer.CurrentActivityField);
        // The activity goes first, so TrackEvent("x") becomes trackEvent(activity, "x") in Java.
        jc.CallStatic(method, [currentActivity, .. args]);
    });

    /// <summary>
    /// Only JavaException is caught, with the method name put in the log; any other exception goes
    /// on to the caller.
    /// </summary>
    private static void Call(string method, Action call)
    {
        try { call(); }
        catch (JavaException e) { Log.Error($"VeySDK {method} failed: {e.Message}"); }
    }
}
