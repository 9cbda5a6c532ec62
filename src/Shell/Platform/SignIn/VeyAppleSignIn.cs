using System.Collections;
using Engine.Logging;
using Engine.Routines;
using Engine.Web;
using LuaBridge.Values;
using Shell.Scheduler;

namespace Shell.Platform.SignIn;

/// <summary>
/// Sign in with Apple. The native sign-in calls do nothing on this platform; the web path polls an
/// address for the result of a login made in a browser, carrying a one-time code.
/// </summary>
public static class VeyAppleSignIn
{
    public const string AppleUserIdKey = "AppleUserId";
    public const float WAIT_FOR_SECONDS_GET_TOKEN = 2.0f;
    public const string WebLoginFail = "Web Login fail";

    public static bool mIsLoggedIn;
    public static string mId = "";
    public static string mToken = "";
    public static string tempcode = "";
    public static WebRequest? mWebGet;

    public static bool IsLoggedIn => mIsLoggedIn;
    public static string Id => mId;
    public static string Token => mToken;

    public static void Init() { }
    public static void GetCredentialState(LuaFunction? callback) { }
    public static void QuickAppleSignIn(LuaFunction? callback) { }
    public static void AppleSignIn(LuaFunction? callback) { }
    public static void ExecuteCallbacks() { }

    public static void Login(LuaFunction? callback)
    {
        mIsLoggedIn = false;
        Log.Info("[AppleSignInManager] Calling LogIn");
    }

    /// <summary>A task: makes the one-time code, waits, then starts polling for the result.</summary>
    public static IEnumerator SendOAuthLogin(LuaFunction? callback)
    {
        yield return null;
        if (tempcode.Length == 0) tempcode = Guid.NewGuid().ToString("D");
        Log.Info("[AppleSignInManager] tempcode = " + tempcode);
        mWebGet ??= PrepareWebGet(PlatformSettings.current.AppleWebLoginUrl, tempcode);
        yield return new WaitForSecondsRealtime(WAIT_FOR_SECONDS_GET_TOKEN);
        Coroutines.Start(GetOAuthToken(callback));
    }

    /// <summary>A task: fetches the result "id&amp;token"; anything else fails the login.</summary>
    public static IEnumerator GetOAuthToken(LuaFunction? callback)
    {
        var request = mWebGet;
        var text = "";
        if (request is null)
        {
            Log.Error("[AppleSignInManager] no web login address is set");
        }
        else
        {
            yield return request.SendWebRequest();
            text = request.result == WebRequestResult.Success ? request.text : "";
        }
        var parts = text.Split('&');
        // The token is a credential: the line shows the user id only.
        Log.Info($"[AppleSignInManager] mWebGet = {(parts.Length > 1 ? parts[0] + "&***" : text)}");
        if (parts.Length == 2 && parts[0].Length > 0 && parts[1] != "0")
        {
            mId = parts[0];
            mToken = parts[1];
            mIsLoggedIn = true;
        }
        else if (callback is not null) callback.Call(WebLoginFail);
        else tempcode = "";
        request?.Dispose();
        if (ReferenceEquals(mWebGet, request)) mWebGet = null;
    }

    /// <summary>The poll for this code's result, or nothing when no address is set.</summary>
    private static WebRequest? PrepareWebGet(string url, string code) =>
        url.Length == 0 ? null : WebRequest.Get(url + (url.Contains('?') ? "&" : "?") + "code=" + Uri.EscapeDataString(code));
}
