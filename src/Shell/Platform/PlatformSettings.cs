using Engine.Settings;
using Shell.Platform.Desktop;

namespace Shell.Platform;

/// <summary>
/// Settings of the platform services and of the desktop layer that stands for the device's SDKs: how
/// long a simulated answer takes and what it is. <see cref="Apply"/> makes this the section in use and
/// registers the simulated Java classes; tests script the answers by changing <see cref="current"/>.
/// </summary>
public sealed class PlatformSettings
{
    public static PlatformSettings current { get; private set; } = new();

    /// <summary>Seconds of frame time before a simulated SDK, store or payment answer arrives.</summary>
    [SettingRange(0, 60)]
    public double PlatformAnswerDelay { get; set; } = 0.5;

    /// <summary>The publisher SDK's accounts, separated by ",", that its login form offers.</summary>
    public string SdkAccounts { get; set; } = "demo,guest";

    /// <summary>The account the login form signs in with; empty takes the first one.</summary>
    public string SdkAccount { get; set; } = "";

    public SdkLoginAnswer SdkLoginAnswer { get; set; } = SdkLoginAnswer.Success;

    /// <summary>The demo plays by itself: it signs in as the login form's account, then walks the room and talks.</summary>
    public bool Autoplay { get; set; }

    /// <summary>0 approves a purchase on the publisher's payment sheet; any other value is its error code.</summary>
    public int SdkPurchaseErrorCode { get; set; }

    /// <summary>Words the publisher's filter masks, separated by ",".</summary>
    public string SdkBadWords { get; set; } = "damn,hell";

    public StoreName StoreName { get; set; } = StoreName.GooglePlay;
    public StoreInitAnswer StoreInitAnswer { get; set; } = StoreInitAnswer.Ready;
    public StoreAnswer StoreAnswer { get; set; } = StoreAnswer.Approve;

    /// <summary>The key the store signs receipts with and the game's server checks them with.</summary>
    [Secret] public string StoreSigningKey { get; set; } = "desktop-store-signing-key";

    /// <summary>The key the publisher's account service signs sign-in tokens with and the game's server checks them with.</summary>
    [Secret] public string AccountSigningKey { get; set; } = "desktop-account-signing-key";

    public MyCardAnswer MyCardAnswer { get; set; } = MyCardAnswer.Success;

    public FacebookAnswer FacebookAnswer { get; set; } = FacebookAnswer.Success;

    /// <summary>The error text of a failing Facebook login.</summary>
    public string FacebookError { get; set; } = "The user is not allowed to log in";

    /// <summary>The status Firebase's dependency check reports; 0 is "available".</summary>
    public int FirebaseDependencyStatus { get; set; }

    /// <summary>The address polled for a web Apple sign-in result ("id&amp;token"); empty: no web sign-in.</summary>
    public string AppleWebLoginUrl { get; set; } = "";

    /// <exception cref="SettingsException">an empty account list or a signing key of no length</exception>
    public void Apply()
    {
        if (Accounts().Length == 0) throw new SettingsException("Setting \"sdk-accounts\": name at least one account");
        if (StoreSigningKey.Length == 0) throw new SettingsException("Setting \"store-signing-key\": the key must not be empty");
        if (AccountSigningKey.Length == 0) throw new SettingsException("Setting \"account-signing-key\": the key must not be empty");
        current = this;
        DesktopPlatform.Install();
    }

    public string[] Accounts() => SdkAccounts.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    public float answerDelay => (float)PlatformAnswerDelay;
}
