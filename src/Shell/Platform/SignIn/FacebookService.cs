/*
 * Bridges C# callers to the Facebook SDK's Java class through a single scene node. Calls go out
 * through one helper that logs Java failures, and answers come back later as text messages to the
 * On... methods. Those methods update the stored state and then invoke the callback saved by the
 * matching request. Init comes before login, and the token is held only in memory.
 */
using System.Text.Json;
using Engine.Logging;
using Engine.Scene;
using Shell.Platform.Bridge;

namespace Shell.Platform.SignIn;

/// <summary>
/// The Facebook SDK on its own scene node: it calls the SDK's Java class and receives its answers as
/// messages (initialised, game shown or hidden, login result). One login waits at a time; a new one
/// replaces the callback of the last.
/// </summary>
public sealed class FacebookService : Component
{
    public const string NodeName = "FacebookSdk";
    public const string ClassName = "com.facebook.FacebookSdk";

    private Action? _onInitComplete;
    private Action<bool>? _onGameShown;
    private Action<FacebookLoginResult?>? _onLogin;

    public bool isInitialized { get; private set; }
    public FacebookAccessToken? accessToken { get; private set; }
    public bool isLoggedIn => accessToken is not null;

    public static FacebookService instance
    {
        get
        {
            // The first read creates and registers the node; later reads return that component for
            // as long as it stays registered.
            if (Singleton<FacebookService>.current is { } live) return live;
            var created = new Node(NodeName).AddComponent<FacebookService>();
            Node.DontDestroyOnLoad(created.node);
            Singleton<FacebookService>.Register(created);
            return created;
        }
    }

    public void Init(Action? onInitComplete, Action<bool>? onGameShown)
    {
        _onInitComplete = onInitComplete;
        _onGameShown = onGameShown;
        Java("init", NodeName);
    }

    public void ActivateApp() => Java("activateApp");

    public void LogInWithReadPermissions(string[] permissions, Action<FacebookLoginResult?> callback)
    {
        // The callback is stored before the Java call, so it is already in place when the answer
        // arrives.
        _onLogin = callback;
        Java("logIn", NodeName, permissions);
    }

    public void LogOut()
    {
        // The token is dropped here without waiting for Java, so isLoggedIn is false even if the
        // call below fails.
        accessToken = null;
        Java("logOut");
    }

    public void OnInitComplete(string _)
    {
        isInitialized = true;
        _onInitComplete?.Invoke();
    }

    public void OnGameShown(string shown) => _onGameShown?.Invoke(shown == "true");

    /// <summary>Empty text is no result at all; otherwise a JSON object with error, cancelled, raw, token and user.</summary>
    public void OnLoginComplete(string json)
    {
        // Taking and clearing the callback before invoking it lets the callback start another
        // login without its new callback being wiped.
        var callback = _onLogin;
        _onLogin = null;
        var result = Parse(json);
        // Only a result with a token changes the stored one, and it does so before the callback
        // runs, so the callback can already read it.
        if (result?.accessToken is { } token) accessToken = token;
        callback?.Invoke(result);
    }

    private static FacebookLoginResult? Parse(string json)
    {
        if (json.Length == 0) return null;
        try
        {
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            // A missing or non-string property reads as empty text, so an absent "token" gives a
            // result with a null accessToken.
            string Text(string name) => root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
            var token = Text("token");
            return new FacebookLoginResult(Text("error"),
                root.TryGetProperty("cancelled", out var c) && c.ValueKind == JsonValueKind.True,
                Text("raw"),
                token.Length > 0 ? new FacebookAccessToken(token, Text("userId")) : null);
        }
        catch (JsonException e)
        {
            return new FacebookLoginResult("unreadable login result: " + e.Message, false, json, null);
        }
    }

    private static void Java(string method, params object?[] args)
    {
        // A JavaException ends here in the log, so callers carry on as if the call had been made.
        try { JavaBridge.FindClass(ClassName).CallStatic(method, args); }
        catch (JavaException e) { Log.Error($"Facebook {method} failed: {e.Message}"); }
    }
}
