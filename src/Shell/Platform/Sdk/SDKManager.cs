using System.Globalization;
using Engine.Logging;
using Engine.Scene;
using Framework;
using Shell.Platform.SignIn;

namespace Shell.Platform.Sdk;

/// <summary>
/// Receives the publisher SDK's messages (by method name, one text each) and forwards them to the fixed
/// functions of the Lua table Game. Starts Facebook and Firebase when it is created; lives for the run.
/// </summary>
public sealed class SDKManager : Component
{
    public const string NodeName = "SDKManager";
    public const string FirebaseFailedLog = "Could not resolve all Firebase dependencies: {0}";

    /// <summary>The receiver the SDK's messages go to, made on first need.</summary>
    public static SDKManager Ensure() =>
        Node.Find(NodeName, includeInactive: true)?.GetComponent<SDKManager>() ?? new Node(NodeName).AddComponent<SDKManager>();

    protected override void Awake()
    {
        Node.DontDestroyOnLoad(node);
        StartFacebook();
        StartFirebase();
    }

    private static void StartFacebook()
    {
        var facebook = FacebookService.instance;
        if (facebook.isInitialized)
        {
            Log.Info("SDKManager Facebook activate app");
            facebook.ActivateApp();
            return;
        }
        facebook.Init(() =>
        {
            if (facebook.isInitialized) facebook.ActivateApp();
            else Log.Info("Failed to Initialize the Facebook SDK");
        }, shown => Engine.Time.Time.timeScale = shown ? 1 : 0);
        Log.Info("SDKManager Facebook init");
    }

    private static void StartFirebase() =>
        FirebaseService.CheckAndFixDependenciesAsync().ContinueWith(check =>
        {
            // A worker thread: only obtain the application or log.
            var status = check.IsCompletedSuccessfully ? check.Result : -1;
            if (status == FirebaseService.Available) FirebaseService.DefaultInstance();
            else Log.Error(string.Format(CultureInfo.InvariantCulture, FirebaseFailedLog, status));
        }, TaskScheduler.Default);

    public void onLoginCancel(string s) => Log.Info("SDKManager onLoginCancel");

    public void onLoginError(string s) => Log.Info("SDKManager onLoginError : " + s);

    /// <summary>The text is "account!token"; a text without "!" reaches no Lua function.</summary>
    public void onLoginSuccess(string accessToken)
    {
        var parts = accessToken.Split('!');
        if (parts.Length < 2) return;
        CallLua("Game.LoginCallback", parts[0], parts[1]);
    }

    public void onLogoutError(string s) => Log.Info("SDKManager onLogoutError : " + s);

    public void onLogoutSuccess(string s)
    {
        Log.Info("SDKManager onLogoutSuccess");
        CallLua("Game.LogoutCallback", s);
    }

    public void filterBadWords(string s)
    {
        Log.Info("SDKManager filterBadWords : " + s);
        CallLua("Game.filterBadWords", s);
    }

    public void validateName(string s)
    {
        Log.Info("SDKManager validateName : " + s);
        CallLua("Game.validateName", s);
    }

    public void OnPurchaseSuccess(string orderId)
    {
        Log.Info("SDKManager OnPurchaseSuccess : " + orderId);
        CallLua("Game.PurchaseSuccessCallback", orderId);
    }

    public void OnPurchaseError(int errorCode)
    {
        Log.Info("SDKManager OnPurchaseError : " + errorCode.ToString(CultureInfo.InvariantCulture));
        CallLua("Game.PurchaseErrorCallback", errorCode);
    }

    /// <summary>Before the Lua state exists the message is logged above and dropped here.</summary>
    private static void CallLua(string function, params object?[] args)
    {
        if (Facade.Instance.GetManager(Util.LuaManagerName) is not Lua.LuaManager { luaState: not null } lua)
        {
            Log.Warning("SDKManager no Lua state for " + function);
            return;
        }
        lua.CallFunction(function, args);
    }
}
