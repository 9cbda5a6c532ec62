/*
 * Registers handlers for the Java class that FacebookService names, so SDK calls run in this
 * process. The init and logIn calls take the name of the node to reply to as their first argument,
 * and replies go back through DesktopPlatform.Answer as a callback name and a text. Nothing is
 * kept between calls: activateApp and logOut do nothing, and the configured outcome is read anew
 * at each login.
 */
using System.Text.Json.Nodes;
using Shell.Platform.Bridge;
using Shell.Platform.SignIn;
using static Shell.Platform.Bridge.JavaClass;

namespace Shell.Platform.Desktop;

/// <summary>
/// The Facebook SDK on the desktop: initialises, and answers a login with the configured outcome; its
/// login screen hides the game while it is up.
/// </summary>
public static class SimulatedFacebook
{
    public const string UserId = "100000000000001";

    public static JavaClass Create() => new JavaClass(FacebookService.ClassName)
        .Method("init", args => DesktopPlatform.Answer(Arg<string>(args, 0), nameof(FacebookService.OnInitComplete), ""))
        .Method("activateApp", _ => { })
        .Method("logIn", args => LogIn(Arg<string>(args, 0), Arg<string[]>(args, 1)))
        .Method("logOut", _ => { });

    private static void LogIn(string nodeName, string[] permissions)
    {
        // Sent directly, while the matching "true" goes through Answer, so the game is told to
        // hide before it is told to show again.
        JavaMessages.Send(nodeName, nameof(FacebookService.OnGameShown), "false");
        DesktopPlatform.Answer(nodeName, nameof(FacebookService.OnGameShown), "true");
        var settings = DesktopPlatform.settings;
        // Null gives an empty text, no JSON at all, while Empty gives an object whose raw is
        // empty. Success nests JSON as a string in raw: permissions "a" and "b" give
        // granted_permissions "a,b".
        var result = settings.FacebookAnswer switch
        {
            FacebookAnswer.Null => "",
            FacebookAnswer.Error => new JsonObject { ["error"] = settings.FacebookError, ["raw"] = "{}" }.ToJsonString(),
            FacebookAnswer.Cancelled => new JsonObject { ["cancelled"] = true, ["raw"] = "{}" }.ToJsonString(),
            FacebookAnswer.Empty => new JsonObject { ["raw"] = "" }.ToJsonString(),
            _ => new JsonObject
            {
                ["raw"] = new JsonObject { ["granted_permissions"] = string.Join(',', permissions) }.ToJsonString(),
                ["token"] = Guid.NewGuid().ToString("N"),
                ["userId"] = UserId,
            }.ToJsonString(),
        };
        DesktopPlatform.Answer(nodeName, nameof(FacebookService.OnLoginComplete), result);
    }
}
