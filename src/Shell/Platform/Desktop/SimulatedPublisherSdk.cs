using System.Globalization;
using Engine.Logging;
using Shell.Platform.Bridge;
using Shell.Platform.Sdk;
using static Shell.Platform.Bridge.JavaClass;

namespace Shell.Platform.Desktop;

/// <summary>
/// The publisher's activity class on the desktop: its login form signs in with the chosen simulated
/// account, its payment sheet approves or fails with the configured code, and its name services answer,
/// each as a message to the SDK manager.
/// </summary>
public static class SimulatedPublisherSdk
{
    public static JavaClass Create() => new JavaClass(VeySDK.ActivityClass)
        .Method("Register", args => Arg<JavaObject>(args, 0))
        .Method("showLoginForm", _ => ShowLoginForm())
        .Method("logout", args => Answer(nameof(SDKManager.onLogoutSuccess), Arg<bool>(args, 0) ? "true" : "false"))
        .Method("buyInAppItem", args => Buy(Arg<string>(args, 0), Arg<string>(args, 1)))
        .Method("trackEvent", args => Track("trackEvent", Arg<JavaObject>(args, 0), Arg<string>(args, 1)))
        .Method("trackFirstCompleteLevel", args => Track("trackFirstCompleteLevel", Arg<JavaObject>(args, 0), Arg<string>(args, 1), Arg<bool>(args, 2)))
        .Method("trackCompleteTutorial", args => Track("trackCompleteTutorial", Arg<JavaObject>(args, 0), Arg<string>(args, 1), Arg<bool>(args, 2)))
        .Method("trackCompleteOverTutorial", args => Track("trackCompleteOverTutorial", Arg<JavaObject>(args, 0), Arg<string>(args, 1), Arg<bool>(args, 2)))
        .Method("sendEventScreen", args => Track("sendEventScreen", Arg<string>(args, 0)))
        .Method("showIngameButtonActivity", _ => Track("showIngameButtonActivity"))
        .Method("showImageActivityWhenCall", _ => Track("showImageActivityWhenCall"))
        .Method("deleteUser", _ => Track("deleteUser"))
        .Method("trackRoleLogin", args => Track("trackRoleLogin", Arg<string>(args, 0), Arg<string>(args, 1), Arg<string>(args, 2)))
        .Method("levelAchieved", args => Track("levelAchieved", Arg<int>(args, 0)))
        .Method("sentEventToServerCustom", args => Track("sentEventToServerCustom", Arg<string>(args, 0)))
        .Method("filterBadWords", args => Answer(nameof(SDKManager.filterBadWords), Masked(Arg<string>(args, 0))))
        .Method("validateName", args => Answer(nameof(SDKManager.validateName),
            TextChecker.Check(Arg<string>(args, 0), TextChecker.Name, 4, 12) ? "true" : "false"));

    /// <summary>The accounts the login form offers.</summary>
    public static string[] accounts => DesktopPlatform.settings.Accounts();

    /// <summary>The account the login form signs in with.</summary>
    public static string account => DesktopPlatform.settings.SdkAccount is { Length: > 0 } chosen ? chosen : accounts[0];

    /// <summary>Whether the game is to sign in and play by itself (the "autoplay" setting).</summary>
    public static bool autoplay => DesktopPlatform.settings.Autoplay;

    /// <summary>Makes the login form sign in with this account; false for an account it does not offer.</summary>
    public static bool Choose(string account)
    {
        if (!accounts.Contains(account, StringComparer.Ordinal)) return false;
        DesktopPlatform.settings.SdkAccount = account;
        return true;
    }

    private static void ShowLoginForm()
    {
        var settings = DesktopPlatform.settings;
        switch (settings.SdkLoginAnswer)
        {
            case SdkLoginAnswer.Cancel: Answer(nameof(SDKManager.onLoginCancel), ""); break;
            case SdkLoginAnswer.Error: Answer(nameof(SDKManager.onLoginError), "the account service refused the login"); break;
            default:
                Answer(nameof(SDKManager.onLoginSuccess), account + "!" + Formats.Signing.AccountToken.Issue(settings.AccountSigningKey, account));
                break;
        }
    }

    private static void Buy(string productId, string orderId)
    {
        var code = DesktopPlatform.settings.SdkPurchaseErrorCode;
        if (code == 0) Answer(nameof(SDKManager.OnPurchaseSuccess), orderId);
        else Answer(nameof(SDKManager.OnPurchaseError), code.ToString(CultureInfo.InvariantCulture));
    }

    private static string Masked(string text)
    {
        foreach (var word in DesktopPlatform.settings.SdkBadWords.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            text = text.Replace(word, new string('*', word.Length), StringComparison.OrdinalIgnoreCase);
        return text;
    }

    private static void Track(string what, params object[] values) =>
        Log.Info("MyActivity " + what + " " + string.Join(", ", values.Select(v => Convert.ToString(v, CultureInfo.InvariantCulture))));

    private static void Answer(string method, string text) => DesktopPlatform.Answer(SDKManager.NodeName, method, text);
}
