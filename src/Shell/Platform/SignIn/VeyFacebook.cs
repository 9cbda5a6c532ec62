/*
 * Offers scripts a static face over the single FacebookService, keeping no state of its own. Login
 * initialises the SDK first if needed, then drops the old token and asks for a new one. The
 * outcome is turned into status text for the Lua callback, while scripts read the token and user
 * id from the properties.
 */
using LuaBridge.Values;

namespace Shell.Platform.SignIn;

/// <summary>
/// Facebook sign-in for the scripts: initialise, log in with read permissions, log out, and read the
/// token. The login outcome reaches Lua as one status text; empty text is success.
/// </summary>
public static class VeyFacebook
{
    public const string NullResponse = "Null Response !!";
    public const string ErrorPrefix = "Error !! ";
    public const string Cancelled = "Cancelled !!";
    public const string EmptyResponse = "Empty Response !!";

    public static bool isInitialized => FacebookService.instance.isInitialized;
    public static bool isLoggedIn => FacebookService.instance.isLoggedIn;
    /// <summary>
    /// Gives empty text, not null, while no token is held.
    /// </summary>
    public static string accessToken => FacebookService.instance.accessToken?.tokenString ?? "";
    public static string userId => FacebookService.instance.accessToken?.userId ?? "";

    public static void Init()
    {
        var facebook = FacebookService.instance;
        if (!facebook.isInitialized) facebook.Init(facebook.ActivateApp, null);
    }

    /// <param name="permissions">a Lua array of read permission names</param>
    public static void Login(LuaFunction? callback, LuaTable? permissions)
    {
        var names = LuaTexts.Of(permissions) ?? [];
        var facebook = FacebookService.instance;
        if (facebook.isInitialized)
        {
            Run(callback, names);
            return;
        }
        // The login waits inside the initialisation callback, so it starts only once the SDK has
        // reported ready.
        facebook.Init(() =>
        {
            facebook.ActivateApp();
            Run(callback, names);
        }, null);
    }

    public static void Logout() => FacebookService.instance.LogOut();

    private static void Run(LuaFunction? callback, string[] permissions)
    {
        var facebook = FacebookService.instance;
        // A failed or cancelled login leaves the stored token alone, so without this logout the
        // previous user would still appear logged in.
        facebook.LogOut();
        facebook.LogInWithReadPermissions(permissions, result =>
        {
            if (callback is null) return;
            callback.Call(Status(result));
        });
    }

    /// <summary>
    /// The first matching case wins: error "x" with cancelled true gives "Error !! x", not
    /// "Cancelled !!".
    /// </summary>
    public static string Status(FacebookLoginResult? result) => result switch
    {
        null => NullResponse,
        { error.Length: > 0 } => ErrorPrefix + result.error,
        { cancelled: true } => Cancelled,
        { rawResult.Length: 0 } => EmptyResponse,
        _ => "",
    };
}
