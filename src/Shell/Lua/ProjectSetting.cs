using System.Text;
using Engine.Settings;
using Formats.Scripts;

namespace Shell.Lua;

/// <summary>
/// The script key: the AES-128 key and IV that every Lua script file in the data folder is encrypted
/// with, each the UTF-8 bytes of a 16-character text. A settings section ("script-key", "script-iv");
/// both values are secrets and never reach the log. <see cref="Apply"/> makes them the static pair
/// that the script loader and the upload encryption read.
/// </summary>
public sealed class ProjectSetting
{
    public const int KeyLength = 16;
    public const string DefaultScriptKey = DemoScriptKey.Key;
    public const string DefaultScriptIv = DemoScriptKey.Iv;

    public static byte[] Project_EnCrypt_Key = Encoding.UTF8.GetBytes(DefaultScriptKey);
    public static byte[] Project_EnCrypt_IV = Encoding.UTF8.GetBytes(DefaultScriptIv);

    [Secret] public string ScriptKey { get; set; } = DefaultScriptKey;
    [Secret] public string ScriptIv { get; set; } = DefaultScriptIv;

    /// <exception cref="SettingsException">a value that is not 16 bytes of UTF-8</exception>
    public void Apply()
    {
        var key = Checked("script-key", ScriptKey);
        var iv = Checked("script-iv", ScriptIv);
        Project_EnCrypt_Key = key;
        Project_EnCrypt_IV = iv;
    }

    private static byte[] Checked(string setting, string value)
    {
        var bytes = Encoding.UTF8.GetBytes(value);
        if (bytes.Length != KeyLength)
            throw new SettingsException($"Setting \"{setting}\": the value must be {KeyLength} bytes of UTF-8 text, not {bytes.Length}");
        return bytes;
    }

    /// <summary>Decrypts with the project's script key and IV, as the script loader reads files.</summary>
    public static byte[] DecryptScript(byte[] data) => ScriptCipher.Decrypt(data, Project_EnCrypt_Key, Project_EnCrypt_IV);
}
