namespace Formats.Scripts;

/// <summary>The script key and IV the local demo content is built with: the defaults of the client's and the tools' settings.</summary>
public static class DemoScriptKey
{
    public const string Key = "5829104736251908";
    public const string Iv = "0917364528190374";
}
